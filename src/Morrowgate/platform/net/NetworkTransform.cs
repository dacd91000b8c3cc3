using System.Numerics;

namespace Morrowgate.Platform.Net;

/// <summary>
/// Replicates the object's position and rotation. The server sends every client its objects in transform
/// frames at the manager's transform rate, each object on one send in <see cref="SendEvery"/>, as changes
/// against what that client acknowledged (<see cref="TransformFrameCodec"/>); an owner sends its own object
/// to the server quantised (<see cref="TransformCodec"/>) with only what changed, a changed value in
/// <see cref="Redundancy"/> sends in a row and every value at least once per keyframe interval. Samples are
/// stamped with server time; other peers show the object in the past by how late its samples arrive plus
/// <see cref="InterpolationDelay"/> (more for an object sent less often), blending between the two samples
/// around that moment, and carry on along its last step for one send interval when the next sample is late.
/// <see cref="Teleport"/> bumps a counter every later sample carries, so a lost packet cannot turn a jump
/// into a slide.
/// </summary>
public sealed partial class NetworkTransform : NetworkBehaviour
{
    const int BufferSize = 16;
    internal const byte TeleportMask = 0x7F;
    internal const byte HasAgeFlag = 0x80;

    /// <summary>Sends in a row that carry a value after it changed.</summary>
    public const int Redundancy = 3;

    readonly double[] m_Times = new double[BufferSize];
    readonly Vector3[] m_Positions = new Vector3[BufferSize];
    readonly Quaternion[] m_Rotations = new Quaternion[BufferSize];
    int m_Count;
    int m_Newest = -1;
    byte m_TeleportCount;
    bool m_HasSample;

    // What the authority last sent, to skip still objects and unchanged values.
    QuantisedTransform m_Sent;
    int m_FreshX, m_FreshY, m_FreshZ, m_FreshRotation;
    double m_SentAt = double.NegativeInfinity;
    double m_FullAt = double.NegativeInfinity;

    // The values last received, which entries that leave some out build on.
    QuantisedTransform m_Received;
    bool m_ForceSend = true;

    // How late samples arrive (server time at arrival minus their stamp): a running mean and mean deviation.
    double m_Lateness;
    double m_LatenessDeviation;
    bool m_LatenessKnown;
    // How old the newest sample had grown each time the next came (lost samples show here): the second
    // largest of the last few is how far back the object must be shown never to run out of samples.
    const int WaitSamples = 32;
    readonly float[] m_Waits = new float[WaitSamples];
    int m_WaitCount;
    int m_WaitNext;
    double m_LongWait;

    // How far in the past the object is shown now; it follows the target at a tenth of real time at most.
    double m_Behind;
    double m_BehindAt;
    bool m_BehindKnown;

    public TransformAuthority Authority { get; set; } = TransformAuthority.Server;

    /// <summary>How far in the past receivers show the object beyond the lateness of its samples, in seconds, at least.</summary>
    public float InterpolationDelay { get; set; } = 0.1f;

    /// <summary>
    /// The server sends this object on one transform send in this many (1 to 8): a crowd goes at a fraction of
    /// the heroes' rate, and receivers wait for its samples accordingly. Set by the template, alike on every peer.
    /// </summary>
    public int SendEvery
    {
        get => m_SendEvery;
        set => m_SendEvery = Math.Clamp(value, 1, MaxSendEvery);
    }

    public const int MaxSendEvery = 8;
    int m_SendEvery = 1;

    /// <summary>Seconds between this object's samples as the server sends them.</summary>
    public double SampleInterval => SendEvery / Math.Max(1.0, NetworkManager?.TransformSendRate ?? 30f);

    /// <summary>How far in the past this peer shows the object now, in seconds (0 where it is moved here).</summary>
    public double ShownBehind => m_BehindKnown ? m_Behind : 0;

    /// <summary>Times this object has teleported (modulo 128); receivers snap when it changes.</summary>
    public byte TeleportCount => m_TeleportCount;

    /// <summary>True on the peer that moves this object.</summary>
    public bool HasAuthority => Authority == TransformAuthority.Server ? IsServer : IsOwner;

