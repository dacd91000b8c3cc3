using System.Numerics;

namespace Morrowgate.Platform.Net;

/// <summary>
/// Replicates the object's position and rotation. The authority's samples travel on a sequenced channel at the
/// manager's transform rate, stamped with server time; other peers show the object about
/// <see cref="InterpolationDelay"/> seconds in the past, blending between the two samples around that moment.
/// <see cref="Teleport"/> bumps a counter carried by every later sample, so a lost packet cannot turn a jump
/// into a slide. Samples travel quantised (<see cref="TransformCodec"/>) and carry only what changed: a changed
/// value goes out in <see cref="Redundancy"/> sends in a row, so one or two lost datagrams lose nothing, and
/// every value goes out at least once per keyframe interval.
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
    bool m_FreshRelay;

    public TransformAuthority Authority { get; set; } = TransformAuthority.Server;

    /// <summary>How far in the past receivers show the object, in seconds.</summary>
    public float InterpolationDelay { get; set; } = 0.1f;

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
        m_FreshRelay = false;
    }

    public override void OnUpdate()
    {
        if (!IsSpawned || HasAuthority || !m_HasSample) return;
        Interpolate(NetworkManager!.ServerTimeAsDouble - InterpolationDelay);
    }

    void Interpolate(double renderTime)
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
                    SceneObject.SetPositionAndRotation(m_Positions[index], m_Rotations[index]);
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

    /// <summary>Writes this object's entry if it should go out now; false when there is nothing new.</summary>
    internal bool TryWriteSample(NetWriter writer, double now, double keyframeInterval)
    {
        QuantisedTransform q;
        float? age = null;
        if (HasAuthority)
        {
            q = TransformCodec.Quantise(SceneObject.Position, SceneObject.Rotation);
            bool moved = !q.Equals(m_Sent);
            bool repeating = m_FreshX > 0 || m_FreshY > 0 || m_FreshZ > 0 || m_FreshRotation > 0;
            if (!m_ForceSend && !moved && !repeating && now - m_SentAt < keyframeInterval) return false;
        }
        else if (IsServer && Authority == TransformAuthority.Owner && m_HasSample)
        {
            // Passing an owner's movement on: the newest sample as received, with the owner's own time stamp
            // (as an age), so receivers space the samples as the owner took them.
            if (!m_FreshRelay && now - m_SentAt < keyframeInterval) return false;
            q = TransformCodec.Quantise(m_Positions[m_Newest], m_Rotations[m_Newest]);
            age = (float)Math.Clamp(now - m_Times[m_Newest], 0, 10);
        }
        else return false;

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
        writer.WriteByte((byte)(m_TeleportCount | (age.HasValue ? HasAgeFlag : 0)));
        if (age is { } a) writer.WriteFloat(a);
        TransformCodec.Write(writer, q, mask);
        m_Sent = q;
        m_SentAt = now;
        if (full) m_FullAt = now;
        m_ForceSend = false;
        m_FreshRelay = false;
        return true;
    }

    /// <summary>The values last received, which an entry that leaves some out builds on.</summary>
    internal QuantisedTransform LastReceived => m_Received;

    internal void ReceiveSample(double time, byte teleportCount, Vector3 position, Quaternion rotation)
    {
        if (HasAuthority) return;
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
        m_FreshRelay = true;
        if (jump) m_ForceSend = true;
    }
}
