using System.Numerics;
using Morrowgate.Audio;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;

namespace Morrowgate.Boss;

/// <summary>
/// The six calls through which the server shows the boss's warnings and blows on every peer (itself included),
/// and the danger zones they leave for bots to read. The bodies only show things; no rule runs here.
/// </summary>
public sealed partial class BossController
{
    const int MaxDangers = 8;
    // A charge's lane stays dangerous until its end is announced, or this long after its warning at most.
    const float LaneDangerSeconds = 3f;

    static readonly List<BossDangerZone> s_Dangers = new(MaxDangers);

    /// <summary>Counts of the calls this peer has shown since start-up, every boss together, for tools and tests.</summary>
    public static int SlamsWarned { get; private set; }
    public static int SlamsLanded { get; private set; }
    public static int ChargesWarned { get; private set; }
    public static int ChargesEnded { get; private set; }
    public static int SummonsWarned { get; private set; }
    public static int ShieldArrivals { get; private set; }

    static void ResetCallCounts()
    {
        SlamsWarned = SlamsLanded = ChargesWarned = ChargesEnded = SummonsWarned = ShieldArrivals = 0;
    }

    /// <summary>
    /// Ground about to be hit, on this peer: every warned slam, summon and charge still to land or running. The
    /// expired ones are dropped as the list is read.
    /// </summary>
    public static IReadOnlyList<BossDangerZone> Dangers
    {
        get
        {
            double now = GameTime.Time;
            for (int i = s_Dangers.Count - 1; i >= 0; i--)
                if (s_Dangers[i].Until <= now) s_Dangers.RemoveAt(i);
            return s_Dangers;
        }
    }

    static void AddDanger(BossDangerZone zone)
    {
        _ = Dangers;
        if (s_Dangers.Count >= MaxDangers) s_Dangers.RemoveAt(0);
        s_Dangers.Add(zone);
    }

    static void ClearLanes()
    {
        for (int i = s_Dangers.Count - 1; i >= 0; i--)
            if (!s_Dangers[i].IsDisc) s_Dangers.RemoveAt(i);
    }

    // ---- senders (server) ----

    void ShieldArrivalRpc(Vector3 position) => SendPoint(ShieldArrivalRpcId, position);

    void SlamTelegraphRpc(Vector3 center, float radius, float duration) => SendCircle(SlamTelegraphRpcId, center, radius, duration);

    void SlamImpactRpc(Vector3 center, float radius)
    {
        var writer = BeginRpc();
        writer.WriteVector3(center);
        writer.WriteFloat(radius);
        SendRpc(SlamImpactRpcId, writer);
    }

    void ChargeTelegraphRpc(Vector3 origin, Vector3 direction, float length, float width, float duration)
    {
        var writer = BeginRpc();
        writer.WriteVector3(origin);
        writer.WriteVector3(direction);
        writer.WriteFloat(length);
        writer.WriteFloat(width);
        writer.WriteFloat(duration);
        SendRpc(ChargeTelegraphRpcId, writer);
    }

    void ChargeEndRpc(Vector3 position) => SendPoint(ChargeEndRpcId, position);

    void SummonRpc(Vector3 center, float radius, float duration) => SendCircle(SummonRpcId, center, radius, duration);

    void SendPoint(uint id, Vector3 position)
    {
        var writer = BeginRpc();
        writer.WriteVector3(position);
        SendRpc(id, writer);
    }

    void SendCircle(uint id, Vector3 center, float radius, float duration)
    {
        var writer = BeginRpc();
        writer.WriteVector3(center);
        writer.WriteFloat(radius);
        writer.WriteFloat(duration);
        SendRpc(id, writer);
    }

    // ---- bodies (every peer) ----

    // Sizes and times beyond these are not the boss's: a call carrying them is dropped.
    const float MaxSize = 200f;
    const float MaxSeconds = 60f;

    static bool Size(float value) => value >= 0f && value <= MaxSize;

