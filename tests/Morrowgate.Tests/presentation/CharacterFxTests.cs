/*
 * Drives a bare FxRig frame by frame and compares the pose CharacterFx gives it with values worked
 * out from its own Phase, Speed and KickAmount. Tests that look at one effect first let the rig
 * settle, because the pop-in at the start also changes the scale. Expected poses are computed
 * after the frame has run, as the state has moved on within it.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Presentation;
using Xunit;

namespace Morrowgate.Tests.Presentation;

/// <summary>The procedural animation on its own: the walk cycle, breathing, recoil and pop-in of a bare rig.</summary>
[Collection(SceneCollection.Name)]
public sealed class CharacterFxTests
{
    /// <summary>
    /// The stride turns 2.3 radians a metre, so 3 m give 6.9, with 1 % to spare either way. That is
    /// more than a full turn of 6.28, so Phase has to keep counting and not wrap.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void The_stride_follows_the_distance_walked_whatever_the_frame_rate(float frame)
    {
        using var rig = new FxRig(frame);
        rig.Settle();
        Assert.Equal(0f, rig.Fx.Phase, 3);
        rig.Walk(2.5f, 3f);
        // Standing again until the smoothed speed has died away: every metre walked has turned the stride once.
        rig.Frames((int)(2f / frame));
        Assert.InRange(rig.Fx.Phase, 3f * 2.3f * 0.99f, 3f * 2.3f * 1.01f);
    }

    /// <summary>
    /// 1 m at 1 m/s and 2 m at 2 m/s both take one second, so only the distance differs. The frames
    /// afterwards let the smoothed speed run out; their number may differ because a stride without
    /// speed no longer advances.
    /// </summary>
    [Fact]
    public void Twice_the_distance_in_the_same_frames_gives_twice_the_stride()
    {
        float slow, fast;
        using (var rig = new FxRig())
        {
            rig.Walk(1f, 1f);
            rig.Frames(120);
            slow = rig.Fx.Phase;
        }
        using (var rig = new FxRig())
        {
            rig.Walk(2f, 2f);
            rig.Frames(150);
            fast = rig.Fx.Phase;
        }
        Assert.InRange(fast / slow, 1.97f, 2.03f);
    }

    [Fact]
    public void Standing_still_only_breathes()
    {
        using var rig = new FxRig();
        rig.Settle();
        // Collects the extremes of the height over 200 frames, which must cover a whole breath for
        // both ends to be reached: about 2 % below and above 1. Position, rotation and width are
        // checked on each frame, since a brief twitch would not show in the extremes.
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            rig.Frames(1);
            low = MathF.Min(low, rig.Rig.LocalScale.Y);
            high = MathF.Max(high, rig.Rig.LocalScale.Y);
            Assert.Equal(Vector3.Zero, rig.Rig.LocalPosition);
            Assert.Equal(Quaternion.Identity, rig.Rig.LocalRotation);
            Assert.Equal(Quaternion.Identity, rig.Bone("LegL").LocalRotation);
            Assert.Equal(1f, rig.Rig.LocalScale.X, 5);
        }
        Assert.InRange(low, 0.977f, 0.982f);
        Assert.InRange(high, 1.018f, 1.023f);
    }

    [Fact]
    public void Walking_fast_swings_the_legs_opposite_and_a_teleport_counts_as_nine_metres_a_second()
    {
        using var rig = new FxRig(0.02f);
        rig.Settle();
        rig.Walk(3.5f, 3f);
        Assert.True(rig.Fx.Speed > 3f);
        // Full walk: the legs swing ±38° opposite each other with the stride.
        float swing = 38f * MathF.Sin(rig.Fx.Phase) * Math.Clamp(rig.Fx.Speed / 3f, 0f, 1f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * MathF.PI / 180f);
        // A quaternion and its negative are the same turn, hence the absolute value of the dot
        // product. The conjugate is the opposite turn, expected of the right leg.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rig.Bone("LegL").LocalRotation)) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Conjugate(expected), rig.Bone("LegR").LocalRotation)) > 0.99999f);

        rig.Root.Position += new Vector3(20f, 0f, 0f);
        float before = rig.Fx.Speed;
        rig.Frames(1);
        // 20 m in 0.02 s would be 1000 m/s, but the target is held at 9. One frame covers k = 1 -
        // e^-0.28 = 0.244 of the gap, so from 3.5 the speed only rises to about 4.84.
        float k = 1f - MathF.Exp(-14f * 0.02f);
        Assert.Equal(before + (9f - before) * k, rig.Fx.Speed, 3);
    }

    [Fact]
    public void A_kick_shortens_pushes_back_and_tilts_back_then_is_gone_a_seventh_of_a_second_later()
    {
        using var rig = new FxRig();
        rig.Settle();
        rig.Frames(1);
        // The height at rest still breathes, which is why the squash is checked against it with a
        // margin of 0.01 and not against 1.
        float rest = rig.Rig.LocalScale.Y;
        rig.Fx.Kick(1f);
        // The kick decays inside the frame that reads it: compare with what is left of it.
        rig.Frames(1);
        float k = rig.Fx.KickAmount;
        Assert.InRange(k, 0.85f, 0.9f);
        Assert.Equal(-0.18f * k, rig.Rig.LocalPosition.Z, 4);
        Assert.InRange(rig.Rig.LocalScale.Y, rest - 0.14f * k - 0.01f, rest - 0.14f * k + 0.01f);
        var tilt = CharacterFx.Euler(-6f * k, 0f, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(tilt, rig.Rig.LocalRotation)) > 0.99999f);
        rig.Frames(9);
        // Exactly 0, without a tolerance: the kick runs out completely and does not fade towards
        // zero for ever.
        Assert.Equal(0f, rig.Fx.KickAmount);
        Assert.Equal(0f, rig.Rig.LocalPosition.Z);
    }

    /// <summary>
    /// At age 0 the scale is tiny but above zero. An age past the 0.35 s duration stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.0001f)]
    [InlineData(0.35f, 1f)]
    [InlineData(1f, 1f)]
    public void The_pop_in_starts_from_nothing_and_settles_at_full_size(float age, float expected)
    {
        Assert.Equal(expected, CharacterFx.PopIn(age, 0.35f), 4);
    }

    [Fact]
    public void The_pop_in_overshoots_before_it_settles()
    {
        // Samples the curve every 5 ms. A curve that only climbed to 1 would fail the lower bound
        // of 1.05.
        float peak = 0f;
        for (float age = 0f; age < 0.35f; age += 0.005f) peak = MathF.Max(peak, CharacterFx.PopIn(age, 0.35f));
        Assert.InRange(peak, 1.05f, 1.12f);
    }

    [Fact]
    public void A_hand_flash_whitens_the_model_and_fades_in_a_seventh_of_a_second()
    {
        using var rig = new FxRig();
        rig.Settle();
        rig.Renderer.Properties.BaseColor = new Rgba(0.2f, 0.4f, 0.6f);
        rig.Fx.Flash();
        rig.Frames(1);
        Assert.InRange(rig.Renderer.Properties.Flash, 0.8f, 1f);
        // Only the flash changes: the tint set by someone else stays.
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f), rig.Renderer.Properties.BaseColor);
        rig.Frames(9);
        Assert.Equal(0f, rig.Renderer.Properties.Flash);
    }

    [Fact]
    public void Model_mode_keeps_only_the_pop_in_and_leaves_the_limbs_to_the_controller()
    {
        using var rig = new FxRig(0.02f);
        rig.Fx.SetModelMode(true);
        rig.Settle();
        rig.Walk(3f, 3f);
        // A walk at 3 m/s would swing the legs of a procedural rig, so untouched limbs show that
        // the mode was respected. The scale is exactly 1, which means breathing is off too.
        Assert.Equal(Vector3.Zero, rig.Rig.LocalPosition);
        Assert.Equal(Quaternion.Identity, rig.Rig.LocalRotation);
        Assert.Equal(Quaternion.Identity, rig.Bone("LegL").LocalRotation);
        Assert.Equal(Vector3.One, rig.Rig.LocalScale);
    }
}
