using System.Numerics;

namespace Morrowgate.Platform.Net;

/// <summary>
/// How the server's transform frames travel. A frame is the state of every slot; each client is sent it as
/// changes against the newest frame that client has acknowledged (its base), so any one frame that arrives
/// brings the client up to date, a lost one costs nothing but bytes in the next, and a value that stays put
/// costs nothing at all. A frame too large for one datagram goes as parts, each over a range of slots.
/// <code>
/// part:  kind, frame number (u16), how far back its base is (u8, 0 = none: every entry whole),
///        server time (u32 of 0.1 ms, modulo: the receiver takes the value nearest its own clock),
///        first slot (varuint), end slot (varuint, 0 = the last part), entries…
/// entry: head, [slots skipped since the previous, varuint ≥ 1, unless <see cref="Next"/>], [more], x, z, [y]
///        (centimetres; with <see cref="Delta"/> every value present is an i8 step from the base, else i16),
///        [yaw (u16, or i8 steps of <see cref="YawStepUnits"/> with Delta) | quaternion], [teleports u8],
///        [age u16, 0.1 ms]
/// </code>
/// The head's low two bits are the object's generation (see <see cref="NetworkIds"/>), so an entry never
/// lands on another life of its slot.
/// </summary>
internal static class TransformFrameCodec
{
    public const byte GenerationMask = NetworkIds.Generations - 1;
    public const byte HasX = 4, HasZ = 8, HasYaw = 16, Delta = 32, Next = 64, HasMore = 128;
    public const byte MoreY = 1, MoreRotation = 2, MoreTeleports = 4, MoreAge = 8;
    const byte KnownMore = MoreY | MoreRotation | MoreTeleports | MoreAge;

    /// <summary>A yaw sent as a step from the base moves in units of this many yaw steps (0.35°).</summary>
    public const int YawStepUnits = 64;

    /// <summary>Slots go due together in runs this long, so a frame's entries sit side by side.</summary>
    const int DueRun = 8;

    /// <summary>The most an entry can take.</summary>
    public const int MaxEntryBytes = 3 + 1 + 1 + 3 * 2 + 16 + 1 + 2;

    /// <summary>The most a part's header can take.</summary>
    public const int MaxHeaderBytes = 1 + 2 + 1 + 4 + 3 + 3;

    const double TimeSteps = 10000.0;
    const double TimeWrap = 4294967296.0 / TimeSteps;

    /// <summary>Seconds of age an entry can carry (older samples say this much).</summary>
    public const float MaxAge = ushort.MaxValue / AgeSteps;
    const float AgeSteps = 10000f;

    /// <summary>Whether the slot's object is sent in that frame, at one send in <paramref name="every"/> (a run of slots at a time).</summary>
    public static bool IsDue(int slot, int seq, int every) => every <= 1 || (seq + slot / DueRun) % every == 0;

    /// <summary>The quantised values of an empty slot.</summary>
    public static QuantisedTransform Origin => new() { YawOnly = true };

    public static void WriteHeader(NetWriter writer, int seq, int back, double time, int start, int end)
    {
        writer.WriteByte((byte)MessageKind.TransformFrame);
        writer.Write((ushort)seq);
        writer.WriteByte((byte)back);
        writer.WriteUInt(TimeStamp(time));
        writer.WriteVarUInt((ulong)start);
        writer.WriteVarUInt((ulong)end);
    }

    /// <summary>A frame's time as it travels: tenths of a millisecond, modulo 2³² (about five days).</summary>
    public static uint TimeStamp(double time) => (uint)(long)Math.Floor(Math.Max(0.0, time) * TimeSteps);

    /// <summary>The server time a stamp stands for: of all it may stand for, the nearest to <paramref name="near"/>.</summary>
    public static double TimeOf(uint stamp, double near)
    {
        double t = stamp / TimeSteps;
        double turns = Math.Round((near - t) / TimeWrap);
        return t + Math.Max(0.0, turns) * TimeWrap;
    }

