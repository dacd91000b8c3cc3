namespace Morrowgate.Bench;

/// <summary>Runs one benchmark by name: <c>dotnet run -c Release --project bench -- net</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            case "net":
                return NetBenchmark.Run(args.AsSpan(1).ToArray());
            default:
                Console.Error.WriteLine("usage: Morrowgate.Bench <benchmark> [options]");
                Console.Error.WriteLine("  net [--clients N] [--objects N] [--seconds S]   bandwidth, frame cost and latency of the networking layer on 127.0.0.1");
                return 2;
        }
    }
}
