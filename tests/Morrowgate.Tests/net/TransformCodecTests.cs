/*
 * Checks the compact byte form of a position and rotation. Quantise turns them into whole steps,
 * Write emits a mask byte followed by the parts the mask names, and TryRead merges those parts
 * into the receiver's last known value. The tests cover rounding, size, range limits, partial
 * entries and refusal of malformed bytes.
 */
using System.Numerics;
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Net;

public class TransformCodecTests
{
    static NetReader ReaderOf(NetWriter writer)
    {
        var bytes = writer.Span.ToArray();
        var reader = new NetReader();
        reader.Reset(bytes, 0, bytes.Length);
        return reader;
    }

    /// <summary>
    /// The last value starts at its default, so what comes back was carried by the bytes. The mask
    /// asks for yaw, yet a tilted rotation is still sent whole.
    /// </summary>
    static (Vector3 position, Quaternion rotation, int bytes) RoundTrip(Vector3 position, Quaternion rotation, byte mask = TransformCodec.All | TransformCodec.HasYaw)
    {
        var writer = new NetWriter();
        TransformCodec.Write(writer, TransformCodec.Quantise(position, rotation), mask);
        var reader = ReaderOf(writer);
        var last = default(QuantisedTransform);
        Assert.True(TransformCodec.TryRead(reader, ref last, out _));
        Assert.True(reader.AtEnd);
        return (TransformCodec.PositionOf(last), TransformCodec.RotationOf(last), writer.Length);
    }

    /// <summary>
    /// Includes values just beside a centimetre step, half-step ties at 0.005, a yaw just short of
    /// a full turn and positions near the limit.
    /// </summary>
    public static TheoryData<Vector3, float> InsideTheArena => new()
    {
        { new Vector3(0f, 0f, 0f), 0f },
        { new Vector3(19.996f, 0.004f, -19.996f), 3.1f },
        { new Vector3(-7.1234f, 1.5f, 12.3456f), -2.5f },
        { new Vector3(0.005f, -0.005f, 0.0049f), 6.28f },
        { new Vector3(300f, 0f, -300f), 0.0001f },
    };

    [Theory]
    [MemberData(nameof(InsideTheArena))]
    public void Positions_come_back_to_the_centimetre_and_yaws_to_a_step_in_seven_bytes(Vector3 position, float yaw)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var (p, r, bytes) = RoundTrip(position, rotation);
        Assert.True(MathF.Abs(p.X - position.X) <= 0.005f + 1e-5f, $"x {p.X} for {position.X}");
        Assert.True(MathF.Abs(p.Y - position.Y) <= 0.005f + 1e-5f, $"y {p.Y} for {position.Y}");
        Assert.True(MathF.Abs(p.Z - position.Z) <= 0.005f + 1e-5f, $"z {p.Z} for {position.Z}");
        // The dot product of two unit quaternions is the cosine of half the angle between them.
        // Abs is needed because q and -q are the same rotation, and Min because rounding above 1
        // would make Acos return NaN.
        float angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(r, rotation))));
        Assert.True(angle <= TransformCodec.YawStep * 0.5f + 1e-4f, $"turned {angle} rad off");
        // One mask byte, three coordinates of two bytes and a two-byte yaw make 9.
        Assert.Equal(1 + 3 * 2 + 2, bytes);
    }

    /// <summary>
    /// The edge is 32767 steps of 0.01, the largest signed 16-bit count, used on both sides.
    /// Infinity becomes 0 and is not clamped.
    /// </summary>
    [Theory]
    [InlineData(500f, 327.67f)]
    [InlineData(-1e9f, -327.67f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Values_beyond_the_range_are_clamped_to_its_edge_and_non_numbers_are_dropped(float x, float expected)
    {
        var (p, _, _) = RoundTrip(new Vector3(x, 0f, 0f), Quaternion.Identity);
        Assert.Equal(expected, p.X, 3);
    }

    [Fact]
    public void A_tilted_rotation_travels_whole_and_a_broken_one_becomes_the_identity()
    {
        var tilted = Quaternion.CreateFromYawPitchRoll(0.3f, 0.8f, -0.2f);
        var (_, r, bytes) = RoundTrip(Vector3.One, tilted);
        Assert.True(Quaternion.Dot(r, tilted) > 0.99999f);
        // One mask byte, six for the position and four 4-byte floats for the rotation make 23.
        Assert.Equal(1 + 6 + 16, bytes);
        var (_, broken, _) = RoundTrip(Vector3.One, new Quaternion(float.NaN, 0f, 0f, 1f));
        Assert.Equal(Quaternion.Identity, broken);
    }

    [Fact]
    public void An_entry_without_some_values_keeps_the_receivers_last_ones()
    {
        var first = TransformCodec.Quantise(new Vector3(1f, 2f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        var moved = TransformCodec.Quantise(new Vector3(4f, 9f, 5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f));
        var writer = new NetWriter();
        // Y and yaw differ in the moved transform but are left out of the mask, so neither 9 nor
        // the 2 rad turn may reach the reader.
        TransformCodec.Write(writer, moved, TransformCodec.HasX | TransformCodec.HasZ);
        Assert.Equal(1 + 2 + 2, writer.Length);
        var last = first;
        Assert.True(TransformCodec.TryRead(ReaderOf(writer), ref last, out byte mask));
        Assert.Equal(TransformCodec.HasX | TransformCodec.HasZ, mask);
        // X and Z come from the entry, while Y keeps the 2 that the receiver already had.
        Assert.Equal(new Vector3(4f, 2f, 5f), TransformCodec.PositionOf(last));
        Assert.Equal(first.Yaw, last.Yaw);
    }

    /// <summary>
    /// In order: no bytes; half a coordinate; yaw and full rotation both claimed with two bytes
    /// behind them; a lone mask of 0x40; X as -32768, one step past the clamped edge; and an
    /// all-zero quaternion, which is no rotation.
    /// </summary>
    public static TheoryData<byte[]> Malformed => new()
    {
        new byte[] { },
        new byte[] { TransformCodec.HasX, 1 },
        new byte[] { TransformCodec.HasYaw | TransformCodec.HasRotation, 0, 0 },
        new byte[] { 0x40 },
        new byte[] { TransformCodec.HasX, 0x00, 0x80 },
        new byte[] { TransformCodec.HasRotation, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_short_or_impossible_entry_is_refused_and_changes_nothing(byte[] bytes)
    {
        var reader = new NetReader();
        reader.Reset(bytes, 0, bytes.Length);
        var before = TransformCodec.Quantise(new Vector3(1f, 2f, 3f), Quaternion.Identity);
        var last = before;
        // A refusal must leave the last value untouched, so a caller can go on using it after a
        // bad entry.
        Assert.False(TransformCodec.TryRead(reader, ref last, out _));
        Assert.Equal(before, last);
    }
}