    /// <summary>Moves the object on every peer without interpolation. Only the authority may call it.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (IsSpawned && !HasAuthority)
        {
            Log.Warning($"'{SceneObject.Name}': only the peer that moves it may teleport it");
            return;
        }
        SceneObject.SetPositionAndRotation(position, rotation);
        m_TeleportCount = (byte)((m_TeleportCount + 1) & TeleportMask);
        m_ForceSend = true;
    }

    public override void OnNetworkSpawn()
    {
        m_Count = 0;
        m_Newest = -1;
        m_HasSample = false;
        m_ForceSend = true;
        m_FullAt = double.NegativeInfinity;
        m_LatenessKnown = false;
        m_BehindKnown = false;
        m_WaitCount = 0;
        m_WaitNext = 0;
        m_LongWait = 0;
        ResetOwnerGuard();
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        // What a spawn forgets, and what a new object starts without.
        OnNetworkSpawn();
        m_TeleportCount = 0;
        m_Sent = default;
        m_Received = default;
        m_FreshX = m_FreshY = m_FreshZ = m_FreshRotation = 0;
        m_SentAt = double.NegativeInfinity;
    }

    public override void OnUpdate()
    {
        if (!IsSpawned || HasAuthority || !m_HasSample) return;
        Show(NetworkManager!.ServerTimeAsDouble);
    }

    /// <summary>Places the object as it stood a little before <paramref name="now"/> (server time), by its samples.</summary>
    internal void Show(double now)
    {
        if (!m_HasSample) return;
        double interval = SampleInterval;
        // Wait out the samples' usual lateness and its spread, and room for one lost send (half of one beyond
        // the next, the rest carried on along the last step).
        double target = Math.Clamp(m_Lateness, 0.0, MaxLateness) + 2.0 * m_LatenessDeviation + Math.Max(InterpolationDelay, DelaySends * interval);
        // Samples lost in a row (more than the room above allows for) push it further back while they last.
        target = Math.Max(target, m_LongWait + WaitMargin);
        if (!m_BehindKnown)
        {
            m_Behind = target;
            m_BehindKnown = true;
        }
        else
        {
            // Never a jump in what is shown: at most a tenth faster or slower than real time while it settles.
            double most = 0.1 * Math.Clamp(now - m_BehindAt, 0.0, 0.1);
            m_Behind += Math.Clamp(target - m_Behind, -most, most);
        }
        m_BehindAt = now;
        Interpolate(now - m_Behind, CarryOnSends * interval);
    }

    const double MaxLateness = 1.0;
    const double WaitMargin = 0.005;

    /// <summary>Sends' worth of time an object carries on along its last step when samples are late.</summary>
    const double CarryOnSends = 2.0;

    /// <summary>Sends' worth of time an object is shown behind its samples at least (one lost send, and half of one more).</summary>
    const double DelaySends = 1.5;

    void Interpolate(double renderTime, double carryOn)
    {
        // Walk back from the newest sample to the first one at or before the render time.
        int newer = m_Newest;
        for (int n = 0; n < m_Count; n++)
        {
            int index = (m_Newest - n + BufferSize) % BufferSize;
            if (m_Times[index] <= renderTime)
            {
                if (index == m_Newest)
                {
                    SceneObject.SetPositionAndRotation(CarriedOn(renderTime, carryOn), m_Rotations[index]);
                    return;
                }
                double span = m_Times[newer] - m_Times[index];
                float t = span > 1e-6 ? (float)((renderTime - m_Times[index]) / span) : 1f;
                SceneObject.SetPositionAndRotation(
                    Vector3.Lerp(m_Positions[index], m_Positions[newer], t),
                    Quaternion.Slerp(m_Rotations[index], m_Rotations[newer], t));
                return;
            }
            newer = index;
        }
        // Older than everything buffered: hold the oldest sample.
        SceneObject.SetPositionAndRotation(m_Positions[newer], m_Rotations[newer]);
    }

    // Past the newest sample (the next one is late): on along the last step for a while, then back to it, so a
    // sample that is only late costs no stall and one that never comes (it stopped) leaves nothing wrong.
    Vector3 CarriedOn(double renderTime, double most)
    {
        var newest = m_Positions[m_Newest];
        if (m_Count < 2) return newest;
        int previous = (m_Newest - 1 + BufferSize) % BufferSize;
        double span = m_Times[m_Newest] - m_Times[previous];
        double ahead = renderTime - m_Times[m_Newest];
        if (span < 1e-3 || span > 1.0 || ahead <= 0 || ahead >= 2 * most) return newest;
        var step = newest - m_Positions[previous];
        // Not a dash or a jump: those end where they end.
        if (step.LengthSquared() > MaxCarrySpeed * MaxCarrySpeed * span * span) return newest;
        double carried = ahead <= most ? ahead : 2 * most - ahead;
        return newest + step * (float)(carried / span);
    }

    const float MaxCarrySpeed = 8f;

    /// <summary>The owner's entry for the server if it should go out now; false when there is nothing new.</summary>
    internal bool TryWriteSample(NetWriter writer, double now, double keyframeInterval)
    {
        if (!HasAuthority) return false;
        var q = TransformCodec.Quantise(SceneObject.Position, SceneObject.Rotation);
        bool moved = !q.Equals(m_Sent);
        bool repeating = m_FreshX > 0 || m_FreshY > 0 || m_FreshZ > 0 || m_FreshRotation > 0;
        if (!m_ForceSend && !moved && !repeating && now - m_SentAt < keyframeInterval) return false;

        bool full = m_ForceSend || now - m_FullAt >= keyframeInterval;
        if (q.X != m_Sent.X) m_FreshX = Redundancy;
        if (q.Y != m_Sent.Y) m_FreshY = Redundancy;
        if (q.Z != m_Sent.Z) m_FreshZ = Redundancy;
        if (!q.SameRotation(m_Sent)) m_FreshRotation = Redundancy;
        byte mask = 0;
        if (full || m_FreshX > 0) mask |= TransformCodec.HasX;
        if (full || m_FreshY > 0) mask |= TransformCodec.HasY;
        if (full || m_FreshZ > 0) mask |= TransformCodec.HasZ;
        if (full || m_FreshRotation > 0) mask |= TransformCodec.HasYaw;
        m_FreshX = Math.Max(0, m_FreshX - 1);
        m_FreshY = Math.Max(0, m_FreshY - 1);
        m_FreshZ = Math.Max(0, m_FreshZ - 1);
        m_FreshRotation = Math.Max(0, m_FreshRotation - 1);

        writer.WriteVarUInt(NetworkObject!.NetworkId);
        writer.WriteByte(m_TeleportCount);
        TransformCodec.Write(writer, q, mask);
        m_Sent = q;
        m_SentAt = now;
        if (full) m_FullAt = now;
        m_ForceSend = false;
        return true;
    }

    /// <summary>
    /// Server: what this send would tell clients of the object: where it is (where it moves here), or its owner's
    /// newest sample with that sample's age; false when there is nothing to tell.
    /// </summary>
    internal bool TryFillCandidate(ref TransformCandidate candidate, double now)
    {
        if (HasAuthority)
        {
            candidate.Transform = TransformCodec.Quantise(SceneObject.Position, SceneObject.Rotation);
            candidate.Age = -1f;
            candidate.Stamp = 0;
        }
        else if (Authority == TransformAuthority.Owner && m_HasSample)
        {
            // Passed on as received, with the owner's own time stamp (as an age), so receivers space the
            // samples as the owner took them.
            candidate.Transform = TransformCodec.Quantise(m_Positions[m_Newest], m_Rotations[m_Newest]);
            candidate.Age = (float)Math.Clamp(now - m_Times[m_Newest], 0.0, TransformFrameCodec.MaxAge);
            candidate.Stamp = m_Times[m_Newest];
        }
        else return false;
        candidate.Teleports = m_TeleportCount;
        candidate.Every = (byte)SendEvery;
        candidate.Mover = Authority == TransformAuthority.Owner ? OwnerClientId : ulong.MaxValue;
        return true;
    }

    /// <summary>The values last received, which an entry that leaves some out builds on.</summary>
    internal QuantisedTransform LastReceived => m_Received;

    /// <summary>
    /// A sample from the peer that moves the object, stamped <paramref name="time"/>; <paramref name="arrivedAt"/> is
    /// the server time it came in at, when it came as it was sent (its lateness counts), else NaN.
    /// </summary>
    internal void ReceiveSample(double time, byte teleportCount, Vector3 position, Quaternion rotation, double arrivedAt = double.NaN)
    {
        if (HasAuthority) return;
        if (double.IsFinite(arrivedAt))
        {
            double now = arrivedAt;
            NoteLateness(now - time);
            // A wait counts when the samples around it are a few sends apart: a longer gap is the mover standing
            // still (an owner sends nothing then), not loss.
            if (m_HasSample && teleportCount == m_TeleportCount && time > m_Times[m_Newest] && time - m_Times[m_Newest] < 4.5 * SampleInterval)
                NoteWait(now - m_Times[m_Newest]);
        }
        // The base later entries build on: a newcomer's first sample comes whole with the object's spawn.
        m_Received = TransformCodec.Quantise(position, rotation);
        bool jump = !m_HasSample || teleportCount != m_TeleportCount;
        if (jump)
        {
            m_Count = 0;
            m_Newest = -1;
            m_TeleportCount = teleportCount;
            SceneObject.SetPositionAndRotation(position, rotation);
        }
        else if (time <= m_Times[m_Newest]) return;

        m_Newest = (m_Newest + 1) % BufferSize;
        m_Times[m_Newest] = time;
        m_Positions[m_Newest] = position;
        m_Rotations[m_Newest] = rotation;
        if (m_Count < BufferSize) m_Count++;
        m_HasSample = true;
        if (jump) m_ForceSend = true;
    }

    void NoteWait(double wait)
    {
        if (!double.IsFinite(wait)) return;
        m_Waits[m_WaitNext] = (float)Math.Clamp(wait, 0.0, MaxLateness);
        m_WaitNext = (m_WaitNext + 1) % WaitSamples;
        if (m_WaitCount < WaitSamples) m_WaitCount++;
        float largest = 0f, second = 0f;
        for (int i = 0; i < m_WaitCount; i++)
        {
            float w = m_Waits[i];
            if (w > largest)
            {
                second = largest;
                largest = w;
            }
            else if (w > second) second = w;
        }
        m_LongWait = second;
    }

    void NoteLateness(double late)
    {
        if (!double.IsFinite(late)) return;
        late = Math.Clamp(late, -MaxLateness, MaxLateness);
        if (!m_LatenessKnown)
        {
            m_Lateness = late;
            m_LatenessDeviation = 0;
            m_LatenessKnown = true;
            return;
        }
        double error = late - m_Lateness;
        m_Lateness += error / 8;
        m_LatenessDeviation += (Math.Abs(error) - m_LatenessDeviation) / 8;
    }
}
