using System.Globalization;

namespace Morrowgate.Desktop;

/// <summary>The command line of the desktop program, parsed. Unknown or malformed options are errors (exit code 2).</summary>
public sealed record DesktopOptions
{
    public const int DefaultPort = 7777;

    public bool Help { get; init; }
    public bool Verbose { get; init; }

    /// <summary>Save the last of <see cref="Frames"/> frames to this PNG file and exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to draw before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Frame-rate cap for this run (0 = uncapped); none leaves the game's own choice.</summary>
    public int? FrameRate { get; init; }

    public bool Host { get; init; }
    public string? JoinAddress { get; init; }
    public int Port { get; init; } = DefaultPort;
    public int? HeroIndex { get; init; }
    public bool Headless { get; init; }
    public bool Bot { get; init; }
    public bool UiGallery { get; init; }

    public const string Usage =
        "usage: Morrowgate.Desktop [options]\n" +
        "  --help                 show this text\n" +
        "  --verbose              log debug lines\n" +
        "  --screenshot FILE      save the last drawn frame as PNG and exit (with --frames, default 30)\n" +
        "  --frames N             draw N frames, then exit\n" +
        "  --fps N                cap the frame rate at N (0 = uncapped)\n" +
        "  --host                 host a match\n" +
        "  --join ADDR            join the match hosted at ADDR (IPv4)\n" +
        "  --port P               UDP port (default 7777)\n" +
        "  --hero N               hero index to play\n" +
        "  --headless             run a peer without a window\n" +
        "  --bot                  let a bot play this peer\n" +
        "  --ui-gallery           show every interface element";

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
                case "--verbose": o = o with { Verbose = true }; break;
                case "--host": o = o with { Host = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--bot": o = o with { Bot = true }; break;
                case "--ui-gallery": o = o with { UiGallery = true }; break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, a, out var path, out error)) return false;
                    o = o with { ScreenshotPath = path };
                    break;
                case "--join":
                    if (!TakeValue(args, ref i, a, out var address, out error)) return false;
                    o = o with { JoinAddress = address };
                    break;
                case "--frames":
                    if (!TakeInt(args, ref i, a, 1, int.MaxValue, out int frames, out error)) return false;
                    o = o with { Frames = frames };
                    break;
                case "--fps":
                    if (!TakeInt(args, ref i, a, 0, 10000, out int fps, out error)) return false;
                    o = o with { FrameRate = fps };
                    break;
                case "--port":
                    if (!TakeInt(args, ref i, a, 1, 65535, out int port, out error)) return false;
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
        if (o.ScreenshotPath != null && o.Frames == 0) o = o with { Frames = 30 };
        options = o;
        return true;
    }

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
