using Morrowgate.Desktop.Headless;
using Morrowgate.Headless;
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
            Console.WriteLine(HeadlessOptions.Commands);
            return 0;
        }
        Log.Verbose = options.Verbose;
        if (options.Headless)
        {
            var headless = new HeadlessOptions
            {
                Host = options.Host,
                JoinAddress = options.JoinAddress,
                Port = options.Port is int port ? (ushort)port : null,
                Hero = options.HeroIndex ?? 0,
                PlayerName = options.PlayerName,
                TimeScale = options.TimeScale,
                ReportPeriod = options.ReportPeriod,
                ListenAddress = options.ListenAddress,
                Payload = options.Payload,
                ContentDirectory = options.ContentDirectory,
                HoldRun = options.HoldRun,
                Bot = options.Bot,
                BotSkipsBoons = options.BotSkipsBoons,
                Loss = options.Loss,
            };
            if (headless.Problem() is { } problem)
            {
                Console.Error.WriteLine($"morrowgate: {problem}");
                Console.Error.WriteLine(DesktopOptions.Usage);
                return 2;
            }
            return HeadlessRunner.Run(headless);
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
