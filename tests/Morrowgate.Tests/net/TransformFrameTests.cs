using System.Numerics;
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Net;

/// <summary>
/// The server's transform frames on their own, without sockets: a world of objects that come, go, walk, turn,
/// jump and teleport, a writer for one client and that client's reader, over a link that loses parts and
/// acknowledgements.
/// </summary>
public class TransformFrameTests
{
    const ulong Client = 7;

    sealed class World
    {
        public readonly NetworkIds Ids = new() { RestSeconds = 0.1 };
        public TransformCandidate[] Candidates = new TransformCandidate[64];
        readonly List<int> m_Live = new();
        readonly Random m_Random;
        public double Now;

        public World(int seed) => m_Random = new Random(seed);

        public int Length => Ids.SlotCount;

        public void Spawn(int every = 1, bool relayed = false, bool own = false, Vector3 at = default)
        {
            ulong id = Ids.Take(Now);
            int slot = NetworkIds.SlotOf(id);
            if (slot >= Candidates.Length) Array.Resize(ref Candidates, Candidates.Length * 2);
            Candidates[slot] = new TransformCandidate
            {
                Id = id,
                Transform = TransformCodec.Quantise(at, Quaternion.Identity),
                Every = (byte)every,
                Age = relayed ? 0.01f : -1f,
                Stamp = relayed ? Now : 0,
                Mover = own ? Client : ulong.MaxValue,
            };
            m_Live.Add(slot);
        }

        public void Despawn(int slot)
        {
            Ids.Release(Candidates[slot].Id, Now);
            Candidates[slot] = default;
            m_Live.Remove(slot);
        }

        public ref TransformCandidate At(int slot) => ref Candidates[slot];

        /// <summary>A tick of a busy room: most walk a step, some stand, a few run far, turn, tilt, rise or teleport; some come and go.</summary>
        public void Churn()
        {
            Now += 1.0 / 30.0;
            if (m_Live.Count > 2 && m_Random.NextDouble() < 0.06) Despawn(m_Live[m_Random.Next(m_Live.Count)]);
            if (m_Live.Count < 24 && m_Random.NextDouble() < 0.1)
                Spawn(m_Random.Next(3) == 0 ? 3 : 1, m_Random.Next(5) == 0, m_Random.Next(10) == 0,
                    new Vector3(m_Random.Next(-20, 20), 0f, m_Random.Next(-20, 20)));
            foreach (int slot in m_Live)
            {
                ref var c = ref Candidates[slot];
                var p = TransformCodec.PositionOf(c.Transform);
                var r = TransformCodec.RotationOf(c.Transform);
                double roll = m_Random.NextDouble();
                if (roll < 0.6) p += new Vector3(Step(0.6f), 0f, Step(0.6f));
                else if (roll < 0.7) p += new Vector3(Step(6f), 0f, Step(6f));
                else if (roll < 0.73) c.Teleports = (byte)((c.Teleports + 1) & NetworkTransform.TeleportMask);
                else if (roll < 0.76) p.Y = Step(3f);
                if (m_Random.NextDouble() < 0.4) r = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(m_Random.NextDouble() * 6.28));
                else if (m_Random.NextDouble() < 0.03) r = Quaternion.CreateFromYawPitchRoll(0.3f, (float)m_Random.NextDouble(), 0.2f);
                c.Transform = TransformCodec.Quantise(p, r);
                if (c.Age >= 0f && roll < 0.7)
                {
                    c.Stamp = Now;
                    c.Age = (float)(m_Random.NextDouble() * 0.2);
                }
            }
        }

