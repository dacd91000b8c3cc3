using System.Numerics;

namespace Morrowgate.Platform.Net;

/// <summary>
/// Replicates the object's position and rotation. The authority's samples travel on a sequenced channel at the
/// manager's transform rate, stamped with server time; other peers show the object about
/// <see cref="InterpolationDelay"/> seconds in the past, blending between the two samples around that moment.
/// <see cref="Teleport"/> bumps a counter carried by every later sample, so a lost packet cannot turn a jump
/// into a slide.
/// </summary>
public sealed class NetworkTransform : NetworkBehaviour
{
    const int BufferSize = 16;
    internal const byte TeleportMask = 0x7F;
    internal const byte HasAgeFlag = 0x80;

    readonly double[] m_Times = new double[BufferSize];
    readonly Vector3[] m_Positions = new Vector3[BufferSize];
    readonly Quaternion[] m_Rotations = new Quaternion[BufferSize];
    int m_Count;
    int m_Newest = -1;
    byte m_TeleportCount;
    bool m_HasSample;

    // What the authority last sent, to skip still objects.
    Vector3 m_SentPosition;
    Quaternion m_SentRotation;
    double m_SentAt = double.NegativeInfinity;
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
        Vector3 position;
        Quaternion rotation;
        float? age = null;
        if (HasAuthority)
        {
            position = SceneObject.Position;
            rotation = SceneObject.Rotation;
            bool moved = position != m_SentPosition || rotation != m_SentRotation;
            if (!m_ForceSend && !moved && now - m_SentAt < keyframeInterval) return false;
        }
        else if (IsServer && Authority == TransformAuthority.Owner && m_HasSample)
        {
            // Passing an owner's movement on: the newest sample as received, with the owner's own time stamp
            // (as an age), so receivers space the samples as the owner took them.
            if (!m_FreshRelay && now - m_SentAt < keyframeInterval) return false;
            position = m_Positions[m_Newest];
            rotation = m_Rotations[m_Newest];
            age = (float)Math.Clamp(now - m_Times[m_Newest], 0, 10);
        }
        else return false;

        writer.WriteVarUInt(NetworkObject!.NetworkId);
        writer.WriteByte((byte)(m_TeleportCount | (age.HasValue ? HasAgeFlag : 0)));
        if (age is { } a) writer.WriteFloat(a);
        writer.WriteVector3(position);
        writer.WriteQuaternion(rotation);
        m_SentPosition = position;
        m_SentRotation = rotation;
        m_SentAt = now;
        m_ForceSend = false;
        m_FreshRelay = false;
        return true;
    }

    internal void ReceiveSample(double time, byte teleportCount, Vector3 position, Quaternion rotation)
    {
        if (HasAuthority) return;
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
