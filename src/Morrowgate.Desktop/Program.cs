using Morrowgate.Desktop.Headless;
using Morrowgate.Headless;
using Morrowgate.Platform;

namespace Morrowgate.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (Array.IndexOf(args, "--headless") >= 0) return RunHeadless(args);
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"morrowgate: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        Log.Verbose = options.Verbose;
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.Message);
            return 2;
        }
        return new DesktopLoop(options).Run();
    }

    static int RunHeadless(string[] args)
    {
        if (!HeadlessOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"morrowgate: {error}");
            Console.Error.WriteLine(HeadlessOptions.Usage);
            return 2;
        }
        return HeadlessRunner.Run(options);
    }
}