    /// <summary>
    /// The same values as far as the client's view goes: a yaw within half a step unit (what a step from the base
    /// leaves at most), a whole rotation within rounding (the receiver normalises what it reads once more).
    /// </summary>
    public static bool Same(in QuantisedTransform a, in QuantisedTransform b) =>
        a.X == b.X && a.Y == b.Y && a.Z == b.Z && SameRotation(a, b);

    static bool SameRotation(in QuantisedTransform a, in QuantisedTransform b) =>
        a.YawOnly == b.YawOnly && (a.YawOnly ? Math.Abs(Turn(a.Yaw, b.Yaw)) <= YawStepUnits / 2 : MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) >= 1f - 1e-6f);

    /// <summary>Yaw steps from <paramref name="from"/> to <paramref name="to"/> the short way round.</summary>
    static int Turn(ushort to, ushort from) => (short)(ushort)(to - from);

    /// <summary>
    /// Writes one entry; <paramref name="hasBase"/> when the base holds this same object. Returns the slot as the
    /// client holds it once the entry is in: the base with what the entry carries.
    /// </summary>
    public static FrameSlot WriteEntry(NetWriter writer, int gap, in TransformCandidate c, bool hasBase, in FrameSlot b)
    {
        var q = c.Transform;
        bool x, z, y, rotation, teleports, delta = false;
        int turnSteps = 0;
        if (hasBase)
        {
            x = q.X != b.Transform.X;
            z = q.Z != b.Transform.Z;
            y = q.Y != b.Transform.Y;
            rotation = !SameRotation(q, b.Transform);
            teleports = c.Teleports != b.Teleports;
            bool yawStep = rotation && q.YawOnly && b.Transform.YawOnly;
            turnSteps = yawStep ? (int)MathF.Round(Turn(q.Yaw, b.Transform.Yaw) / (float)YawStepUnits) : 0;
            delta = (x || y || z || rotation) && (!x || Small(q.X - b.Transform.X)) && (!z || Small(q.Z - b.Transform.Z))
                && (!y || Small(q.Y - b.Transform.Y)) && (!rotation || (yawStep && Small(turnSteps)));
        }
        else x = z = y = rotation = teleports = true;

        byte head = (byte)(NetworkIds.GenerationOf(c.Id) & GenerationMask);
        byte more = 0;
        if (x) head |= HasX;
        if (z) head |= HasZ;
        if (delta) head |= Delta;
        if (c.Age >= 0f) more |= MoreAge;
        if (gap == 0) head |= Next;
        if (rotation)
        {
            if (q.YawOnly) head |= HasYaw;
            else more |= MoreRotation;
        }
        if (y) more |= MoreY;
        if (teleports) more |= MoreTeleports;
        if (more != 0) head |= HasMore;

        writer.WriteByte(head);
        if (gap != 0) writer.WriteVarUInt((ulong)gap);
        if (more != 0) writer.WriteByte(more);
        if (x) WriteValue(writer, q.X, b.Transform.X, delta);
        if (z) WriteValue(writer, q.Z, b.Transform.Z, delta);
        if (y) WriteValue(writer, q.Y, b.Transform.Y, delta);
        if ((head & HasYaw) != 0)
        {
            if (delta) writer.WriteByte((byte)(sbyte)turnSteps);
            else writer.Write(q.Yaw);
        }
        else if ((more & MoreRotation) != 0) writer.WriteQuaternion(q.Rotation);
        if (teleports) writer.WriteByte(c.Teleports);
        if ((more & MoreAge) != 0) writer.Write((ushort)MathF.Round(Math.Clamp(c.Age, 0f, MaxAge) * AgeSteps));

        var held = hasBase ? b.Transform : Origin;
        held.X = q.X;
        held.Y = q.Y;
        held.Z = q.Z;
        if (rotation)
        {
            held.YawOnly = q.YawOnly;
            held.Yaw = !q.YawOnly ? (ushort)0 : delta ? (ushort)(b.Transform.Yaw + turnSteps * YawStepUnits) : q.Yaw;
            held.Rotation = q.YawOnly ? default : Quaternion.Normalize(q.Rotation);
        }
        return new FrameSlot { Id = c.Id, Transform = held, Teleports = c.Teleports, Stamp = c.Stamp };
    }

    static bool Small(int step) => step >= sbyte.MinValue && step <= sbyte.MaxValue;

    static void WriteValue(NetWriter writer, short value, short from, bool delta)
    {
        if (delta) writer.WriteByte((byte)(sbyte)(value - from));
        else writer.Write(value);
    }

    /// <summary>
    /// Reads one entry after <paramref name="previous"/> (the slot before the part's first for its first entry),
    /// over the base record. False on anything short, unknown or impossible: a step with no base of the same
    /// object, a yaw and a whole rotation, a value off the scale.
    /// </summary>
    public static bool TryReadEntry(NetReader reader, int previous, FrameSlot[]? baseRecord, int baseLength, out FrameEntry entry)
    {
        entry = default;
        if (!reader.TryReadByte(out var head)) return false;
        ulong gap = 0;
        if ((head & Next) == 0 && (!reader.TryReadVarUInt(out gap) || gap == 0 || gap >= NetworkIds.MaxSlots)) return false;
        int slot = previous + 1 + (int)gap;
        if (slot >= NetworkIds.MaxSlots) return false;
        byte more = 0;
        if ((head & HasMore) != 0 && (!reader.TryReadByte(out more) || more == 0 || (more & ~KnownMore) != 0)) return false;
        if ((head & HasYaw) != 0 && (more & MoreRotation) != 0) return false;
        ulong id = NetworkIds.IdOf(slot, head & GenerationMask);
        bool hasBase = baseRecord != null && slot < baseLength && baseRecord[slot].Id == id;
        bool delta = (head & Delta) != 0;
        if (delta && !hasBase) return false;
        var q = hasBase ? baseRecord![slot].Transform : Origin;
        byte teleports = hasBase ? baseRecord![slot].Teleports : (byte)0;
        if ((head & HasX) != 0 && !TryReadValue(reader, delta, ref q.X)) return false;
        if ((head & HasZ) != 0 && !TryReadValue(reader, delta, ref q.Z)) return false;
        if ((more & MoreY) != 0 && !TryReadValue(reader, delta, ref q.Y)) return false;
        if ((head & HasYaw) != 0)
        {
            if (delta)
            {
                if (!q.YawOnly || !reader.TryReadByte(out var turn)) return false;
                q.Yaw = (ushort)(q.Yaw + (sbyte)turn * YawStepUnits);
            }
            else
            {
                if (!reader.TryRead(out ushort yaw)) return false;
                q.Yaw = yaw;
            }
            q.YawOnly = true;
            q.Rotation = default;
        }
        else if ((more & MoreRotation) != 0)
        {
            if (!reader.TryReadQuaternion(out Quaternion rotation)) return false;
            q.Rotation = rotation;
            q.YawOnly = false;
            q.Yaw = 0;
        }
        if ((more & MoreTeleports) != 0 && (!reader.TryReadByte(out teleports) || teleports > NetworkTransform.TeleportMask)) return false;
        float age = 0f;
        if ((more & MoreAge) != 0)
        {
            if (!reader.TryRead(out ushort steps)) return false;
            age = steps / AgeSteps;
        }
        entry = new FrameEntry { Slot = slot, Id = id, Transform = q, Teleports = teleports, Age = age };
        return true;
    }

    static bool TryReadValue(NetReader reader, bool delta, ref short value)
    {
        int result;
        if (delta)
        {
            if (!reader.TryReadByte(out var step)) return false;
            result = value + (sbyte)step;
        }
        else
        {
            if (!reader.TryRead(out short whole)) return false;
            result = whole;
        }
        // short.MinValue is never sent (positions are clamped to ±short.MaxValue steps).
        if (result <= short.MinValue || result > short.MaxValue) return false;
        value = (short)result;
        return true;
    }
}
