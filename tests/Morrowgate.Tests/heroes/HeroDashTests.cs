/*
 * Checks the dash and the teleport that the owning client runs on request. The host owns the hero,
 * so DashOwnerRpc and TeleportOwnerRpc take effect inside the call; later frames carry the dash on
 * until its time is up, its target is reached or a teleport ends it. While it runs it replaces
 * walking and turning. Distances are worked out from 60 frames per second.
 */
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Physics;
using Xunit;

namespace Morrowgate.Tests.Heroes;

[Collection(SceneCollection.Name)]
public sealed class HeroDashTests : IDisposable
{
    readonly HeroHost m_Host = new();
    readonly HeroController m_Hero;

    public HeroDashTests()
    {
        m_Hero = m_Host.SpawnHero(Vector3.Zero);
        m_Host.Frames(2);
    }

    public void Dispose() => m_Host.Dispose();

    Vector3 At => m_Hero.Position;

    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_dash_moves_nothing_on_its_first_frame_then_equal_steps_and_ends_on_the_target()
    {
        var start = At;
        m_Hero.DashOwnerRpc(start + new Vector3(0f, 0f, 7f), 0.18f);
        // The host owns this hero: the call ran at once, and its first step moved nothing.
        Assert.True(m_Hero.IsDashing);
        Assert.Equal(start, At);

        var steps = new List<float>();
        float last = At.Z;
        // The cap of 20 ends the loop even if the dash never finishes, so the count below fails
        // instead of the test hanging.
        while (m_Hero.IsDashing && steps.Count < 20)
        {
            m_Host.Frames(1);
            steps.Add(At.Z - last);
            last = At.Z;
        }
        // 7 m × (1/60 s) / 0.18 s per frame, then the last step lands on the target.
        Assert.Equal(11, steps.Count);
        // 0.18 s is 10.8 frames: ten full steps of about 0.648 m make 6.48 m, and the eleventh
        // covers the remaining 0.52 m. Only the first ten are therefore equal.
        for (int i = 0; i < 10; i++) Assert.Equal(7f / 60f / 0.18f, steps[i], 3);
        AssertClose(start + new Vector3(0f, 0f, 7f), At);
        Assert.False(m_Hero.IsDashing);
    }

    /// <summary>
    /// Only x and z of the target count; a target above or below must neither lift the hero nor
    /// push it into the floor.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(-2f)]
    public void A_dash_keeps_the_height_it_started_at(float targetHeight)
    {
        var start = At;
        m_Hero.DashOwnerRpc(new Vector3(4f, targetHeight, 0f), 0.1f);
        m_Host.Frames(10);
        AssertClose(new Vector3(4f, start.Y, 0f), At);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_dash_without_duration_lands_at_once(float duration)
    {
        m_Hero.DashOwnerRpc(new Vector3(2f, 0f, 3f), duration);
        // Checked before any frame runs, so the whole move must happen inside the call.
        AssertClose(new Vector3(2f, At.Y, 3f), At);
        Assert.False(m_Hero.IsDashing);
        // Walking is back the very next frame.
        InputHub.Move = new Vector2(1f, 0f);
        m_Host.Frames(6);
        // 2 m from the dash plus six frames at 5 m/s, 0.5 m.
        Assert.Equal(2.5f, At.X, 2);
    }

    [Fact]
    public void A_second_dash_starts_again_from_where_the_first_one_got_to()
    {
        m_Hero.DashOwnerRpc(new Vector3(0f, 0f, 6f), 0.2f);
        m_Host.Frames(6);
        var midway = At;
        // Six frames are 0.1 s, half of the 0.2 s dash, so about 3 of the 6 m are done.
        Assert.InRange(midway.Z, 2.9f, 3.1f);
        m_Hero.DashOwnerRpc(new Vector3(4f, 0f, midway.Z), 0.1f);
        m_Host.Frames(3);
        // Three frames of 0.1 s: half of the way from the midway point to the new target.
        AssertClose(midway + new Vector3(2f, 0f, 0f), At, 0.05f);
        m_Host.Frames(10);
        AssertClose(new Vector3(4f, midway.Y, midway.Z), At);
    }

    [Fact]
    public void During_a_dash_the_stick_neither_walks_nor_turns_the_hero_even_outside_a_wave()
    {
        // Walking is refused in this phase, yet the dash must still carry the hero.
        m_Host.SetPhase(GamePhase.Intermission);
        var rotation = m_Hero.SceneObject.Rotation;
        InputHub.Move = new Vector2(1f, 0f);
        m_Hero.DashOwnerRpc(new Vector3(0f, 0f, 5f), 0.25f);
        m_Host.Frames(8);
        Assert.Equal(0f, At.X, 4);
        // Eight frames are 0.133 s of 0.25 s, about 2.7 m of 5; the wide band only shows that the
        // dash is under way.
        Assert.InRange(At.Z, 1f, 4.9f);
        Assert.Equal(rotation, m_Hero.SceneObject.Rotation);
    }

    [Fact]
    public void A_wall_stops_a_dash_where_the_mover_meets_it()
    {
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        wall.Size = new Vector3(10f, 3f, 1f);
        wall.Center = new Vector3(0f, 1.5f, 3f);
        // The target lies behind the wall, and 20 frames outlast the 12 the dash needs. It ends
        // with its time although the target is never reached.
        m_Hero.DashOwnerRpc(new Vector3(0f, 0f, 8f), 0.2f);
        m_Host.Frames(20);
        // The wall's face is at z = 2.5; the capsule keeps its radius and skin away.
        Assert.Equal(2.5f - 0.45f - 0.02f, At.Z, 2);
        Assert.False(m_Hero.IsDashing);
    }

    [Fact]
    public void A_teleport_cancels_the_dash_jumps_and_puts_the_collider_back()
    {
        var transform = m_Hero.GetComponent<Morrowgate.Platform.Net.NetworkTransform>()!;
        // The count is a byte and wraps from 255 to 0, so the expected value below is cast back
        // after adding one.
        byte jumps = transform.TeleportCount;
        var collider = m_Hero.GetComponent<CapsuleCollider>()!;
        var rotation = m_Hero.SceneObject.Rotation;

        m_Hero.DashOwnerRpc(new Vector3(0f, 0f, 6f), 0.3f);
        // Three of the dash's eighteen frames, so the teleport interrupts it well before its end.
        m_Host.Frames(3);
        m_Hero.TeleportOwnerRpc(new Vector3(-8f, 0f, 5f));

        Assert.False(m_Hero.IsDashing);
        Assert.Equal(new Vector3(-8f, 0f, 5f), At);
        Assert.Equal(rotation, m_Hero.SceneObject.Rotation);
        // Peers see a new jump count and snap instead of sliding across the room.
        Assert.Equal((byte)(jumps + 1), transform.TeleportCount);
        Assert.True(collider.Enabled);
        Assert.Contains(collider, Collider.All);
        // Ten more frames would show a dash that still pulled the hero toward its old target.
        m_Host.Frames(10);
        Assert.Equal(-8f, At.X, 3);
        Assert.Equal(5f, At.Z, 3);
    }
}
