using System.Numerics;

namespace Morrowgate.Platform.Net;

/// <summary>A transform sample as it travels (see <see cref="TransformCodec"/>): centimetres and a yaw step, or a whole rotation.</summary>
public struct QuantisedTransform : IEquatable<QuantisedTransform>
{
    public short X, Y, Z;
    public ushort Yaw;
    public bool YawOnly;
    public Quaternion Rotation;

    public readonly bool SameRotation(in QuantisedTransform other) =>
        YawOnly == other.YawOnly && (YawOnly ? Yaw == other.Yaw : Rotation == other.Rotation);

    public readonly bool Equals(QuantisedTransform other) => X == other.X && Y == other.Y && Z == other.Z && SameRotation(other);

    public override readonly bool Equals(object? obj) => obj is QuantisedTransform other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, Yaw, YawOnly, Rotation);
}
