using LiteNetLib;

namespace Morrowgate.Platform.Net;

/// <summary>
/// Network ids and the server's transform frames (see <see cref="NetworkIds"/>, <see cref="TransformFrameCodec"/>):
/// each transform send the server gathers what every slot would say once, then writes each client its own
/// frame against what that client acknowledged; a client rebuilds the frame, moves its copies, and
/// acknowledges it.
/// </summary>
public sealed partial class NetworkManager
{
    readonly NetworkIds m_Ids = new();
    TransformCandidate[] m_Candidates = new TransformCandidate[256];
    readonly TransformFrameReader m_FrameReader = new();
    // Per slot, the last frame part that carried it (its seq + 1), so what a part leaves out is found without a search.
    int[] m_CarriedIn = new int[256];
    int m_PartStamp;
    // Client, per slot: the id its entries last named, and how many times that id has changed. Frames are not
    // ordered with spawns and despawns: while a despawn is still being resent, frames may already carry a later
    // life of the slot, and after four lives that life has the very id of the copy still held. A copy only takes
    // the entries of its own life: the one the frames named when it spawned, or the next they name.
    ulong[] m_SlotIds = new ulong[256];
    int[] m_SlotLives = new int[256];

    /// <summary>The server's network ids.</summary>
    internal NetworkIds Ids => m_Ids;

    /// <summary>Transform frame parts this peer has sent.</summary>
    internal long FramePartsSent { get; private set; }

    /// <summary>Entries in the transform frames sent to each client so far, and their bytes (headers apart).</summary>
    internal (long Entries, long Bytes) FrameEntriesSent
    {
        get
        {
            long entries = 0, bytes = 0;
            for (int i = 0; i < m_ClientList.Count; i++)
            {
                entries += m_ClientList[i].Frames.EntriesWritten;
                bytes += m_ClientList[i].Frames.EntryBytesWritten;
            }
            return (entries, bytes);
        }
    }

