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

    /// <summary>Host: a dedicated host, without a hero of its own; its clients launch the expedition.</summary>
    public bool NoHero { get; init; }

    /// <summary>Client: the token of the seat to come back to (32 hex digits), as the host gave it before.</summary>
    public string? Token { get; init; }

    /// <summary>Client: the companion slot (1–3) of a bot the host started; 0 for a player.</summary>
    public int Companion { get; init; }

    /// <summary>Host: seconds a dropped player's seat is held; none keeps 60.</summary>
    public float? SeatHold { get; init; }

    /// <summary>Host: seconds of a client's silence after which its hero is put aside and its seat held; none keeps 2.5.</summary>
    public float? HoldAfter { get; init; }

    /// <summary>Lists the games of the local network instead of hosting or joining.</summary>
    public bool Browse { get; init; }

    /// <summary>With <see cref="Browse"/>: a host asked directly as well ("address:port").</summary>
    public string? BrowseTo { get; init; }

    public const string Commands =
        "commands on standard input, one a line: state | phase W P [S] | zombies N | offer C R [A B D] |\n" +
        "  choose C R B | teleport C X Y Z | dash C X Y Z D | move X Y | replay | run | launch | movers N |\n" +
        "  drop S | deaf S | gc | leave | quit";

    /// <summary>The first thing wrong with these options, or none.</summary>
    public string? Problem()
    {
        int modes = (Host ? 1 : 0) + (JoinAddress != null ? 1 : 0) + (Browse ? 1 : 0);
        if (modes != 1) return "a headless peer needs exactly one of --host, --join ADDR and --browse";
        if (NoHero && !Host) return "--no-hero is for a host";
        if (Token != null && JoinAddress == null) return "--token is for a client (--join)";
        if (Token != null && Session.JoinPayload.TokenFromHex(Token) == null) return $"--token wants the 32 hex digits a host gave, not '{Token}'";
        if (Companion is < 0 or > 3) return $"--companion wants a slot from 1 to 3, not {Companion}";
        if (Companion != 0 && JoinAddress == null) return "--companion is for a client (--join)";
        if ((SeatHold != null || HoldAfter != null) && !Host) return "--seat-hold and --hold-after are for a host";
        if (BrowseTo != null && (!Browse || !NetAddress.TryParse(BrowseTo, out var target, out _) || target.Literal == null || target.Port == null))
            return $"--browse-to wants an address:port to ask (with --browse), not '{BrowseTo}'";
        if (!(Loss >= 0f && Loss < 1f)) return $"--loss wants a chance from 0 to below 1, not {Loss.ToString(CultureInfo.InvariantCulture)}";
        if (!(Delay >= 0f && Delay <= 5f)) return $"--delay wants seconds from 0 to 5, not {Delay.ToString(CultureInfo.InvariantCulture)}";
        if (JoinAddress != null && Port == 0) return "--port 0 (any free port) is for a host; a client needs the host's port";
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