    static bool Seconds(float value) => value >= 0f && value <= MaxSeconds;

    // Readers of the two shapes most calls carry; a malformed call is rejected here and shows nothing.
    static bool TryReadPoint(NetReader reader, out Vector3 position)
    {
        if (reader.TryReadVector3(out position) && reader.AtEnd) return true;
        reader.Reject();
        return false;
    }

    static bool TryReadCircle(NetReader reader, out Vector3 center, out float radius, out float duration)
    {
        duration = 0f;
        if (reader.TryReadVector3(out center) && reader.TryReadFloat(out radius) && reader.TryReadFloat(out duration)
            && reader.AtEnd && Size(radius) && Seconds(duration)) return true;
        radius = 0f;
        reader.Reject();
        return false;
    }

    void OnShieldArrival(NetReader reader, ulong sender)
    {
        if (!TryReadPoint(reader, out var position)) return;
        ShieldArrivals++;
        Ring(position, 5f, new Rgba(0.3f, 0.85f, 1f, 1f), 1f);
    }

    void OnSlamTelegraph(NetReader reader, ulong sender)
    {
        if (!TryReadCircle(reader, out var center, out float radius, out float duration)) return;
        SlamsWarned++;
        m_Animator?.QueueAttack(duration);
        AttackQueued?.Invoke(this, duration);
        WarnDisc(center, radius, duration);
    }

    void OnSlamImpact(NetReader reader, ulong sender)
    {
        if (!reader.TryReadVector3(out var center) || !reader.TryReadFloat(out float radius) || !reader.AtEnd || !Size(radius))
        {
            reader.Reject();
            return;
        }
        SlamsLanded++;
        SoundEvents.Play(SoundCue.BossSlam);
        Ring(center, radius, new Rgba(1f, 0.35f, 0.2f, 1f), 0.4f);
        TopDownCamera.Shake(0.6f);
    }

    void OnChargeTelegraph(NetReader reader, ulong sender)
    {
        if (!reader.TryReadVector3(out var origin) || !reader.TryReadVector3(out var direction) || !reader.TryReadFloat(out float length)
            || !reader.TryReadFloat(out float width) || !reader.TryReadFloat(out float duration) || !reader.AtEnd
            || !Size(length) || !Size(width) || !Seconds(duration))
        {
            reader.Reject();
            return;
        }
        ChargesWarned++;
        m_Animator?.QueueAttack(duration);
        AttackQueued?.Invoke(this, duration);
        AddDanger(BossDangerZone.Lane(origin, direction, length, width, GameTime.Time + duration + LaneDangerSeconds));
        ShowLane(origin, direction, length, width, duration);
    }

    void OnChargeEnd(NetReader reader, ulong sender)
    {
        if (!TryReadPoint(reader, out var position)) return;
        ChargesEnded++;
        ClearLanes();
        Ring(position, 2.5f, new Rgba(1f, 0.8f, 0.4f, 1f), 0.3f);
        TopDownCamera.Shake(0.3f);
    }

    void OnSummon(NetReader reader, ulong sender)
    {
        if (!TryReadCircle(reader, out var center, out float radius, out float duration)) return;
        SummonsWarned++;
        WarnDisc(center, radius, duration);
        Ring(center, radius, new Rgba(0.6f, 0.2f, 0.8f, 1f), duration);
        TopDownCamera.Shake(0.4f);
    }

    // The ground warnings: a disc that fills over its warning time (and that bots keep out of until just after it
    // lands), a lane that fills from the boss forward.
    void WarnDisc(Vector3 center, float radius, float duration)
    {
        AddDanger(BossDangerZone.Disc(center, radius, GameTime.Time + duration + BossDangerZone.Afterglow));
        BossTelegraph.SpawnCircle(telegraphMaterial, center, radius, duration);
    }

    void ShowLane(Vector3 origin, Vector3 direction, float length, float width, float duration) =>
        BossTelegraph.SpawnLane(telegraphMaterial, origin, direction, length, width, duration);
}
