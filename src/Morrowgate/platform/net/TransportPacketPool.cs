using System.Reflection;
using LiteNetLib;

namespace Morrowgate.Platform.Net;

/// <summary>
/// Fills the transport's packet pool before the first frame. LiteNetLib builds a packet whenever its pool runs
/// dry and enlarges a pooled one too small for a message, both on the game's thread in the middle of a fight,
/// and it offers no public way to fill the pool: this takes packets of the largest size through its own pool
/// methods and hands them back. Should a version of the library lack them, nothing is filled and nothing breaks.
/// </summary>
static class TransportPacketPool
{
    /// <summary>Packets ready from the start: several frames of every message to three clients, with their resends.</summary>
    public const int Ready = 128;

    const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
    static readonly MethodInfo? s_Take = typeof(LiteNetManager).GetMethod("PoolGetPacket", Private, new[] { typeof(int) });
    static readonly MethodInfo? s_Return = s_Take == null ? null
        : typeof(LiteNetManager).GetMethod("PoolRecycle", Private, new[] { s_Take.ReturnType });

    /// <summary>Fills the pool up to <see cref="Ready"/> packets; returns false when the library does not allow it.</summary>
    public static bool Fill(NetManager net)
    {
        if (s_Take == null || s_Return == null) return false;
        int missing = Ready - net.PoolCount;
        if (missing <= 0) return true;
        var size = new object[] { NetConstants.MaxPacketSize };
        var packets = new object?[missing];
        for (int i = 0; i < missing; i++) packets[i] = s_Take.Invoke(net, size);
        var argument = new object?[1];
        for (int i = 0; i < missing; i++)
        {
            argument[0] = packets[i];
            s_Return.Invoke(net, argument);
        }
        return true;
    }
}
