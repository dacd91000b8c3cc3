using System.Globalization;

namespace Morrowgate.Headless;

/// <summary>
/// The command line of a headless peer: host or join, port, hero, time scale, report period; and, for tests
/// only, the listen address and a connection payload other than the hero byte.
/// </summary>
public sealed record HeadlessOptions
{
    public bool Host { get; init; }

    /// <summary>The address to join as typed (blank means this machine); none when hosting.</summary>
    public string? JoinAddress { get; init; }
    public ushort? Port { get; init; }
    public int Hero { get; init; }
    public float TimeScale { get; init; } = 1f;

    /// <summary>Seconds between periodic state summaries; 0 reports on request only.</summary>
    public float ReportPeriod { get; init; }

    public string ListenAddress { get; init; } = "0.0.0.0";

    /// <summary>"none" sends no payload, "empty" an empty one, a number that single byte; none sends the hero.</summary>
    public string? Payload { get; init; }
    public bool Verbose { get; init; }

    /// <summary>A content folder to play instead of the one found next to the program.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>The host's run waits for the "run" command instead of starting with the first hero.</summary>
    public bool HoldRun { get; init; }

    public const string Usage =
        "usage: Morrowgate.Desktop --headless (--host | --join ADDR) [options]\n" +
        "  --port P            UDP port (default: the content's, 7777)\n" +
        "  --hero N            hero index to play (0-255)\n" +
        "  --time-scale X      game time runs X times faster (0.1-100)\n" +
        "  --report-period S   print a state summary every S seconds (0 = only on 'state')\n" +
        "  --listen ADDR       IPv4 address the host binds to (default 0.0.0.0)\n" +
        "  --payload none|empty|N   test only: connection payload instead of the hero byte\n" +
        "  --content DIR       play the content of that folder\n" +
        "  --hold-run          the host's run waits for the 'run' command\n" +
        "  --verbose           log debug lines\n" +
        "commands on standard input, one a line: state | phase W P [S] | zombies N | offer C R A B D |\n" +
        "  choose C R B | teleport C X Y Z | replay | run | movers N | leave | quit";

    public static bool TryParse(IReadOnlyList<string> args, out HeadlessOptions options, out string error)
    {
        var o = new HeadlessOptions();
        options = o;
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": break;
                case "--host": o = o with { Host = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--hold-run": o = o with { HoldRun = true }; break;
                case "--content":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0) return Fail("--content needs a folder", out error);
                    o = o with { ContentDirectory = args[++i] };
                    break;
                case "--join":
                    // The address may be blank on purpose: it then means this machine.
                    if (i + 1 >= args.Count) return Fail("--join needs an address", out error);
                    o = o with { JoinAddress = args[++i] };
                    break;
                case "--port":
                    if (!TakeNumber(args, ref i, a, 1, 65535, out double port, out error)) return false;
                    o = o with { Port = (ushort)port };
                    break;
                case "--hero":
                    if (!TakeNumber(args, ref i, a, 0, 255, out double hero, out error)) return false;
                    o = o with { Hero = (int)hero };
                    break;
                case "--time-scale":
                    if (!TakeNumber(args, ref i, a, 0.1, 100, out double scale, out error)) return false;
                    o = o with { TimeScale = (float)scale };
                    break;
                case "--report-period":
                    if (!TakeNumber(args, ref i, a, 0, 3600, out double period, out error)) return false;
                    o = o with { ReportPeriod = (float)period };
                    break;
                case "--listen":
                    if (i + 1 >= args.Count) return Fail("--listen needs an address", out error);
                    o = o with { ListenAddress = args[++i] };
                    break;
                case "--payload":
                    if (i + 1 >= args.Count) return Fail("--payload needs none, empty or a byte", out error);
                    string payload = args[++i];
                    if (payload is not ("none" or "empty") && !(byte.TryParse(payload, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
                        return Fail($"--payload wants none, empty or a number from 0 to 255, not '{payload}'", out error);
                    o = o with { Payload = payload };
                    break;
                default:
                    return Fail($"unknown option '{a}'", out error);
            }
        }
        if (o.Host == (o.JoinAddress != null)) return Fail("a headless peer needs exactly one of --host and --join ADDR", out error);
        options = o;
        return true;
    }

    /// <summary>The payload to send instead of the hero byte, or false to send the hero byte.</summary>
    public bool TryGetPayloadOverride(out byte[]? payload)
    {
        payload = null;
        switch (Payload)
        {
            case null: return false;
            case "none": return true;
            case "empty": payload = Array.Empty<byte>(); return true;
            default: payload = new[] { byte.Parse(Payload, CultureInfo.InvariantCulture) }; return true;
        }
    }

    static bool TakeNumber(IReadOnlyList<string> args, ref int i, string name, double min, double max, out double value, out string error)
    {
        value = 0;
        if (i + 1 >= args.Count) return Fail($"{name} needs a value", out error);
        string text = args[++i];
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !double.IsFinite(value) || value < min || value > max)
            return Fail($"{name} wants a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'", out error);
        if (name is "--port" or "--hero" && value != Math.Floor(value)) return Fail($"{name} wants a whole number, not '{text}'", out error);
        error = "";
        return true;
    }

    static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
