using System.Net;
using System.Net.Sockets;

namespace Morrowgate.Tests;

/// <summary>
/// UDP ports for tests that must name one before the program binds it (a window that hosts, an in-process
/// session). They come from below the range the system hands out for port 0, which every match host and every
/// client binds from: a test running beside this one can never be given the same port between the probe and the
/// bind. Each is free when handed out, and this process never hands the same one out twice in a row.
/// </summary>
public static class TestPorts
{
    const int Lowest = 20000;
    static int s_Next = Environment.ProcessId * 7919;

    public static ushort Free()
    {
        int below = EphemeralLow();
        // No room below the system's range: only a probe of the system's own choice is left.
        if (below - Lowest < 1000) return Morrowgate.Platform.Net.LoopbackPort.Free();
        int span = below - Lowest;
        for (int tries = 0; tries < span; tries++)
        {
            int port = Lowest + (int)((uint)Interlocked.Increment(ref s_Next) % (uint)span);
            if (FreeNow(port)) return (ushort)port;
        }
        throw new InvalidOperationException($"no free UDP port between {Lowest} and {below}");
    }

    static bool FreeNow(int port)
    {
        try
        {
            using var probe = new UdpClient(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>The first port of the system's range for port 0 (32768 where it cannot be read).</summary>
    static int EphemeralLow()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (range.Length == 2 && int.TryParse(range[0], out int low)) return Math.Min(low, 65535);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return 32768;
    }
}
