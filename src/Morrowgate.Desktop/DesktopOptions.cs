using System.Globalization;
using Morrowgate.DebugScenes;

namespace Morrowgate.Desktop;

/// <summary>The command line of the desktop program, parsed. Unknown or malformed options are errors (exit code 2).</summary>
public sealed record DesktopOptions
{
    public bool Help { get; init; }

    /// <summary>Print the game's version and exit.</summary>
    public bool Version { get; init; }
    public bool Verbose { get; init; }

    /// <summary>Tests: after each frame that took a click, a key or typed characters, a log line says what it took.</summary>
    public bool TraceInput { get; init; }

    /// <summary>Save the last of <see cref="Frames"/> frames to this PNG file and exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// With a screenshot: once the frames are drawn, wait (at most 600 more frames) for a fresh effect of this kind
    /// ("muzzle", "poof") to be on screen, so the picture catches a shot or a death.
    /// </summary>
    public string? ScreenshotOn { get; init; }

    /// <summary>Frames to draw before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Frame-rate cap for this run (0 = uncapped); none leaves the game's own choice.</summary>
    public int? FrameRate { get; init; }

    /// <summary>The world's render scale for this run, in percent of the window (50-100): dynamic resolution off.</summary>
    public int? RenderScale { get; init; }

    public bool Host { get; init; }
    public string? JoinAddress { get; init; }
    /// <summary>The UDP port asked for; none keeps the content's (7777 by default).</summary>
    public int? Port { get; init; }
    public float TimeScale { get; init; } = 1f;

    /// <summary>Headless: seconds between state summaries on standard output, 0 for on request only.</summary>
    public float ReportPeriod { get; init; }

    /// <summary>IPv4 address a host binds to.</summary>
    public string ListenAddress { get; init; } = "0.0.0.0";

    /// <summary>Tests only: "none", "empty" or a byte to send instead of the hero byte.</summary>
    public string? Payload { get; init; }
    public int? HeroIndex { get; init; }

    /// <summary>The name to play under for this run instead of the settings' "Pseudo"; the host cleans it.</summary>
    public string? PlayerName { get; init; }
    public bool Headless { get; init; }
    public bool Bot { get; init; }
    public bool UiGallery { get; init; }

    /// <summary>Touch mode on a desktop: the on-screen sticks drive the hero and the mouse acts as one finger.</summary>
    public bool Touch { get; init; }

    /// <summary>Draws the world alone, without the interface (pictures of the 3D scene).</summary>
    public bool NoUi { get; init; }

    /// <summary>The network overlay shows from the first frame (as if F3 had been pressed).</summary>
    public bool NetworkOverlay { get; init; }

    /// <summary>A content folder to play instead of the one found next to the program.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>Headless host: the run waits for the "run" command (tests that drive the phases by hand).</summary>
    public bool HoldRun { get; init; }

    /// <summary>The bot leaves every boon choice to the clock, so its hero gets a random one.</summary>
    public bool BotSkipsBoons { get; init; }

    /// <summary>The bot never fires its super (tests of the zombies' own abilities, which supers end too soon).</summary>
    public bool BotHoldsSuper { get; init; }

    /// <summary>Headless: chance that each datagram this peer receives is lost.</summary>
    public float Loss { get; init; }

    /// <summary>The graphics level to draw at (0-2) instead of the player's; remembered like a choice in the settings.</summary>
    public int? Quality { get; init; }

    /// <summary>Debug: the arena's props drawn one by one instead of merged (to compare pictures).</summary>
    public bool NoMerge { get; init; }

    /// <summary>Debug: everything drawn whether in view or not (to compare pictures).</summary>
    public bool NoCull { get; init; }

    /// <summary>Debug: every draw lit by all the lights that reach it (to compare pictures).</summary>
    public bool AllLights { get; init; }

    /// <summary>Debug: the arena lit live at every level, never baked (compare pictures).</summary>
    public bool NoBake { get; init; }

    /// <summary>Every frame advances game and real time by 1/60 s, so two runs draw the same frames.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Debug: the host keeps this many zombies alive in the waves, heroes unhurtable (frame-time figures).</summary>
    public int FillRoom { get; init; }

    /// <summary>Debug, host: the boss slams behind its shield beside the hero in the first room (screenshots).</summary>
    public bool BossStage { get; init; }

    /// <summary>Headless: seconds of delay added to every received datagram.</summary>
    public float Delay { get; init; }

    /// <summary>Headless: end cleanly once this process is gone.</summary>
    public int? ParentPid { get; init; }