        float Step(float most) => (float)((m_Random.NextDouble() * 2 - 1) * most);
    }

    /// <summary>A writer and a reader joined by a link that loses parts and acknowledgements, and holds acknowledgements back a tick or two.</summary>
    sealed class Link
    {
        public readonly TransformFrameWriter Writer = new();
        public readonly TransformFrameReader Reader = new();
        readonly NetWriter m_Part = new();
        readonly NetReader m_In = new();
        readonly Random m_Random;
        readonly List<(int seq, uint before, int due)> m_Acks = new();
        int m_Tick;
        public double Loss;
        public int MaxBytes = 1400;
        public int MostAckDelay = 2;
        public int WholeFramesCompared;
        public long Bytes;

        public Link(int seed, double loss)
        {
            m_Random = new Random(seed);
            Loss = loss;
        }

        public void Send(World world)
        {
            m_Tick++;
            Writer.Begin(world.Length, Client, world.Now);
            int seq = Writer.Seq;
            while (Writer.WritePart(m_Part, world.Candidates, world.Length, MaxBytes))
            {
                Assert.True(m_Part.Length <= MaxBytes, $"a part of {m_Part.Length} bytes");
                Bytes += m_Part.Length;
                if (m_Random.NextDouble() < Loss) continue;
                var bytes = m_Part.Span.ToArray();
                m_In.Reset(bytes, 0, bytes.Length);
                Assert.True(m_In.TryReadByte(out var kind) && kind == (byte)MessageKind.TransformFrame);
                Assert.Equal(TransformFrameReader.Outcome.Applied, Reader.Read(m_In, world.Now));
            }
            if (Reader.TryTakeAcknowledgement(out int whole, out uint before))
            {
                Assert.Equal(seq, whole);
                if (m_Random.NextDouble() >= Loss) m_Acks.Add((whole, before, m_Tick + m_Random.Next(MostAckDelay + 1)));
            }
            for (int i = m_Acks.Count - 1; i >= 0; i--)
            {
                if (m_Acks[i].due > m_Tick) continue;
                Assert.True(Writer.Acknowledge(m_Acks[i].seq, m_Acks[i].before));
                m_Acks.RemoveAt(i);
                // What the server now believes the client held at that frame is exactly what it held.
                if (Writer.HeldSeq < 0) continue;
                var held = Reader.RecordOf(Writer.HeldSeq);
                Assert.NotNull(held);
                AssertSameRecords(Writer.Held, held!.AsSpan(0, Reader.RecordLengthOf(Writer.HeldSeq)));
                WholeFramesCompared++;
            }
        }
    }

    static void AssertSameRecords(ReadOnlySpan<FrameSlot> server, ReadOnlySpan<FrameSlot> client)
    {
        for (int slot = 0; slot < Math.Max(server.Length, client.Length); slot++)
        {
            var s = slot < server.Length ? server[slot] : default;
            var c = slot < client.Length ? client[slot] : default;
            Assert.True(s.Id == c.Id && s.Teleports == c.Teleports && (s.Id == 0 || s.Transform.Equals(c.Transform)),
                $"slot {slot}: the server holds {s.Id} {s.Transform.X},{s.Transform.Y},{s.Transform.Z} t{s.Teleports}, the client {c.Id} {c.Transform.X},{c.Transform.Y},{c.Transform.Z} t{c.Teleports}");
        }
    }

    public static TheoryData<double, int, int> Links => new()
    {
        { 0.0, 1400, 1 },
        { 0.2, 1400, 2 },
        { 0.2, 90, 3 }, // frames in many parts
        { 0.5, 140, 4 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void The_client_holds_what_the_server_believes_it_holds_and_catches_up_once_the_link_clears(double loss, int maxBytes, int seed)
    {
        var world = new World(seed);
        for (int i = 0; i < 8; i++) world.Spawn(i % 3 == 0 ? 3 : 1, relayed: i == 5, own: i == 6);
        var link = new Link(seed, loss) { MaxBytes = maxBytes };
        for (int tick = 0; tick < 900; tick++)
        {
            world.Churn();
            link.Send(world);
        }
        Assert.True(link.WholeFramesCompared > 900 * (1 - loss) * (maxBytes < 200 ? 0.1 : 0.6), $"{link.WholeFramesCompared} whole frames");

        // The link clears and the room stands: a few sends later the client holds every object where it is,
        // and it costs nothing more.
        link.Loss = 0;
        for (int tick = 0; tick < 8; tick++) link.Send(world);
        var held = link.Reader.RecordOf(link.Writer.HeldSeq)!;
        for (int slot = 0; slot < world.Length; slot++)
        {
            ref var c = ref world.At(slot);
            if (c.Id == 0 || c.Mover == Client) continue;
            Assert.True(slot < link.Reader.RecordLengthOf(link.Writer.HeldSeq) && held[slot].Id == c.Id, $"slot {slot} is not held as {c.Id}");
            Assert.True(TransformFrameCodec.Same(c.Transform, held[slot].Transform), $"slot {slot} is held elsewhere");
            Assert.Equal(c.Teleports, held[slot].Teleports);
        }
        long entries = link.Writer.EntriesWritten;
        for (int tick = 0; tick < 6; tick++) link.Send(world);
        Assert.Equal(entries, link.Writer.EntriesWritten);
    }

    public static TheoryData<string, Vector3, float, int> Moves => new()
    {
        { "standing", Vector3.Zero, 0f, 0 },
        { "a step", new Vector3(0.12f, 0f, -0.09f), 0f, 3 },
        { "a step to one side", new Vector3(0.05f, 0f, 0f), 0f, 2 },
        { "a step and a turn", new Vector3(0.12f, 0f, -0.09f), 0.3f, 4 },
        { "a step and a sharp turn", new Vector3(0.12f, 0f, -0.09f), 2f, 7 },
        { "a turn where it stands", Vector3.Zero, -0.3f, 2 },
        { "a long way", new Vector3(3f, 0f, 2f), 0f, 5 },
        { "a step up", new Vector3(0f, 0.3f, 0f), 0f, 3 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_costs_its_changes_in_steps_from_what_the_client_holds(string what, Vector3 move, float turn, int bytes)
    {
        var world = new World(1);
        world.Spawn(at: new Vector3(4f, 0f, 4f));
        var link = new Link(1, 0) { MostAckDelay = 0 };
        link.Send(world); // the first frame goes whole; now the client holds it
        long before = link.Writer.EntryBytesWritten;
        ref var c = ref world.At(0);
        c.Transform = TransformCodec.Quantise(new Vector3(4f, 0f, 4f) + move, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
        link.Send(world);
        Assert.True(link.Writer.EntryBytesWritten - before == bytes, $"{what}: {link.Writer.EntryBytesWritten - before} bytes");
        var held = link.Reader.RecordOf(link.Reader.Seq)![0].Transform;
        Assert.Equal(TransformCodec.PositionOf(c.Transform), TransformCodec.PositionOf(held));
        // A turn sent as a step lands within half a step unit of the true yaw: 0.18°.
        float off = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(TransformCodec.RotationOf(held), TransformCodec.RotationOf(c.Transform)))));
        Assert.True(off <= TransformFrameCodec.YawStepUnits / 2 * TransformCodec.YawStep + 1e-4f, $"{what}: turned {off} rad off");
    }

    [Fact]
    public void An_object_sent_every_third_send_goes_in_one_frame_of_three_unless_it_jumps_and_a_new_one_goes_at_once()
    {
        var world = new World(1);
        world.Spawn(every: 3);
        var link = new Link(1, 0) { MostAckDelay = 0 };
        link.Send(world);
        long entries = link.Writer.EntriesWritten;
        for (int tick = 0; tick < 30; tick++)
        {
            ref var c = ref world.At(0);
            c.Transform.X += 10;
            link.Send(world);
        }
        Assert.Equal(10, link.Writer.EntriesWritten - entries);

        // A teleport does not wait for its turn, nor does a newcomer.
        entries = link.Writer.EntriesWritten;
        for (int tick = 0; tick < 3; tick++)
        {
            world.At(0).Teleports++;
            link.Send(world);
        }
        Assert.Equal(3, link.Writer.EntriesWritten - entries);
        world.Spawn(every: 3);
        entries = link.Writer.EntriesWritten;
        link.Send(world);
        Assert.True(link.Writer.EntriesWritten - entries >= 1);
        Assert.Equal(world.At(1).Id, link.Reader.RecordOf(link.Reader.Seq)![1].Id);
    }

    [Fact]
    public void An_acknowledgement_for_a_frame_never_sent_whole_is_turned_down_and_the_frames_stay_readable()
    {
        var world = new World(1);
        world.Spawn(at: Vector3.One);
        var link = new Link(1, 0) { MostAckDelay = 0 };
        Assert.False(link.Writer.Acknowledge(0, 0)); // nothing sent yet
        link.Send(world);
        link.Send(world);
        int newest = link.Writer.Seq;
        Assert.False(link.Writer.Acknowledge((newest + 1) & 0xFFFF, 0));
        Assert.False(link.Writer.Acknowledge((newest + 5000) & 0xFFFF, 0));
        Assert.False(link.Writer.Acknowledge(-1, 0));
        Assert.False(link.Writer.Acknowledge(70000, 0));
        Assert.True(link.Writer.Acknowledge(newest - 1, uint.MaxValue)); // old news, however it is told: nothing changes
        for (int tick = 0; tick < 5; tick++)
        {
            world.At(0).Transform.Z += 7;
            link.Send(world);
        }
        Assert.Equal(world.At(0).Transform, link.Reader.RecordOf(link.Reader.Seq)![0].Transform);
    }

    static byte[] Part(int seq, int back, int start, int end, params byte[] entries)
    {
        var writer = new NetWriter();
        TransformFrameCodec.WriteHeader(writer, seq, back, 1.0, start, end);
        writer.WriteBytes(entries);
        return writer.Span.ToArray();
    }

    const byte Generation1 = 1;

    public static TheoryData<string, byte[], string> BadParts => new()
    {
        { "cut in its header", Part(2, 1, 0, 0)[..5], nameof(TransformFrameReader.Outcome.Malformed) },
        { "a base beyond the ring", Part(2, 40, 0, 0), nameof(TransformFrameReader.Outcome.Malformed) },
        { "an end before its start", Part(2, 1, 5, 3), nameof(TransformFrameReader.Outcome.Malformed) },
        { "a base not held", Part(2, 2, 0, 0), nameof(TransformFrameReader.Outcome.NoBase) },
        { "older than the newest", Part(0, 0, 0, 0), nameof(TransformFrameReader.Outcome.Stale) },
        { "an entry cut short", Part(2, 1, 0, 0, Generation1 | TransformFrameCodec.HasX | TransformFrameCodec.Next, 5), nameof(TransformFrameReader.Outcome.Malformed) },
        { "a step for another life of the slot", Part(2, 1, 0, 0, 2 | TransformFrameCodec.HasX | TransformFrameCodec.Delta | TransformFrameCodec.Next, 5), nameof(TransformFrameReader.Outcome.Malformed) },
        { "a step for a slot not held", Part(2, 1, 0, 0, Generation1 | TransformFrameCodec.HasX | TransformFrameCodec.Delta, 3, 5), nameof(TransformFrameReader.Outcome.Malformed) },
        { "a yaw and a whole rotation", Part(2, 1, 0, 0, Generation1 | TransformFrameCodec.HasYaw | TransformFrameCodec.HasMore | TransformFrameCodec.Next, TransformFrameCodec.MoreRotation, 0, 0), nameof(TransformFrameReader.Outcome.Malformed) },
        { "an unknown bit", Part(2, 1, 0, 0, Generation1 | TransformFrameCodec.HasMore | TransformFrameCodec.Next, 0x40), nameof(TransformFrameReader.Outcome.Malformed) },
        { "a teleport count off the scale", Part(2, 1, 0, 0, Generation1 | TransformFrameCodec.HasMore | TransformFrameCodec.Next, TransformFrameCodec.MoreTeleports, 200), nameof(TransformFrameReader.Outcome.Malformed) },
        { "a value off the scale", Part(2, 1, 0, 0, Generation1 | TransformFrameCodec.HasX | TransformFrameCodec.Next, 0x00, 0x80), nameof(TransformFrameReader.Outcome.Malformed) },
        { "a step off the scale", Part(2, 1, 0, 0, Generation1 | TransformFrameCodec.HasZ | TransformFrameCodec.Delta | TransformFrameCodec.Next, 0x80), nameof(TransformFrameReader.Outcome.Malformed) },
        { "a turn cut short", Part(2, 1, 0, 0, Generation1 | TransformFrameCodec.HasYaw | TransformFrameCodec.Delta | TransformFrameCodec.Next), nameof(TransformFrameReader.Outcome.Malformed) },
        { "an entry past its part's end", Part(2, 1, 0, 1, Generation1 | TransformFrameCodec.HasX, 4, 1, 0), nameof(TransformFrameReader.Outcome.Malformed) },
        { "a skip of no slots", Part(2, 1, 0, 0, Generation1 | TransformFrameCodec.HasX, 0, 1, 0), nameof(TransformFrameReader.Outcome.Malformed) },
    };

    [Theory]
    [MemberData(nameof(BadParts))]
    public void A_bad_part_is_refused_whole_and_changes_nothing(string what, byte[] part, string outcome)
    {
        // The client holds frame 1, whole: slot 0 with generation 1 at z = -327.5 m (one step from the bottom of the scale).
        var reader = new TransformFrameReader();
        var good = new NetWriter();
        var held = new TransformCandidate { Id = NetworkIds.IdOf(0, Generation1), Transform = TransformCodec.Quantise(new Vector3(1f, 0f, -short.MaxValue * TransformCodec.PositionStep + 0.01f), Quaternion.Identity), Age = -1f, Mover = ulong.MaxValue, Every = 1 };
        var writer = new TransformFrameWriter();
        var candidates = new[] { held };
        writer.Begin(1, Client, 0.5);
        writer.WritePart(good, candidates, 1, 1400);
        writer.Begin(1, Client, 0.9);
        writer.WritePart(good, candidates, 1, 1400);
        var bytes = good.Span.ToArray();
        var input = new NetReader();
        input.Reset(bytes, 1, bytes.Length - 1);
        Assert.Equal(TransformFrameReader.Outcome.Applied, reader.Read(input, 0.9));
        Assert.True(reader.TryTakeAcknowledgement(out int seq, out _) && seq == 1);
        var before = reader.RecordOf(1)![0];

        input.Reset(part, 1, part.Length - 1);
        Assert.True(reader.Read(input, 1.0).ToString() == outcome, what);
        Assert.Equal(1, reader.Seq);
        Assert.Equal(before.Transform, reader.RecordOf(1)![0].Transform);
        Assert.Equal(before.Id, reader.RecordOf(1)![0].Id);
        Assert.False(reader.TryTakeAcknowledgement(out _, out _), $"{what}: a refused part was acknowledged");
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(1000.0)]
    [InlineData(500000.25)] // past one turn of the stamp
    public void A_frame_time_comes_back_to_a_tenth_of_a_millisecond_near_the_clients_clock(double time)
    {
        uint stamp = TransformFrameCodec.TimeStamp(time);
        foreach (double off in new[] { -2.0, 0.0, 0.3, 5.0 })
            Assert.InRange(TransformFrameCodec.TimeOf(stamp, time + off), time - 1e-4, time + 1e-9);
    }
}
