using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Heroes;

/// <summary>
/// A hero's seat at the match: whether a bot companion started by the host plays it (shown as such on every
/// peer), and the call by which the host hands the owner the token that brings it back to this very hero if
/// its link drops. The token goes to the owner alone.
/// </summary>
public sealed class HeroSeat : NetworkBehaviour
{
    public const uint SeatTokenRpcId = 1893466217;
    public const int TokenBytes = 16;

    /// <summary>The companion slot (1–3) of a bot the host started; 0 for a player.</summary>
    public NetVar<byte> Companion { get; }

    public HeroSeat()
    {
        Companion = Var((byte)0);
        RegisterRpc(SeatTokenRpcId, RpcPermission.ServerOnly, RpcDestination.Owner, OnSeatToken);
    }

    public bool IsCompanion => Companion.Value != 0;

    /// <summary>Server: hands this hero's owner its token.</summary>
    public void SeatTokenRpc(byte[] token)
    {
        if (token.Length != TokenBytes) return;
        var writer = BeginRpc();
        writer.WriteBytes(token);
        SendRpc(SeatTokenRpcId, writer);
    }

    void OnSeatToken(NetReader reader, ulong sender)
    {
        if (reader.Remaining != TokenBytes)
        {
            reader.Reject();
            return;
        }
        var token = reader.RemainingSpan.ToArray();
        reader.TrySkip(TokenBytes);
        GameSession.Instance?.KeepSeatToken(token);
    }
}