    /// <summary>Debug: the zombies the filler adds cycle through every kind, so every ability is on show.</summary>
    public bool FillEveryKind { get; init; }

    /// <summary>Debug, host: a still scene of the zombies' abilities around the hero (for screenshots).</summary>
    public bool Showcase { get; init; }

    /// <summary>Debug, host: a still moment of play for a picture of the interface (crowd, down, boons, summary).</summary>
    public ShowcaseMoment Moment { get; init; }

    /// <summary>Headless host: no hero of its own (a dedicated host); its clients launch the expedition.</summary>
    public bool NoHero { get; init; }

    /// <summary>Headless client: the token of the seat to come back to, as the host gave it.</summary>
    public string? Token { get; init; }

    /// <summary>Headless client: the companion slot of a bot its host started (1-3).</summary>
    public int Companion { get; init; }

    /// <summary>Headless host: seconds a dropped player's seat waits for it (default 60).</summary>
    public float? SeatHold { get; init; }

    /// <summary>Headless host: seconds of a client's silence after which its hero is put aside and its seat held (default 2.5).</summary>
    public float? HoldAfter { get; init; }

    /// <summary>Headless: list the games of the local network instead of playing.</summary>
    public bool Browse { get; init; }

    /// <summary>Headless, with --browse: a host asked directly as well.</summary>
    public string? BrowseTo { get; init; }

    public const string Usage =
        "usage: Morrowgate.Desktop [options]\n" +
        "  --help                 show this text\n" +
        "  --version              print the game's version and exit\n" +
        "  --verbose              log debug lines\n" +
        "  --trace-input          tests: log what each frame took of the mouse and keyboard ('input: frame N took …')\n" +
        "  --screenshot FILE      save the last drawn frame as PNG and exit (with --frames, default 30)\n" +
        "  --frames N             draw N frames, then exit\n" +
        "  --screenshot-on KIND   with --screenshot: wait after the frames for a fresh muzzle flash or death puff\n" +
        "                         (muzzle, poof), or a moment of the link: games, no-host, silent-host, reconnecting, away\n" +
        "  --fps N                cap the frame rate at N for the whole run (0 = uncapped)\n" +
        "  --render-scale P       draw the world at P % of the window (50-100), not the dynamic scale\n" +
        "  --host                 host a match\n" +
        "  --join ADDR            join the match hosted at ADDR (IPv4, IPv6, a host name; ADDR:PORT or [IPv6]:PORT)\n" +
        "  --port P               UDP port (default: the content's, 7777; 0 lets a host take any free port)\n" +
        "  --time-scale X         run game time X times faster (0.1-100)\n" +
        "  --listen ADDR          IPv4 address the host binds to (default 0.0.0.0)\n" +
        "  --report-period S      headless: state summary every S seconds (0 = on 'state' only)\n" +
        "  --payload none|empty|N tests: connection payload instead of the hero byte\n" +
        "  --hero N               hero index to play\n" +
        "  --name TEXT            play under this name for this run (instead of the settings' Pseudo)\n" +
        "  --headless             run a peer without a window\n" +
        "  --bot                  let a bot play this peer\n" +
        "  --bot-skips-boons      the bot lets the boon time run out (a random boon each room)\n" +
        "  --bot-holds-super      the bot never fires its super\n" +
        "  --ui-gallery           show every interface element\n" +
        "  --touch                touch mode: on-screen sticks, the mouse acts as one finger\n" +
        "  --no-ui                draw the world without the interface\n" +
        "  --net-overlay          show the network overlay from the start (F3 toggles it)\n" +
        "  --content DIR          play the content of that folder\n" +
        "  --hold-run             headless host: the run waits for the 'run' command\n" +
        "  --loss P               headless: lose each received datagram with chance P (0-0.9)\n" +
        "  --delay S              headless: every received datagram arrives S seconds late (0-5)\n" +
        "  --parent-pid PID       headless: leave and end once process PID is gone\n" +
        "  --fill-room N          debug, host: keep N zombies alive in every room, heroes unhurtable\n" +
        "  --quality N            draw at graphics level N (0-2; remembered like the settings' choice)\n" +
        "  --fixed-step           every frame is 1/60 s of game time, so two runs draw the same frames\n" +
        "  --no-merge             debug: draw the arena's props one by one (compare pictures)\n" +
        "  --no-cull              debug: draw everything, in view or not\n" +
        "  --all-lights           debug: light every draw by all the lights that reach it\n" +
        "  --no-bake              debug: light the arena live at every level, never baked\n" +
        "  --fill-kinds           debug, with --fill-room: the zombies added cycle through every kind\n" +
        "  --showcase             debug, host: a still scene of the zombies' abilities around the hero\n" +
        "  --moment NAME          debug, host: a still moment for a picture: crowd, down, boons or summary\n" +
        "  --boss-stage           debug, host: the boss slams behind its shield by the hero in room 1\n" +
        "  --no-hero              headless host: a dedicated host without a hero of its own\n" +
        "  --seat-hold S          headless host: seconds a dropped player's seat waits for it (default 60)\n" +
        "  --hold-after S         headless host: a client silent S seconds has its hero put aside, its seat held (2.5)\n" +
        "  --token HEX            headless client: come back to the seat of that token (the 'seat' event's)\n" +
        "  --companion N          headless client: play as the host's bot companion N (1-3)\n" +
        "  --browse               headless: list the games of the local network ('games' events)\n" +
        "  --browse-to ADDR:PORT  headless, with --browse: ask that host directly as well";

