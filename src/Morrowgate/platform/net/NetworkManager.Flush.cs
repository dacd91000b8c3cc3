using System.Diagnostics;
using System.Numerics;
using LiteNetLib;

namespace Morrowgate.Platform.Net;

public sealed partial class NetworkManager
{
    const double KeyframeInterval = 1.0;
    /// <summary>
    /// Pongs remembered at once. At one ping a second this covers about eight seconds, so a lucky
    /// short trip ages out and the estimate can follow drift.
    /// </summary>
    const int ClockSamples = 8;

    readonly double[] m_ClockRtt = new double[ClockSamples];
    readonly double[] m_ClockOffset = new double[ClockSamples];
    int m_ClockSampleCount;
    int m_ClockNext;
    double m_ServerTimeOffset;
    double m_NextTransformSend;
    double m_NextPing;
    double m_NextStatistics;
    int m_PingsSent;
    double m_LastStatisticsAt;
    readonly NetWriter m_EntryScratch = new(64);

    /// <summary>Transform entries this client has written for the server.</summary>
    internal long TransformEntriesWritten { get; private set; }

    /// <summary>Replicated transforms are sent this many times a second.</summary>
    public float TransformSendRate { get; set; } = 30f;

    /// <summary>Seconds since this manager started, on its own monotonic clock (the frames' one under <see cref="GameTime.FixedClock"/>).</summary>
    double LocalTime => (GameTime.Timestamp() - m_StartTimestamp) / (double)Stopwatch.Frequency;

    /// <summary>
    /// The shared server clock in seconds: exact on the server, estimated on clients from the round trips of
    /// clock pings (the sample with the shortest trip wins, since it has the least room for error).
    /// </summary>
    public double ServerTimeAsDouble => m_Net == null ? 0 : LocalTime + m_ServerTimeOffset;

    public float ServerTime => (float)ServerTimeAsDouble;

    /// <summary>Seconds to add to this peer's own clock to read the server's: 0 on the server, estimated on clients.</summary>
    public double ServerTimeOffset => m_Net == null ? 0 : m_ServerTimeOffset;

    void FlushOutgoing(bool final)
    {
        if (m_Net == null) return;
        if (IsServer) FlushVariables();
        double now = LocalTime;
        if (IsServer) SendLatest(now);
        double interval = 1.0 / Math.Max(1f, TransformSendRate);
        // Due within a fraction of a frame counts as due: sends keep their rate on frames that come a hair early.
        if (final || now + SendSlack >= m_NextTransformSend)
        {
            m_NextTransformSend = Math.Max(m_NextTransformSend + interval, now + interval - SendSlack);
            if (IsServer) SendFrames(ServerTimeAsDouble);
            else SendTransforms();
        }
        if (!IsServer)
        {
            SendFrameAcknowledgement();
            if (m_Welcomed && now >= m_NextPing) SendTimePing();
        }
        if (now >= m_NextStatistics)
        {
            m_NextStatistics = now + 1.0;
            RefreshStatistics(Math.Max(1e-3, now - m_LastStatisticsAt));
            m_LastStatisticsAt = now;
        }
        m_Net.TriggerUpdate();
    }

    const double SendSlack = 0.004;

    // ---- an owner's transforms, to the server ----

