using Morrowgate.Desktop.Headless;
using Morrowgate.Headless;

namespace Morrowgate.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (Array.IndexOf(args, "--headless") < 0)
        {
            Console.Error.WriteLine("morrowgate: this build runs headless peers only (--headless)");
            return 2;
        }
        if (!HeadlessOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"morrowgate: {error}");
            Console.Error.WriteLine(HeadlessOptions.Usage);
            return 2;
        }
        return HeadlessRunner.Run(options);
    }
}