    /// <summary>Parses the arguments; on failure returns false with a one-line reason.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        var o = new DesktopOptions();
        error = "";
        options = o;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--trace-input": o = o with { TraceInput = true }; break;
                case "--host": o = o with { Host = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--bot": o = o with { Bot = true }; break;
                case "--fill-kinds": o = o with { FillEveryKind = true }; break;
                case "--showcase": o = o with { Showcase = true }; break;
                case "--bot-skips-boons": o = o with { BotSkipsBoons = true }; break;
                case "--bot-holds-super": o = o with { BotHoldsSuper = true }; break;
                case "--ui-gallery": o = o with { UiGallery = true }; break;
                case "--touch": o = o with { Touch = true }; break;
                case "--no-ui": o = o with { NoUi = true }; break;
                case "--net-overlay": o = o with { NetworkOverlay = true }; break;
                case "--hold-run": o = o with { HoldRun = true }; break;
                case "--no-merge": o = o with { NoMerge = true }; break;
                case "--no-cull": o = o with { NoCull = true }; break;
                case "--all-lights": o = o with { AllLights = true }; break;
                case "--no-bake": o = o with { NoBake = true }; break;
                case "--fixed-step": o = o with { FixedStep = true }; break;
                case "--quality":
                    if (!TakeInt(args, ref i, a, 0, 2, out int quality, out error)) return false;
                    o = o with { Quality = quality };
                    break;
                case "--boss-stage": o = o with { BossStage = true }; break;
                case "--no-hero": o = o with { NoHero = true }; break;
                case "--browse": o = o with { Browse = true }; break;
                case "--browse-to":
                    if (!TakeValue(args, ref i, a, out var browseTo, out error)) return false;
                    o = o with { BrowseTo = browseTo };
                    break;
                case "--token":
                    if (!TakeValue(args, ref i, a, out var token, out error)) return false;
                    o = o with { Token = token };
                    break;
                case "--companion":
                    if (!TakeInt(args, ref i, a, 1, 3, out int companion, out error)) return false;
                    o = o with { Companion = companion };
                    break;
                case "--seat-hold":
                    if (!TakeFloat(args, ref i, a, 1f, 3600f, out float hold, out error)) return false;
                    o = o with { SeatHold = hold };
                    break;
                case "--hold-after":
                    if (!TakeFloat(args, ref i, a, 0.05f, 30f, out float quiet, out error)) return false;
                    o = o with { HoldAfter = quiet };
                    break;
                case "--content":
                    if (!TakeValue(args, ref i, a, out var folder, out error)) return false;
                    o = o with { ContentDirectory = folder };
                    break;
                case "--moment":
                    if (!TakeValue(args, ref i, a, out var moment, out error)) return false;
                    if (!Enum.TryParse<ShowcaseMoment>(moment, true, out var staged) || staged == ShowcaseMoment.None
                        || !Enum.IsDefined(staged) || int.TryParse(moment, out _))
                    {
                        error = "--moment wants crowd, down, boons or summary";
                        return false;
                    }
                    o = o with { Moment = staged };
                    break;
                case "--screenshot-on":
                    if (!TakeValue(args, ref i, a, out var kind, out error)) return false;
                    if (kind is not ("muzzle" or "poof") && !LinkScreenshotMoments.IsKind(kind))
                    {
                        error = "--screenshot-on wants muzzle, poof, " + string.Join(", ", LinkScreenshotMoments.Kinds);
                        return false;
                    }
                    o = o with { ScreenshotOn = kind };
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, a, out var path, out error)) return false;
                    o = o with { ScreenshotPath = path };
                    break;
                case "--join":
                    if (!TakeValue(args, ref i, a, out var address, out error)) return false;
                    o = o with { JoinAddress = address };
                    break;
                case "--listen":
                    if (!TakeValue(args, ref i, a, out var listen, out error)) return false;
                    o = o with { ListenAddress = listen };
                    break;
                case "--name":
                    // Any text is a name (the host cleans it), even one that starts like an option.
                    if (i + 1 >= args.Count)
                    {
                        error = "--name needs a value";
                        return false;
                    }
                    o = o with { PlayerName = args[++i] };
                    break;
                case "--payload":
                    if (!TakeValue(args, ref i, a, out var payload, out error)) return false;
                    o = o with { Payload = payload };
                    break;
                case "--time-scale":
                    if (!TakeFloat(args, ref i, a, 0.1f, 100f, out float scale, out error)) return false;
                    o = o with { TimeScale = scale };
                    break;
                case "--report-period":
                    if (!TakeFloat(args, ref i, a, 0f, 3600f, out float period, out error)) return false;
                    o = o with { ReportPeriod = period };
                    break;
                case "--loss":
                    if (!TakeFloat(args, ref i, a, 0f, 0.9f, out float loss, out error)) return false;
                    o = o with { Loss = loss };
                    break;
                case "--delay":
                    if (!TakeFloat(args, ref i, a, 0f, 5f, out float delay, out error)) return false;
                    o = o with { Delay = delay };
                    break;
                case "--parent-pid":
                    if (!TakeInt(args, ref i, a, 1, int.MaxValue, out int parent, out error)) return false;
                    o = o with { ParentPid = parent };
                    break;
                case "--fill-room":
                    if (!TakeInt(args, ref i, a, 0, 200, out int fill, out error)) return false;
                    o = o with { FillRoom = fill };
                    break;
                case "--frames":
                    if (!TakeInt(args, ref i, a, 1, int.MaxValue, out int frames, out error)) return false;
                    o = o with { Frames = frames };
                    break;
                case "--fps":
                    if (!TakeInt(args, ref i, a, 0, 10000, out int fps, out error)) return false;
                    o = o with { FrameRate = fps };
                    break;
                case "--render-scale":
                    if (!TakeInt(args, ref i, a, 50, 100, out int percent, out error)) return false;
                    o = o with { RenderScale = percent };
                    break;
                case "--port":
                    if (!TakeInt(args, ref i, a, 0, 65535, out int port, out error)) return false;
                    o = o with { Port = port };
                    break;
                case "--hero":
                    if (!TakeInt(args, ref i, a, 0, 255, out int hero, out error)) return false;
                    o = o with { HeroIndex = hero };
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        if (o.Host && o.JoinAddress != null)
        {
            error = "--host and --join exclude each other";
            return false;
        }
        if (o.JoinAddress != null && o.Port == 0)
        {
            error = "--port 0 (any free port) is for a host; a client needs the host's port";
            return false;
        }
        if (!o.Headless && (o.NoHero || o.Browse || o.BrowseTo != null || o.Token != null || o.Companion != 0 || o.SeatHold != null || o.HoldAfter != null))
        {
            error = "--no-hero, --browse, --browse-to, --token, --companion, --seat-hold and --hold-after are for a headless peer (--headless)";
            return false;
        }
        if (o.ScreenshotPath != null && o.Frames == 0) o = o with { Frames = 30 };
        options = o;
        return true;
    }

    /// <summary>The command line's hero checked against the content: a clear error for an index past the list.</summary>
    public static string? HeroProblem(int? hero, int heroCount) =>
        hero is int h && h >= heroCount
            ? $"--hero wants a whole number from 0 to {Math.Max(0, heroCount - 1)} (the content has {heroCount} heroes), not '{h}'"
            : null;

    static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string error)
    {
        value = "";
        error = "";
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{name} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }

    static bool TakeFloat(IReadOnlyList<string> args, ref int i, string name, float min, float max, out float value, out string error)
    {
        value = 0;
        if (!TakeValue(args, ref i, name, out var text, out error)) return false;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value) || value < min || value > max)
        {
            error = $"{name} wants a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'";
            return false;
        }
        return true;
    }

    static bool TakeInt(IReadOnlyList<string> args, ref int i, string name, int min, int max, out int value, out string error)
    {
        value = 0;
        if (!TakeValue(args, ref i, name, out var text, out error)) return false;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            error = $"{name} wants a whole number from {min} to {max}, not '{text}'";
            return false;
        }
        return true;
    }
}
