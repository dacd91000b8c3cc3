using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Morrowgate.Platform.Net;

/// <summary>
/// An address as a player types it: an IPv4 address, an IPv6 literal (bare, or in brackets when a port
/// follows), a host name, each optionally followed by ":port". Nothing is looked up here; a host name is
/// resolved by whoever joins.
/// </summary>
public readonly record struct NetAddress(string Host, ushort? Port)
{
    /// <summary>Longest text taken: a host name is at most 253 characters, and a port and brackets fit beside.</summary>
    public const int MaxLength = 262;

    /// <summary>The literal address, when the host part is one (IPv4 or IPv6); none for a host name.</summary>
    public IPAddress? Literal => TryParseLiteral(Host, out var address) ? address : null;

    /// <summary>The address as it would be typed back, with the port when one was given ("[::1]:7777" for IPv6).</summary>
    public override string ToString()
    {
        bool v6 = Host.Contains(':');
        if (Port is not { } port) return Host;
        return (v6 ? "[" + Host + "]" : Host) + ":" + port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a typed address; false with a short reason when it is not one.</summary>
    public static bool TryParse(string? text, out NetAddress address, out string problem)
    {
        address = default;
        problem = "";
        var typed = (text ?? "").Trim();
        if (typed.Length == 0)
        {
            problem = "empty address";
            return false;
        }
        if (typed.Length > MaxLength)
        {
            problem = "address too long";
            return false;
        }
        string host = typed;
        ushort? port = null;
        if (typed[0] == '[')
        {
            // [v6] or [v6]:port
            int close = typed.IndexOf(']');
            if (close < 0)
            {
                problem = "a '[' without its ']'";
                return false;
            }
            host = typed.Substring(1, close - 1);
            var rest = typed.Substring(close + 1);
            if (rest.Length > 0)
            {
                if (rest[0] != ':' || !TryParsePort(rest.Substring(1), out var p))
                {
                    problem = "after ']' only ':port' may follow";
                    return false;
                }
                port = p;
            }
            if (!IPAddress.TryParse(host, out var inBrackets) || inBrackets.AddressFamily != AddressFamily.InterNetworkV6)
            {
                problem = "brackets hold an IPv6 address";
                return false;
            }
        }
        else
        {
            int colons = CountColons(typed);
            if (colons == 1)
            {
                int at = typed.IndexOf(':');
                if (!TryParsePort(typed.Substring(at + 1), out var p))
                {
                    problem = "the port is a number from 1 to 65535";
                    return false;
                }
                host = typed.Substring(0, at);
                port = p;
            }
            else if (colons > 1 && !(IPAddress.TryParse(typed, out var bare) && bare.AddressFamily == AddressFamily.InterNetworkV6))
            {
                problem = "not an IPv6 address (put it in brackets to add a port)";
                return false;
            }
        }
        if (host.Length == 0)
        {
            problem = "no host before the port";
            return false;
        }
        if (!host.Contains(':') && !TryParseIPv4Strict(host, out _) && !IsHostName(host))
        {
            problem = "not an address or a host name";
            return false;
        }
        address = new NetAddress(host, port);
        return true;
    }

    /// <summary>An IPv4 address in its strict dotted form or an IPv6 literal (a zone such as "%eth0" allowed).</summary>
    public static bool TryParseLiteral(string? text, out IPAddress address)
    {
        address = IPAddress.None;
        if (string.IsNullOrEmpty(text)) return false;
        if (TryParseIPv4Strict(text, out address)) return true;
        if (text.Contains(':') && IPAddress.TryParse(text, out var v6) && v6.AddressFamily == AddressFamily.InterNetworkV6)
        {
            address = v6;
            return true;
        }
        address = IPAddress.None;
        return false;
    }

    /// <summary>Strict dotted IPv4: four decimal numbers 0–255, nothing else ("1.2.3" or "01x" are not addresses).</summary>
    public static bool TryParseIPv4Strict(string? text, out IPAddress address)
    {
        address = IPAddress.None;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('.');
        if (parts.Length != 4) return false;
        var bytes = new byte[4];
        for (int i = 0; i < 4; i++)
        {
            var part = parts[i];
            if (part.Length is 0 or > 3) return false;
            int value = 0;
            foreach (char c in part)
            {
                if (c < '0' || c > '9') return false;
                value = value * 10 + (c - '0');
            }
            if (value > 255) return false;
            bytes[i] = (byte)value;
        }
        address = new IPAddress(bytes);
        return true;
    }

    /// <summary>Letters, digits, hyphens and dots, labels of 1–63 characters not starting or ending with a hyphen; not all digits and dots.</summary>
    public static bool IsHostName(string text)
    {
        if (text.Length is 0 or > 253) return false;
        bool anyLetter = false;
        foreach (var label in text.TrimEnd('.').Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-') return false;
            foreach (char c in label)
            {
                bool letter = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z');
                if (!(letter || c is (>= '0' and <= '9') or '-')) return false;
                anyLetter |= letter || c == '-';
            }
        }
        // "1.2.3" is a mistyped address, not a name.
        return anyLetter;
    }

    static int CountColons(string text)
    {
        int n = 0;
        foreach (char c in text)
            if (c == ':') n++;
        return n;
    }

    static bool TryParsePort(string text, out ushort port)
    {
        port = 0;
        if (text.Length is 0 or > 5) return false;
        foreach (char c in text)
            if (c < '0' || c > '9') return false;
        int value = int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        if (value is < 1 or > 65535) return false;
        port = (ushort)value;
        return true;
    }
}
