using System.Globalization;
using Morrowgate.Platform.Net;

namespace Morrowgate.Headless;

/// <summary>
/// What a headless peer is asked to do: host or join, port, hero, time scale, report period; and, for tests
/// only, the listen address and a connection payload other than the hero byte. The desktop program's command
/// line fills it in.
/// </summary>
public sealed record HeadlessOptions
{
    public bool Host { get; init; }

    /// <summary>The address to join as typed (blank means this machine); none when hosting.</summary>
    public string? JoinAddress { get; init; }
    public ushort? Port { get; init; }
    public int Hero { get; init; }

    /// <summary>The name this peer plays under, as given (the host cleans it); none keeps the settings' "Pseudo".</summary>
    public string? PlayerName { get; init; }
    public float TimeScale { get; init; } = 1f;

    /// <summary>Seconds between periodic state summaries; 0 reports on request only.</summary>
    public float ReportPeriod { get; init; }

    public string ListenAddress { get; init; } = "0.0.0.0";

    /// <summary>"none" sends no payload, "empty" an empty one, a number that single byte; none sends the hero.</summary>
    public string? Payload { get; init; }

    /// <summary>A content folder to play instead of the one found next to the program.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>The host's run waits for the "run" command instead of starting with the first hero.</summary>
    public bool HoldRun { get; init; }

    /// <summary>A bot plays this peer's hero.</summary>
    public bool Bot { get; init; }

    /// <summary>The bot leaves every boon choice to the clock.</summary>
    public bool BotSkipsBoons { get; init; }

    /// <summary>The bot never fires its super.</summary>
    public bool BotHoldsSuper { get; init; }

    /// <summary>Chance that each datagram this peer receives is lost (tests under loss); 0 for none.</summary>
    public float Loss { get; init; }

    /// <summary>Seconds added to the arrival of every datagram this peer receives (links with latency); 0 for none.</summary>
    public float Delay { get; init; }

    /// <summary>Debug, host: keep this many zombies alive in the waves, heroes unhurtable; 0 for none.</summary>
    public int FillRoom { get; init; }

    /// <summary>End cleanly once the process with this id is gone (tests and tools that start peers); none to ignore.</summary>
    public int? ParentPid { get; init; }

    public const string Commands =
        "commands on standard input, one a line: state | phase W P [S] | zombies N | offer C R [A B D] |\n" +
        "  choose C R B | teleport C X Y Z | dash C X Y Z D | move X Y | replay | run | movers N | leave | quit";

    /// <summary>The first thing wrong with these options, or none.</summary>
    public string? Problem()
    {
        if (Host == (JoinAddress != null)) return "a headless peer needs exactly one of --host and --join ADDR";
        if (!(Loss >= 0f && Loss < 1f)) return $"--loss wants a chance from 0 to below 1, not {Loss.ToString(CultureInfo.InvariantCulture)}";
        if (!(Delay >= 0f && Delay <= 5f)) return $"--delay wants seconds from 0 to 5, not {Delay.ToString(CultureInfo.InvariantCulture)}";
        if (!Host && Port == 0) return "--port 0 (any free port) is for a host; a client needs the host's port";
        if (!NetworkManager.TryParseIPv4(ListenAddress, out _)) return $"--listen wants an IPv4 address, not '{ListenAddress}'";
        if (Payload is not (null or "none" or "empty") && !byte.TryParse(Payload, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return $"--payload wants none, empty or a number from 0 to 255, not '{Payload}'";
        return null;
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
}