    void SendFrames(double now)
    {
        int length = m_Ids.SlotCount;
        if (m_Candidates.Length < length) Array.Resize(ref m_Candidates, Math.Max(length, m_Candidates.Length * 2));
        Array.Clear(m_Candidates, 0, length);
        int count = 0;
        for (int i = 0; i < m_SpawnedList.Count; i++)
        {
            var obj = m_SpawnedList[i];
            var nt = obj.NetworkTransform;
            int slot = NetworkIds.SlotOf(obj.NetworkId);
            if (nt == null || !nt.IsActiveAndEnabled || slot < 0 || slot >= length) continue;
            ref var candidate = ref m_Candidates[slot];
            if (!nt.TryFillCandidate(ref candidate, now)) continue;
            candidate.Id = obj.NetworkId;
            count++;
        }
        if (count == 0) return;
        var writer = RentWriter();
        for (int c = 0; c < m_ClientList.Count; c++)
        {
            var client = m_ClientList[c];
            var frames = client.Frames;
            int maxSize = client.Peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);
            frames.Begin(length, client.ClientId, now);
            while (frames.WritePart(writer, m_Candidates, length, maxSize))
            {
                Send(client.Peer, writer, DeliveryMethod.Sequenced);
                FramePartsSent++;
            }
        }
        ReturnWriter(writer);
    }

    void ReceiveFrame(NetReader reader)
    {
        switch (m_FrameReader.Read(reader, ServerTimeAsDouble))
        {
            case TransformFrameReader.Outcome.Applied: break;
            case TransformFrameReader.Outcome.Malformed:
                CountDrop(m_ServerLink, DropReason.Malformed);
                return;
            default:
                CountDrop(m_ServerLink, DropReason.Unknown);
                return;
        }
        double time = m_FrameReader.Time;
        double arrivedAt = ServerTimeAsDouble;
        int stamp = ++m_PartStamp;
        var entries = m_FrameReader.Entries;
        for (int i = 0; i < entries.Length; i++)
        {
            ref readonly var entry = ref entries[i];
            if (entry.Slot >= m_CarriedIn.Length) Array.Resize(ref m_CarriedIn, Math.Max(entry.Slot + 1, m_CarriedIn.Length * 2));
            m_CarriedIn[entry.Slot] = stamp;
            NoteSlotId(entry.Slot, entry.Id);
            // An object this client has not been told of yet (its spawn is behind) takes the values when it comes.
            if (!m_Spawned.TryGetValue(entry.Id, out var obj) || !IsCurrentLife(obj, entry.Slot) || obj.NetworkTransform is not { } nt) continue;
            nt.ReceiveSample(time - entry.Age, entry.Teleports, TransformCodec.PositionOf(entry.Transform), TransformCodec.RotationOf(entry.Transform), arrivedAt);
        }
        if (!m_FrameReader.HasBase) return;
        // A server-moved object due in this frame and left out stands where the base has it: that is a sample too,
        // so it starts again on time instead of sliding from where it stopped long ago.
        var record = m_FrameReader.BaseRecord;
        int end = Math.Min(m_FrameReader.End, m_FrameReader.BaseLength);
        int seq = m_FrameReader.Seq;
        for (int slot = m_FrameReader.Start; slot < end; slot++)
        {
            if (slot < m_CarriedIn.Length && m_CarriedIn[slot] == stamp) continue;
            ref readonly var held = ref record[slot];
            if (held.Id == 0 || !m_Spawned.TryGetValue(held.Id, out var obj) || !IsCurrentLife(obj, slot) || obj.NetworkTransform is not { } nt) continue;
            if (nt.Authority != TransformAuthority.Server || nt.HasAuthority || !TransformFrameCodec.IsDue(slot, seq, nt.SendEvery)) continue;
            nt.ReceiveSample(time, held.Teleports, TransformCodec.PositionOf(held.Transform), TransformCodec.RotationOf(held.Transform), arrivedAt);
        }
    }

    void NoteSlotId(int slot, ulong id)
    {
        if (slot >= m_SlotIds.Length)
        {
            int length = Math.Max(slot + 1, m_SlotIds.Length * 2);
            Array.Resize(ref m_SlotIds, length);
            Array.Resize(ref m_SlotLives, length);
        }
        if (m_SlotIds[slot] == id) return;
        m_SlotIds[slot] = id;
        m_SlotLives[slot]++;
    }

    /// <summary>The copy's slot still holds its life in the frames (or holds nothing of it yet).</summary>
    bool IsCurrentLife(NetworkObject obj, int slot) =>
        slot >= 0 && slot < m_SlotIds.Length && m_SlotIds[slot] == obj.NetworkId && m_SlotLives[slot] == obj.FrameLife;

    /// <summary>A client's new copy: the life its slot's frames name now if they name its id, else the next.</summary>
    void NoteFrameLife(NetworkObject obj)
    {
        int slot = NetworkIds.SlotOf(obj.NetworkId);
        if (slot < 0) return;
        if (slot >= m_SlotIds.Length) NoteSlotId(slot, 0);
        obj.FrameLife = m_SlotIds[slot] == obj.NetworkId ? m_SlotLives[slot] : m_SlotLives[slot] + 1;
    }

    void ClearSlotLives()
    {
        Array.Clear(m_SlotIds);
        Array.Clear(m_SlotLives);
    }

    /// <summary>A newly spawned copy takes the newest frame's values of its own, when frames came before the spawn.</summary>
    void CatchUpSpawned(NetworkObject obj)
    {
        if (obj.NetworkTransform is not { } nt || !IsCurrentLife(obj, NetworkIds.SlotOf(obj.NetworkId))
            || !m_FrameReader.TryGetLatest(obj.NetworkId, out var held, out var time)) return;
        nt.ReceiveSample(time, held.Teleports, TransformCodec.PositionOf(held.Transform), TransformCodec.RotationOf(held.Transform));
    }

    void SendFrameAcknowledgement()
    {
        if (m_ServerPeer == null || !m_FrameReader.TryTakeAcknowledgement(out int seq, out uint before)) return;
        var writer = RentWriter();
        writer.WriteByte((byte)MessageKind.TransformAck);
        writer.Write((ushort)seq);
        writer.WriteUInt(before);
        Send(m_ServerPeer, writer, DeliveryMethod.Unreliable);
        ReturnWriter(writer);
    }

    void ReceiveFrameAcknowledgement(RemoteClient client, NetReader reader)
    {
        // A word for a frame never sent whole can only spoil that client's own view; it is refused and counted.
        if (!reader.TryRead(out ushort seq) || !reader.TryReadUInt(out uint before) || !reader.AtEnd || !client.Frames.Acknowledge(seq, before))
            CountDrop(client.Statistics, DropReason.Malformed);
    }
}
