using Morrowgate.Platform;

namespace Morrowgate.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        if (options.Headless)
        {
            Console.Error.WriteLine("morrowgate: headless peers are not part of this build yet");
            return 2;
        }
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.Message);
            return 2;
        }
        if (options.UiGallery) return UI.UiGallery.Run(options.ScreenshotPath, options.Frames);
        return new DesktopLoop(options).Run();
    }
}
