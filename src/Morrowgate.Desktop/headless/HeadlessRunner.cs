using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Morrowgate.Director;
using Morrowgate.Headless;
using Morrowgate.Platform;
using Morrowgate.Session;

namespace Morrowgate.Desktop.Headless;

/// <summary>
/// A peer without a window: no Raylib call at all on this path. Frames run at 60 Hz in real time with a fixed
/// step; standard input is read on its own thread and handed to the game thread line by line; events go to
/// standard output as JSON lines, the log to standard error. It ends on "quit", SIGINT or SIGTERM, or when the
/// process given by --parent-pid is gone, always leaving the match cleanly first; a standard input that closes
/// (a service started with /dev/null) ends nothing.
/// </summary>
public static class HeadlessRunner
{
    const double FrameSeconds = 1.0 / 60.0;
    const double ParentCheckSeconds = 0.25;

    /// <summary>Exit codes a service manager can tell apart: bad content, and a host that cannot listen (its port taken).</summary>
    public const int ContentExit = 1;
    public const int ListenExit = 4;

    public static int Run(HeadlessOptions options)
    {
        StartUpStatics.Reset();
        Application.IsHeadless = true;
        GameTime.FixedDelta = (float)FrameSeconds;
        // Every peer of a fast test runs the same scale; countdowns stay on the real server clock (see SetPhase).
        GameTime.TimeScale = options.TimeScale;
        GameDirector.HoldRun = options.HoldRun;
        // A dedicated host waits in room 1 for its clients, any of whom may launch.
        if (options.NoHero) GameDirector.WaitingRoom = true;

        GameContent content;
        try
        {
            content = options.ContentDirectory != null ? ContentLoader.Load(options.ContentDirectory) : ContentLoader.Load();
        }
        catch (ContentException e)
        {
            // One line, so a service's journal shows the whole reason at once.
            Log.Failure($"morrowgate: {OneLine(e.Message)}");
            return ContentExit;
        }
        if (options.Browse) return Browse(options, content);

        var events = new EventWriter(Console.OpenStandardOutput());
        // Standard output carries the events alone; anything else that prints goes to standard error.
        Console.SetOut(Console.Error);
        var scene = Scene.Reset();
        var session = GameScene.Build(scene, content, new GameSceneOptions
        {
            ListenAddress = options.ListenAddress,
            Port = options.Port,
            WithCameraAndInput = false,
            Bot = options.Bot,
            BotChoosesBoons = !options.BotSkipsBoons,
            BotFiresSuper = !options.BotHoldsSuper,
            FillRoom = options.FillRoom,
        });
        var faults = session.networkManager!.Faults;
        faults.Seed = Environment.ProcessId;
        if (options.Loss > 0f)
        {
            // Loss on what this peer receives; giving every peer the option loses traffic both ways.
            faults.DropChance = options.Loss;
            faults.Enabled = true;
        }
        if (options.Delay > 0f)
        {
            faults.DelayChance = 1f;
            faults.MinDelaySeconds = faults.MaxDelaySeconds = options.Delay;
            faults.Enabled = true;
        }
        var peer = new HeadlessPeer(session, events, options.ReportPeriod);
        session.SelectedHero = options.Hero;
        if (options.PlayerName != null) session.PlayerName = options.PlayerName;
        if (options.TryGetPayloadOverride(out var payload)) session.PayloadOverride = () => payload;
        session.HostPlays = !options.NoHero;
        if (options.Token != null) session.SeatToken = JoinPayload.TokenFromHex(options.Token);
        session.CompanionSlot = (byte)options.Companion;
        if (options.SeatHold is float hold) session.HeldSeatSeconds = hold;
        if (options.HoldAfter is float quiet) session.HoldAfterSilentSeconds = quiet;

        // The first frame creates the session; then the match starts.
        scene.Tick((float)FrameSeconds);
        if (options.Host) session.Host();
        else session.Join(options.JoinAddress);
        var manager = session.networkManager!;
        if (options.Host && !manager.IsListening)
        {
            // A service must not run on, hosting nothing: one line and out.
            Log.Failure($"morrowgate: cannot host: UDP port {content.Config.port} is already in use (or not allowed) on {options.ListenAddress}");
            scene.Unload();
            return ListenExit;
        }
        // What hosting spawned (the director) is reported and watched before any command can change it.
        peer.AfterFrame();

        var json = events.Begin("started");
        json.WriteNumber("pid", Environment.ProcessId);
        json.WriteString("mode", options.Host ? "host" : "join");
        // The port really bound by a host (asked for 0, it is whatever the system gave), the host's for a client.
        json.WriteNumber("port", options.Host ? manager.LocalPort : content.Config.port);
        events.End();

        var lines = new BlockingCollection<string>();
        var reader = new Thread(() => ReadLines(lines)) { IsBackground = true, Name = "stdin" };
        reader.Start();

        // A service manager's reload or a closed terminal leaves cleanly too, as on SIGTERM.
        using var signals = new StopSignals(hangUpToo: true);

        var clock = Stopwatch.StartNew();
        double next = 0;
        double nextParentCheck = 0;
        string reason = "quit";
        bool running = true;
        while (running)
        {
            while (running && lines.TryTake(out var line))
            {
                if (HeadlessCommand.TryParse(line, out var command, out var error)) running = peer.Execute(command!);
                else if (error.Length > 0) peer.Error(error);
            }
            if (running && signals.Requested)
            {
                reason = "signal";
                running = false;
            }
            if (running && options.ParentPid is int parent && clock.Elapsed.TotalSeconds >= nextParentCheck)
            {
                nextParentCheck = clock.Elapsed.TotalSeconds + ParentCheckSeconds;
                if (!IsAlive(parent))
                {
                    reason = "parent";
                    running = false;
                }
            }
            if (!running)
            {
                if (manager.IsListening) session.Leave();
                break;
            }
            scene.Tick((float)FrameSeconds);
            peer.AfterFrame();

            next += FrameSeconds;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) next = clock.Elapsed.TotalSeconds; // fell far behind: do not race to catch up
        }
        events.Text("exit", "reason", reason);
        scene.Unload();
        return 0;
    }

    static string OneLine(string text) => string.Join(" ", text.Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// Lists the games of the local network as the join screen finds them, one "games" event each time the list
    /// changes, until "quit", a signal or the parent's end.
    /// </summary>
    static int Browse(HeadlessOptions options, GameContent content)
    {
        var events = new EventWriter(Console.OpenStandardOutput());
        Console.SetOut(Console.Error);
        var digest = ContentDigest.Of(content.Directory);
        using var games = new LanGames { Port = options.Port ?? content.Config.port };
        if (options.BrowseTo != null && Platform.Net.NetAddress.TryParse(options.BrowseTo, out var target, out _) && target.Literal is { } address)
            games.Targets.Add(new System.Net.IPEndPoint(address, target.Port ?? content.Config.port));
        if (!games.Start())
        {
            Console.Error.WriteLine("morrowgate: cannot open a socket to look for games");
            return ListenExit;
        }
        var started = events.Begin("started");
        started.WriteNumber("pid", Environment.ProcessId);
        started.WriteString("mode", "browse");
        started.WriteNumber("port", games.Port);
        started.WriteNumber("us", HeadlessPeer.MonotonicMicroseconds());
        events.End();
        var lines = new BlockingCollection<string>();
        new Thread(() => ReadLines(lines)) { IsBackground = true, Name = "stdin" }.Start();
        using var signals = new StopSignals(hangUpToo: true);
        int shown = -1;
        var clock = Stopwatch.StartNew();
        double nextParentCheck = 0;
        while (!signals.Requested)
        {
            if (lines.TryTake(out var line) && line.Trim() == "quit") break;
            if (options.ParentPid is int parent && clock.Elapsed.TotalSeconds >= nextParentCheck)
            {
                nextParentCheck = clock.Elapsed.TotalSeconds + ParentCheckSeconds;
                if (!IsAlive(parent)) break;
            }
            games.Poll();
            if (games.Version != shown)
            {
                shown = games.Version;
                var json = events.Begin("games");
                json.WriteNumber("us", HeadlessPeer.MonotonicMicroseconds());
                json.WriteStartArray("games");
                foreach (var game in games.Games)
                {
                    json.WriteStartObject();
                    json.WriteString("address", game.Address?.Address.ToString());
                    json.WriteNumber("port", game.Port);
                    json.WriteString("host", game.HostName);
                    json.WriteNumber("heroes", game.Heroes);
                    json.WriteNumber("maxHeroes", game.MaxHeroes);
                    json.WriteNumber("away", game.Away);
                    json.WriteNumber("wave", game.Wave);
                    json.WriteNumber("rooms", game.Rooms);
                    json.WriteNumber("phase", (int)game.Phase);
                    json.WriteBoolean("joinable", game.Joinable);
                    json.WriteBoolean("dedicated", game.Dedicated);
                    json.WriteBoolean("waitingRoom", game.WaitingRoom);
                    json.WriteBoolean("sameContent", game.SameContentAs(digest));
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                events.End();
            }
            Thread.Sleep(15);
        }
        events.Text("exit", "reason", "quit");
        return 0;
    }

    static bool IsAlive(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    static void ReadLines(BlockingCollection<string> lines)
    {
        // A closed standard input only means nobody types commands any more.
        try
        {
            string? line;
            while ((line = Console.In.ReadLine()) != null) lines.Add(line);
        }
        catch (IOException)
        {
        }
    }
}
