using System.Runtime.InteropServices;
using Morrowgate.Desktop.Headless;
using Morrowgate.Headless;
using Morrowgate.Platform;
using Morrowgate.Platform.Preferences;
using Morrowgate.Session;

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
        if (options.Version)
        {
            Console.WriteLine(GameVersion.Text);
            return 0;
        }
        if (options.Help)
        {
            Console.WriteLine(GameVersion.Text);
            Console.WriteLine(DesktopOptions.Usage);
            Console.WriteLine(HeadlessOptions.Commands);
            return 0;
        }
        Log.Verbose = options.Verbose;
        if (HeroProblem(options) is { } heroProblem)
        {
            Console.Error.WriteLine($"morrowgate: {heroProblem}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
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
                BotHoldsSuper = options.BotHoldsSuper,
                Loss = options.Loss,
                Delay = options.Delay,
                FillRoom = options.FillRoom,
                ParentPid = options.ParentPid,
                NoHero = options.NoHero,
                Token = options.Token,
                Companion = options.Companion,
                SeatHold = options.SeatHold,
                HoldAfter = options.HoldAfter,
                Browse = options.Browse,
                BrowseTo = options.BrowseTo,
            };
            if (headless.Problem() is { } problem)
            {
                Console.Error.WriteLine($"morrowgate: {problem}");
                Console.Error.WriteLine(DesktopOptions.Usage);
                return 2;
            }
            Log.Info(Heading());
            // A dedicated host runs as a service: its log is kept in the log folder as a window's is.
            using var serviceLog = headless.NoHero ? OpenLogFile() : null;
            return HeadlessRunner.Run(headless);
        }
        using var logFile = OpenLogFile();
        if (DisplayCheck.Problem() is { } displayProblem)
        {
            Log.Failure(displayProblem);
            return WindowStart.ExitCode;
        }
        if (options.UiGallery) return DebugScenes.UiGallery.Run(options.ScreenshotPath, options.Frames);
        return new DesktopLoop(options).Run();
    }

    /// <summary>The run's first line: what runs, where its settings and logs are.</summary>
    static string Heading() =>
        $"{GameVersion.Text} on {RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}, started {DateTime.Now:yyyy-MM-dd HH:mm:ss zzz}; " +
        $"settings in {FilePreferences.DefaultDirectory()}";

    /// <summary>
    /// A window's run keeps its log in the player's log folder (a headless peer logs to standard error, as a
    /// service does); the file's first line says what ran.
    /// </summary>
    static LogFile? OpenLogFile()
    {
        string folder = UserFolders.Logs();
        var file = LogFile.Open(folder, DateTime.Now, out var problem);
        if (file == null)
        {
            Log.Debug($"no log file in {folder}: {problem}");
            return null;
        }
        Log.File = file.Writer;
        Log.FileOnly("info", Heading() + $"; log in {file.Path}");
        return file;
    }

    /// <summary>A hero index past the content's list is a command-line error, like a negative one.</summary>
    static string? HeroProblem(DesktopOptions options)
    {
        // Without an index there is nothing to compare, which also spares this extra content load.
        if (options.HeroIndex == null) return null;
        try
        {
            // Loaded only to count heroes; a headless run loads the content again itself. A null
            // hero list counts as 0. If loading fails here, Main carries on, and the headless
            // runner meets the same fault and returns 1, not 2.
            var content = options.ContentDirectory != null ? ContentLoader.Load(options.ContentDirectory) : ContentLoader.Load();
            return DesktopOptions.HeroProblem(options.HeroIndex, content.Config.heroes?.Count ?? 0);
        }
        catch (ContentException)
        {
            return null; // the run itself reports the content's fault, with its file and field
        }
    }
}
