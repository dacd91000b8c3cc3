using System.Collections.Concurrent;
using System.Diagnostics;
using Morrowgate.Director;
using Morrowgate.Headless;
using Morrowgate.Platform;
using Morrowgate.Session;

namespace Morrowgate.Desktop.Headless;

/// <summary>
/// A peer without a window: no Raylib call at all on this path. Frames run at 60 Hz in real time with a fixed
/// step; standard input is read on its own thread and handed to the game thread line by line; events go to
/// standard output as JSON lines, the log to standard error.
/// </summary>
public static class HeadlessRunner
{
    const double FrameSeconds = 1.0 / 60.0;

    public static int Run(HeadlessOptions options)
    {
        StartUpStatics.Reset();
        Application.IsHeadless = true;
        GameTime.FixedDelta = (float)FrameSeconds;
        // Every peer of a fast test runs the same scale; countdowns stay on the real server clock (see SetPhase).
        GameTime.TimeScale = options.TimeScale;
        GameDirector.HoldRun = options.HoldRun;

        GameContent content;
        try
        {
            content = options.ContentDirectory != null ? ContentLoader.Load(options.ContentDirectory) : ContentLoader.Load();
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"morrowgate: {e.Message}");
            return 1;
        }

        var events = new EventWriter(Console.OpenStandardOutput());
        // Standard output carries the events alone; anything else that prints goes to standard error.
        Console.SetOut(Console.Error);
        var scene = Scene.Reset();
        var session = GameScene.Build(scene, content,
            new GameSceneOptions { ListenAddress = options.ListenAddress, Port = options.Port, WithCameraAndInput = false, Bot = options.Bot,
                BotChoosesBoons = !options.BotSkipsBoons });
        if (options.Loss > 0f)
        {
            // Loss on what this peer receives; giving every peer the option loses traffic both ways.
            var faults = session.networkManager!.Faults;
            faults.DropChance = options.Loss;
            faults.Seed = Environment.ProcessId;
            faults.Enabled = true;
        }
        var peer = new HeadlessPeer(session, events, options.ReportPeriod);
        session.SelectedHero = options.Hero;
        if (options.PlayerName != null) session.PlayerName = options.PlayerName;
        if (options.TryGetPayloadOverride(out var payload)) session.PayloadOverride = () => payload;

        var json = events.Begin("started");
        json.WriteNumber("pid", Environment.ProcessId);
        json.WriteString("mode", options.Host ? "host" : "join");
        json.WriteNumber("port", content.Config.port);
        events.End();

        // The first frame creates the session; then the match starts.
        scene.Tick((float)FrameSeconds);
        if (options.Host) session.Host();
        else session.Join(options.JoinAddress);

        var lines = new BlockingCollection<string?>();
        var reader = new Thread(() => ReadLines(lines)) { IsBackground = true, Name = "stdin" };
        reader.Start();

        var clock = Stopwatch.StartNew();
        double next = 0;
        bool running = true;
        while (running)
        {
            while (running && lines.TryTake(out var line))
            {
                if (line == null)
                {
                    // Standard input closed: whoever drove this peer is gone.
                    running = peer.Execute(new HeadlessCommand(HeadlessCommandKind.Quit, Array.Empty<double>()));
                    break;
                }
                if (HeadlessCommand.TryParse(line, out var command, out var error)) running = peer.Execute(command!);
                else if (error.Length > 0) peer.Error(error);
            }
            if (!running) break;
            scene.Tick((float)FrameSeconds);
            peer.AfterFrame();

            next += FrameSeconds;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) next = clock.Elapsed.TotalSeconds; // fell far behind: do not race to catch up
        }
        events.Text("exit", "reason", "quit");
        scene.Unload();
        return 0;
    }

    static void ReadLines(BlockingCollection<string?> lines)
    {
        try
        {
            string? line;
            while ((line = Console.In.ReadLine()) != null) lines.Add(line);
        }
        catch (IOException)
        {
        }
        lines.Add(null);
    }
}
