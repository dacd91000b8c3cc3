using LiteNetLib;

namespace Morrowgate.Platform.Net;

/// <summary>
/// Sends the transport's own messages to our log (standard error, debug level) instead of standard output,
/// where a headless peer writes its events: a flood of bad datagrams must not drown or stall them.
/// Called from the transport's threads, so it only formats and writes.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    public static readonly TransportLog Instance = new();

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (!Log.Verbose) return;
        Log.Debug("transport: " + (args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str));
    }
}
