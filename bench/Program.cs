namespace Morrowgate.Bench;

/// <summary>Runs one benchmark by name: `dotnet run -c Release --project bench -- physics`.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "physics":
                PhysicsBench.Run();
                return 0;
            case "navigation":
                NavigationBench.Run();
                return 0;
            default:
                Console.Error.WriteLine("usage: Morrowgate.Bench physics|navigation");
                return 2;
        }
    }
}