    void SendTransforms()
    {
        if (m_ServerPeer == null || !IsConnectedClient) return;
        var writer = RentWriter();
        double now = ServerTimeAsDouble;
        int maxSize = m_ServerPeer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) - 8;
        BeginTransformBatch(writer, now);
        for (int i = 0; i < m_SpawnedList.Count; i++)
        {
            var nt = m_SpawnedList[i].NetworkTransform;
            if (nt == null || !nt.IsActiveAndEnabled) continue;
            int before = writer.Length;
            if (!nt.TryWriteSample(writer, now, KeyframeInterval)) continue;
            TransformEntriesWritten++;
            if (writer.Length > maxSize && before > 9)
            {
                // Too big for one sequenced datagram: send what came before, start the next with this entry.
                int entryLength = writer.Length - before;
                m_EntryScratch.Reset();
                m_EntryScratch.WriteBytes(writer.Span.Slice(before, entryLength));
                writer.Truncate(before);
                Send(m_ServerPeer, writer, DeliveryMethod.Sequenced);
                writer.Reset();
                BeginTransformBatch(writer, now);
                writer.WriteBytes(m_EntryScratch.Span);
            }
        }
        if (writer.Length > 9) Send(m_ServerPeer, writer, DeliveryMethod.Sequenced);
        ReturnWriter(writer);
    }

    /// <summary>
    /// Writes the nine header bytes that the length tests in SendTransforms count on. One time
    /// serves the whole batch; an entry whose sample is older carries its age.
    /// </summary>
    static void BeginTransformBatch(NetWriter writer, double now)
    {
        writer.WriteByte((byte)MessageKind.Transforms);
        writer.WriteDouble(now);
    }

    /// <summary>What the server believes of owners' samples; the game sets its arena and its heroes' speed.</summary>
    public OwnerSampleLimits OwnerSamples { get; set; } = OwnerSampleLimits.Default;

    // One transforms message, read whole before any of it is applied.
    struct TransformEntry
    {
        public NetworkTransform Transform;
        public double Time;
        public byte Teleports;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    /// <summary>
    /// Once this many entries are kept, a further one makes the message malformed and nothing of it
    /// is applied.
    /// </summary>
    const int MaxTransformEntries = 128;
    readonly TransformEntry[] m_TransformEntries = new TransformEntry[MaxTransformEntries];

    /// <summary>An owner's samples, on the server.</summary>
    void ReceiveTransforms(NetReader reader, RemoteClient from)
    {
        var statistics = from.Statistics;
        if (!reader.TryReadDouble(out var time) || !double.IsFinite(time))
        {
            CountDrop(statistics, DropReason.Malformed);
            return;
        }
        int count = 0;
        while (!reader.AtEnd)
        {
            float age = 0f;
            if (count == MaxTransformEntries || !reader.TryReadVarUInt(out var networkId) || !reader.TryReadByte(out var flags)
                || ((flags & NetworkTransform.HasAgeFlag) != 0 && (!reader.TryReadFloat(out age) || age < 0f || age > 10f)))
            {
                CountDrop(statistics, DropReason.Malformed);
                return;
            }
            byte teleports = (byte)(flags & NetworkTransform.TeleportMask);
            // The entry's values build on what this peer last received of the object; it is read whole before it
            // is judged, so the entries after it stay readable, and nothing is kept from a message turned down.
            var nt = m_Spawned.TryGetValue(networkId, out var obj) ? obj.NetworkTransform : null;
            var sample = nt != null ? nt.LastReceived : default;
            if (!TransformCodec.TryRead(reader, ref sample, out _))
            {
                CountDrop(statistics, DropReason.Malformed);
                return;
            }
            if (nt == null)
            {
                // Gone already (a despawn crossed it): it changes nothing, so the rest still counts.
                CountDrop(statistics, DropReason.Unknown);
                continue;
            }
            var position = TransformCodec.PositionOf(sample);
            var rotation = TransformCodec.RotationOf(sample);
            double sampleTime = time - age;
            if (nt.Authority != TransformAuthority.Owner || obj!.OwnerClientId != from.ClientId)
            {
                CountDrop(statistics, DropReason.Unauthorized);
                return;
            }
            if (!nt.BelievesOwnerSample(OwnerSamples, sampleTime, teleports, position, ServerTimeAsDouble))
            {
                CountDrop(statistics, DropReason.Implausible);
                nt.RaiseOwnerSampleRefused();
                return;
            }
            m_TransformEntries[count++] = new TransformEntry { Transform = nt, Time = sampleTime, Teleports = teleports, Position = position, Rotation = rotation };
        }
        double arrivedAt = ServerTimeAsDouble;
        for (int i = 0; i < count; i++)
        {
            ref var entry = ref m_TransformEntries[i];
            entry.Transform.ReceiveSample(entry.Time, entry.Teleports, entry.Position, entry.Rotation, arrivedAt);
            entry.Transform = null!;
        }
    }

    // ---- clock ----

    void ResetClock()
    {
        // A zero count is enough to forget the ring, as ReceiveTimePong searches just the slots
        // counted. A zero m_PingsSent starts the burst of quick pings over.
        m_ClockSampleCount = 0;
        m_ClockNext = 0;
        m_ServerTimeOffset = 0;
        m_PingsSent = 0;
        m_NextPing = 0;
    }

    /// <summary>
    /// A first guess: the server's time is about half a round trip old on arrival. Server time
    /// 50.0, trip 0.1 and local time 2.0 give an offset of 48.05. It stays out of the ring, so the
    /// first accepted pong replaces it.
    /// </summary>
    void SeedClock(double serverTime, double roundTrip)
    {
        m_ServerTimeOffset = serverTime + roundTrip / 2 - LocalTime;
    }

    void SendTimePing()
    {
        if (m_ServerPeer == null) return;
        // A burst at first for a quick estimate, then one a second to follow drift.
        m_PingsSent++;
        // The count has already gone up, so pings one to nine are followed after 0.1 s, the tenth
        // and later ones after 1 s.
        m_NextPing = LocalTime + (m_PingsSent < 10 ? 0.1 : 1.0);
        var writer = RentWriter();
        writer.WriteByte((byte)MessageKind.TimePing);
        writer.WriteDouble(LocalTime);
        Send(m_ServerPeer, writer, DeliveryMethod.Unreliable);
        ReturnWriter(writer);
    }

    void ReceiveTimePing(RemoteClient client, NetReader reader)
    {
        if (!reader.TryReadDouble(out var clientTime) || !reader.AtEnd || !double.IsFinite(clientTime))
        {
            CountDrop(client.Statistics, DropReason.Malformed);
            return;
        }
        var writer = RentWriter();
        writer.WriteByte((byte)MessageKind.TimePong);
        writer.WriteDouble(clientTime);
        writer.WriteDouble(ServerTimeAsDouble);
        Send(client.Peer, writer, DeliveryMethod.Unreliable);
        ReturnWriter(writer);
    }

    void ReceiveTimePong(NetReader reader)
    {
        if (!reader.TryReadDouble(out var sentAt) || !reader.TryReadDouble(out var serverTime) || !reader.AtEnd
            || !double.IsFinite(sentAt) || !double.IsFinite(serverTime))
        {
            CountDrop(m_ServerLink, DropReason.Malformed);
            return;
        }
        double now = LocalTime;
        double roundTrip = now - sentAt;
        if (roundTrip < 0 || roundTrip > 5) return; // not one of ours, or hopelessly late
        // Sent at 10.0, back at 10.1 with a server time of 60.0: the trip is 0.1 and the offset
        // 60.0 + 0.05 - 10.1 = 49.95. The server read its clock within the trip, so the error is
        // at most half of it, here 0.05.
        m_ClockRtt[m_ClockNext] = roundTrip;
        m_ClockOffset[m_ClockNext] = serverTime + roundTrip / 2 - now;
        m_ClockNext = (m_ClockNext + 1) % ClockSamples;
        if (m_ClockSampleCount < ClockSamples) m_ClockSampleCount++;
        int best = 0;
        for (int i = 1; i < m_ClockSampleCount; i++)
            if (m_ClockRtt[i] < m_ClockRtt[best]) best = i;
        // Taken over without smoothing, so a client's ServerTime can step a little either way when
        // another sample becomes the best.
        m_ServerTimeOffset = m_ClockOffset[best];
    }

    // ---- statistics ----

    void RefreshStatistics(double elapsed)
    {
        if (IsServer)
            for (int i = 0; i < m_ClientList.Count; i++) Refresh(m_ClientList[i].Statistics, m_ClientList[i].Peer, elapsed);
        else if (m_ServerPeer != null) Refresh(m_ServerLink, m_ServerPeer, elapsed);
    }

    static void Refresh(NetStatistics statistics, NetPeer peer, double elapsed)
    {
        var link = peer.Statistics;
        // Each counter is read once, so one number ends this period and starts the next; bytes
        // counted between two reads would be missing from the rates.
        long sent = link.BytesSent;
        long received = link.BytesReceived;
        statistics.BytesSentPerSecond = (float)((sent - statistics.LastBytesSent) / elapsed);
        statistics.BytesReceivedPerSecond = (float)((received - statistics.LastBytesReceived) / elapsed);
        statistics.LastBytesSent = sent;
        statistics.LastBytesReceived = received;
        statistics.BytesSent = sent;
        statistics.BytesReceived = received;
        long packetsSent = link.PacketsSent;
        long packetsLost = link.PacketLoss;
        long sentSince = packetsSent - statistics.LastPacketsSent;
        long lostSince = packetsLost - statistics.LastPacketsLost;
        // A loss may be noticed in a later period than its packet was sent in, so the share is
        // clamped to 100. 5 lost of 200 sent gives 2.5; with none sent it reads 0.
        statistics.LossPercent = sentSince > 0 ? Math.Clamp(100f * lostSince / sentSince, 0f, 100f) : 0f;
        statistics.LastPacketsSent = packetsSent;
        statistics.LastPacketsLost = packetsLost;
        statistics.PacketsSent = packetsSent;
        statistics.PacketsLost = packetsLost;
        statistics.RoundTripMs = peer.RoundTripTime;
    }
}
