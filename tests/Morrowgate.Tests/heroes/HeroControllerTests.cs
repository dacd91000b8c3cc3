/*
 * Covers the hero's frame update and its reactions to state changes. Most tests spawn a hero, set
 * the static InputHub as a player would, run a number of frames and compare position, facing or
 * fall speed with values worked out from 60 frames per second. Others change health, hero index or
 * spawn state and check the model, the magazines and the static registries, mostly without a frame
 * between, which shows that the reaction is immediate.
 */
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Xunit;

namespace Morrowgate.Tests.Heroes;

/// <summary>
/// The tests share static state such as InputHub, MainCamera and HeroController.All; xunit does not
/// run tests of one collection in parallel, so they cannot disturb each other's input.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HeroControllerTests : IDisposable
{
    readonly HeroHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measured from the forward vector: 0 degrees along +z and 90 along +x.
    /// </summary>
    static float YawDegrees(HeroController hero) => GameMath.Yaw(hero.SceneObject.Forward) * 180f / MathF.PI;

    /// <summary>
    /// Runs two frames before handing the hero over, so that a test measures from a hero already
    /// updated, not from its raw spawn point.
    /// </summary>
    HeroController SettledHero(Vector3 at = default)
    {
        var hero = m_Host.SpawnHero(at);
        m_Host.Frames(2);
        return hero;
    }

    [Fact]
    public void Spawning_registers_the_local_hero_and_applies_its_record_everywhere_it_shows()
    {
        // No frame follows the spawn, so registration, health, scale, colour and ammunition must
        // all be in place when spawning returns.
        var hero = m_Host.SpawnHero(Vector3.Zero);
        Assert.Same(hero, Assert.Single(HeroController.All));
        Assert.Same(hero, HeroController.Local);
        Assert.Same(hero, LocalHero.Current);
        Assert.Equal(120f, hero.Health!.Max.Value);
        Assert.Equal(120f, hero.Health.Current.Value);
        Assert.Equal(new Vector3(1.2f), hero.body!.LocalScale);
        Assert.Equal(3f, hero.Ammo);
        Assert.All(hero.tintRenderers!, r => Assert.Equal(HeroHost.Red, r!.Properties.BaseColor));
        Assert.Equal(Quaternion.Identity, hero.body.LocalRotation);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f, 0f, 1f)]   // no camera: stick up walks along world +z
    [InlineData(true, 0f, 0f, 1f, 0f, 1f)]    // a camera looking north: the same
    [InlineData(true, 90f, 0f, 1f, 1f, 0f)]   // camera turned to the east: stick up walks east
    [InlineData(true, 90f, 1f, 0f, 0f, -1f)]  // ... and stick right walks south
    public void Walking_follows_the_stick_relative_to_the_camera(bool camera, float yaw, float stickX, float stickY, float dirX, float dirZ)
    {
        var hero = SettledHero();
        if (camera) HeroHost.CameraYaw(yaw);
        var start = hero.Position;
        InputHub.Move = new Vector2(stickX, stickY);
        m_Host.Frames(30);

        var moved = hero.Position - start;
        // 30 frames at 60 per second and 5 m/s.
        AssertClose(new Vector3(dirX, 0f, dirZ) * 2.5f, new Vector3(moved.X, 0f, moved.Z), 0.01f);
        // Height is checked apart from the walk, with a small band above the floor, because the
        // mover may rest the hero slightly over it.
        Assert.InRange(hero.Position.Y, -0.001f, 0.03f);
        AssertClose(new Vector3(dirX, 0f, dirZ), hero.Facing);
    }

    [Fact]
    public void Half_a_stick_walks_at_half_speed()
    {
        var hero = SettledHero();
        InputHub.Move = new Vector2(0.5f, 0f);
        m_Host.Frames(60);
        // Speed scales with the stick's length: 0.5 × 5 m/s over 60 frames, one second, is 2.5 m.
        Assert.Equal(2.5f, hero.Position.X, 2);
    }

    [Fact]
    public void Each_frame_turns_by_turn_speed_times_dt_of_what_is_left()
    {
        var hero = SettledHero();
        InputHub.Move = new Vector2(1f, 0f);
        m_Host.Frames(1);
        // 20 × 1/60 = a third of the quarter turn.
        Assert.Equal(30f, YawDegrees(hero), 1);
        // Each frame leaves two thirds of the remaining angle, so the turn slows down as it closes
        // in: 60 degrees are left after the first frame, 40 after the second and practically none
        // after sixty more.
        m_Host.Frames(60);
        Assert.Equal(90f, YawDegrees(hero), 1);
    }

    [Theory]
    [InlineData(0.07f, 0.07f)] // squared length 0.0098: a stick at rest
    [InlineData(0f, 0f)]
    public void A_stick_nearly_at_rest_keeps_the_last_facing(float x, float y)
    {
        var hero = SettledHero();
        InputHub.Move = new Vector2(1f, 0f);
        m_Host.Frames(60);
        var rotation = hero.SceneObject.Rotation;
        InputHub.Move = new Vector2(x, y);
        m_Host.Frames(30);
        AssertClose(Vector3.UnitX, hero.Facing);
        // A dot product of 1 between unit quaternions means the same rotation, so the body has
        // stopped turning too, not just Facing.
        Assert.True(Quaternion.Dot(rotation, hero.SceneObject.Rotation) > 0.99999f);
    }

    [Fact]
    public void While_aiming_the_hero_faces_the_aim_and_not_its_walk()
    {
        var hero = SettledHero();
        InputHub.Move = new Vector2(1f, 0f);
        InputHub.Aim = new Vector2(0f, -1f);
        InputHub.IsAiming = true;
        m_Host.Frames(60);
        AssertClose(-Vector3.UnitZ, hero.Facing);
        AssertClose(-Vector3.UnitZ, hero.SceneObject.Forward, 1e-2f);
        // Sixty frames at 5 m/s are about 5 m; the lower bound leaves room for small losses.
        Assert.True(hero.Position.X > 4.5f); // it still walks east
    }

    /// <summary>
    /// Gravity is 25 m/s², so a frame of 0.02 s takes off 0.5: -2 - 0.5 = -2.5 on the ground and
    /// -10 - 0.5 = -10.5 in the air.
    /// </summary>
    [Theory]
    [InlineData(true, -2.5f)]   // grounded: reset to −2, then one frame of gravity
    [InlineData(false, -10.5f)] // in the air: the fall goes on
    public void A_grounded_hero_has_its_fall_reset_before_gravity(bool grounded, float expected)
    {
        // Fifty metres up, the hero is still falling after the settling frames.
        var hero = SettledHero(grounded ? Vector3.Zero : new Vector3(0f, 50f, 0f));
        GameTime.FixedDelta = 0.02f;
        // Set after settling, since those frames change the fall speed themselves.
        hero.VerticalVelocity = -10f;
        m_Host.Frames(1);
        Assert.Equal(expected, hero.VerticalVelocity, 4);
    }

    [Fact]
    public void A_hero_stands_on_the_floor_and_falls_onto_it_from_above()
    {
        var hero = SettledHero(new Vector3(0f, 3f, 0f));
        // Falling 3 m at 25 m/s² takes about half a second, so after 90 frames, 1.5 s, the hero
        // has long been at rest.
        m_Host.Frames(90);
        Assert.InRange(hero.Position.Y, 0f, 0.03f);
        // The speed of a standing hero is not zero: each frame resets it to -2 and then adds one
        // frame of gravity, 25 / 60.
        Assert.Equal(-2f - 25f / 60f, hero.VerticalVelocity, 3);
    }

    public static TheoryData<string> Still =>
        new() { "dead", "intermission", "boon choice", "no director" };

    [Theory]
    [MemberData(nameof(Still))]
    public void Outside_a_wave_or_when_dead_the_hero_is_still_but_its_ammunition_refills(string why)
    {
        // Starts in the air on purpose: if gravity still ran, the exact comparison of positions
        // below would fail.
        var hero = SettledHero(new Vector3(0f, 2f, 0f));
        hero.SetAmmo(0f, 0f);
        switch (why)
        {
            case "dead": hero.Health!.Kill(); break;
            case "intermission": m_Host.SetPhase(GamePhase.Intermission); break;
            case "boon choice": m_Host.SetPhase(GamePhase.BoonChoice); break;
            // Covers "no director": with the director despawned there is no running wave, and the
            // hero must hold still just as in a pause.
            default: m_Host.Director.NetworkObject!.Despawn(); break;
        }
        var position = hero.Position;
        var rotation = hero.SceneObject.Rotation;
        // Walk and aim are both held, so the hero stays still despite the input and not for want
        // of it.
        InputHub.Move = new Vector2(1f, 0f);
        InputHub.Aim = new Vector2(-1f, 0f);
        InputHub.IsAiming = true;
        m_Host.Frames(36);

        Assert.Equal(position, hero.Position);
        Assert.Equal(rotation, hero.SceneObject.Rotation);
        Assert.False(hero.aimIndicator!.Visible);
        // 0.6 s of a 1.2 s reload: half a shot on both sides.
        Assert.Equal(0.5f, hero.Ammo, 2);
        Assert.Equal(0.5f, hero.ServerAmmo, 2);
    }

    [Fact]
    public void The_aim_line_runs_from_the_feet_along_the_aim_for_the_attack_range()
    {
        // Stands away from the origin, so that a line drawn from the world's centre would not
        // pass.
        var hero = SettledHero(new Vector3(3f, 0f, 1f));
        HeroHost.CameraYaw(90f);
        InputHub.Aim = new Vector2(0f, 1f);
        InputHub.IsAiming = true;
        m_Host.Frames(1);

        var line = hero.aimIndicator!;
        Assert.True(line.Visible);
        Assert.Equal(2, line.PointCount);
        var start = hero.Position + new Vector3(0f, 0.05f, 0f);
        AssertClose(start, line.GetPoint(0));
        // With the camera at yaw 90, aiming up points to world +x, and 8 is the attack range.
        AssertClose(start + Vector3.UnitX * 8f, line.GetPoint(1));

        // IsAiming is still true here, but a squared length of 0.005 gives no usable direction, so
        // the line is hidden. The next step tests the reverse: a full aim without IsAiming.
        InputHub.Aim = new Vector2(0.05f, 0.05f);
        m_Host.Frames(1);
        Assert.False(line.Visible);
        InputHub.Aim = new Vector2(1f, 0f);
        InputHub.IsAiming = false;
        m_Host.Frames(1);
        Assert.False(line.Visible);
    }

    [Fact]
    public void The_dead_lie_flat_unless_the_model_plays_its_own_death_and_revival_stands_them_up_at_once()
    {
        var hero = SettledHero();
        // Lying flat is a quarter turn of the body about its own x axis; the hero's root rotation
        // is not involved.
        var flat = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        hero.Health!.Kill();
        Assert.True(Quaternion.Dot(flat, hero.body!.LocalRotation) > 0.99999f);
        // AnimatedDeath acts at once in both directions while the hero is dead, with no frame run
        // between the checks.
        hero.AnimatedDeath = true;
        Assert.Equal(Quaternion.Identity, hero.body.LocalRotation);
        hero.AnimatedDeath = false;
        Assert.True(Quaternion.Dot(flat, hero.body.LocalRotation) > 0.99999f);
        hero.Health.Revive(0.5f);
        Assert.Equal(Quaternion.Identity, hero.body.LocalRotation);
    }

    [Fact]
    public void Changing_the_hero_index_reapplies_looks_and_ammunition_but_not_the_maximum()
    {
        var hero = SettledHero();
        // Spends part of both magazines first, so that the refill caused by the new index can be
        // seen.
        hero.SetAmmo(1f, 1f);
        hero.HeroIndex.Value = 1;
        Assert.Equal(new Vector3(0.8f), hero.body!.LocalScale);
        Assert.All(hero.tintRenderers!, r => Assert.Equal(HeroHost.Green, r!.Properties.BaseColor));
        Assert.Equal(3f, hero.Ammo);
        Assert.Equal(3f, hero.ServerAmmo);
        // The maximum stays at the 120 given on spawning; a change of hero does not touch it.
        Assert.Equal(120f, hero.Health!.Max.Value);
        Assert.Equal("Vert", hero.Definition!.displayName);
    }

    [Fact]
    public void Despawning_the_local_hero_forgets_it_and_lets_go_of_the_input()
    {
        var hero = SettledHero();
        hero.NetworkObject!.Despawn();
        Assert.Empty(HeroController.All);
        Assert.Null(HeroController.Local);
        Assert.Null(LocalHero.Current);

        // A second spawn shows that the Local slot is really free and that no trace of the first
        // hero remains in the list.
        var next = SettledHero(new Vector3(4f, 0f, 0f));
        Assert.Same(next, HeroController.Local);
        Assert.Same(next, Assert.Single(HeroController.All));
    }

    [Fact]
    public void The_model_names_every_part_animation_drives_and_shows_the_chosen_hero()
    {
        var hero = SettledHero();
        var body = hero.body!;
        // These names are looked up as strings, so renaming a part in the model breaks the lookup
        // and fails here.
        foreach (var part in new[] { "LegL", "LegR", "ArmL", "ArmR", "EyeL", "EyeR", "Muzzle" })
            Assert.NotNull(body.Find("Model0")!.Find(part));
        // Both models exist under the body from the start, and the index only decides which is
        // active; Find also returns the inactive one.
        Assert.True(body.Find("Model0")!.ActiveSelf);
        Assert.False(body.Find("Model1")!.ActiveSelf);
        Assert.NotNull(body.Find("Model0")!.Find("Helmet"));
        Assert.NotNull(body.Find("Model1")!.Find("Hood"));

        hero.HeroIndex.Value = 1;
        // The switch of models is checked after one more frame, unlike the scale and colour, which
        // change with the index itself.
        m_Host.Frames(1);
        Assert.False(body.Find("Model0")!.ActiveSelf);
        Assert.True(body.Find("Model1")!.ActiveSelf);
        // The shadow hangs on the hero's root and not on the body, so the body's own scale does
        // not reach it.
        var shadow = hero.SceneObject.Find("BlobShadow")!;
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), shadow.LocalScale);
        Assert.Contains(shadow.GetComponentInChildren<MeshRenderer>()!, MeshRenderer.All);
    }
}
