using System.Numerics;

namespace Morrowgate.Platform.Net;

/// <summary>
/// How a transform sample travels: each coordinate in whole centimetres as a 16-bit number (±327.67 m, far
/// beyond any arena; a value outside is clamped to the edge), a turn about the vertical axis as 16 bits of a
/// full circle (0.0055°), any other rotation as a whole quaternion. A mask byte says which of them the entry
/// carries; a receiver keeps the last value of the others, so a zombie walking on flat ground costs its x, z
/// and, while it turns, its yaw: 6 bytes instead of 28.
/// </summary>
public static class TransformCodec
{
    public const float PositionStep = 0.01f;

    /// <summary>Radians of one step of the yaw.</summary>
    public const float YawStep = MathF.Tau / 65536f;

    public const byte HasX = 1, HasY = 2, HasZ = 4, HasYaw = 8, HasRotation = 16;
    public const byte All = HasX | HasY | HasZ;
    const byte Known = HasX | HasY | HasZ | HasYaw | HasRotation;

    // A rotation whose x and z parts are this small turns about the vertical axis only.
    const float YawOnly = 1e-4f;

    public static short QuantisePosition(float v)
    {
        if (!float.IsFinite(v)) return 0;
        return (short)Math.Clamp((int)MathF.Round(v / PositionStep), -short.MaxValue, short.MaxValue);
    }

    public static float Position(short q) => q * PositionStep;

    /// <summary>The sample in its sent form; rotations about the vertical axis become a yaw step.</summary>
    public static QuantisedTransform Quantise(Vector3 position, Quaternion rotation)
    {
        var q = new QuantisedTransform
        {
            X = QuantisePosition(position.X),
            Y = QuantisePosition(position.Y),
            Z = QuantisePosition(position.Z),
        };
        rotation = float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W)
            && rotation.LengthSquared() > 1e-6f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        if (MathF.Abs(rotation.X) < YawOnly && MathF.Abs(rotation.Z) < YawOnly)
        {
            float yaw = 2f * MathF.Atan2(rotation.Y, rotation.W);
            q.Yaw = (ushort)((int)MathF.Round(yaw / YawStep) & 0xFFFF);
            q.YawOnly = true;
        }
        else q.Rotation = rotation;
        return q;
    }

    public static Vector3 PositionOf(in QuantisedTransform q) => new(Position(q.X), Position(q.Y), Position(q.Z));

    public static Quaternion RotationOf(in QuantisedTransform q) =>
        q.YawOnly ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, q.Yaw * YawStep) : q.Rotation;

    /// <summary>The fields of <paramref name="q"/> that <paramref name="mask"/> names (the rotation when it has either rotation bit), after the mask itself.</summary>
    public static void Write(NetWriter writer, in QuantisedTransform q, byte mask)
    {
        bool rotation = (mask & (HasYaw | HasRotation)) != 0;
        mask &= All;
        if (rotation) mask |= q.YawOnly ? HasYaw : HasRotation;
        writer.WriteByte(mask);
        if ((mask & HasX) != 0) writer.Write(q.X);
        if ((mask & HasY) != 0) writer.Write(q.Y);
        if ((mask & HasZ) != 0) writer.Write(q.Z);
        if ((mask & HasYaw) != 0) writer.Write(q.Yaw);
        else if ((mask & HasRotation) != 0) writer.WriteQuaternion(q.Rotation);
    }

    /// <summary>
    /// Reads an entry over the receiver's last values: the fields it carries replace theirs. False (nothing
    /// changed) on a short entry, an unknown mask bit or a broken quaternion.
    /// </summary>
    public static bool TryRead(NetReader reader, ref QuantisedTransform last, out byte mask)
    {
        if (!reader.TryReadByte(out mask) || (mask & ~Known) != 0 || (mask & (HasYaw | HasRotation)) == (HasYaw | HasRotation)) return false;
        var q = last;
        short s;
        if ((mask & HasX) != 0) { if (!reader.TryRead(out s)) return false; q.X = s; }
        if ((mask & HasY) != 0) { if (!reader.TryRead(out s)) return false; q.Y = s; }
        if ((mask & HasZ) != 0) { if (!reader.TryRead(out s)) return false; q.Z = s; }
        if ((mask & HasYaw) != 0)
        {
            if (!reader.TryRead(out ushort yaw)) return false;
            q.Yaw = yaw;
            q.YawOnly = true;
        }
        else if ((mask & HasRotation) != 0)
        {
            if (!reader.TryReadQuaternion(out var rotation)) return false;
            q.Rotation = rotation;
            q.YawOnly = false;
        }
        if (q.X == short.MinValue || q.Y == short.MinValue || q.Z == short.MinValue) return false;
        last = q;
        return true;
    }
}
