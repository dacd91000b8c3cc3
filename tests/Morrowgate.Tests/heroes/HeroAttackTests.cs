/*
 * Drives the basic attack along two paths. Release raises an attack through InputHub, so the
 * owner's checks run before the server's, while direct calls to ServerFire and SpawnProjectiles
 * skip the earlier stages and test the server or the volley alone. Ammunition and intervals depend
 * on game time, which moves only when Wait or the host runs frames, so the order of waits and
 * shots decides each result. Results are read from the hero's two magazines, ShotsAccepted, the
 * Fired event and the static list Projectile.Active.
 */
using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Heroes;

/// <summary>
/// The basic attack on a host whose own hero is owner and server at once: the owner's magazine and fire
/// interval, the server's tolerance, the origin and direction checks, and the shape of a volley.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HeroAttackTests : IDisposable
{
    const float Step = 0.05f;

    readonly HeroHost m_Host = new();
    readonly HeroController m_Hero;
    int m_Volleys;

    public HeroAttackTests()
    {
        // Wait divides by the same Step, so the frame length must be set before any frame runs;
        // otherwise the waits would not last the seconds they name.
        GameTime.FixedDelta = Step;
        m_Hero = m_Host.SpawnHero(Vector3.Zero);
        // Fired is counted apart from ShotsAccepted, so a test can tell a volley that was launched
        // from a shot that the server took.
        m_Hero.Fired += () => m_Volleys++;
        // Past the first fire interval of the clock, with a full magazine.
        Wait(1f);
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Rounds rather than truncates, because a quotient such as 0.35 / 0.05 may come out just under
    /// 7 in floating point and would lose a frame.
    /// </summary>
    void Wait(float seconds) => m_Host.Frames((int)MathF.Round(seconds / Step));

    /// <summary>A mouse release toward +x; true when the server took the shot.</summary>
    bool Release()
    {
        // The attack is handled inside RaiseAttack, with no frame in between, so comparing the
        // counter before and after is enough.
        int before = m_Hero.ShotsAccepted;
        InputHub.RaiseAttack(new Vector2(1f, 0f));
        return m_Hero.ShotsAccepted == before + 1;
    }

    [Fact]
    public void Three_shots_at_the_interval_empty_the_magazine_and_a_reload_gives_the_next()
    {
        // Releases a little over the 0.35 s interval apart, so frame rounding never decides.
        Assert.True(Release());
        Wait(0.4f);
        Assert.True(Release());
        Wait(0.4f);
        Assert.True(Release());
        Assert.Equal(2f / 3f, m_Hero.Ammo, 3); // 3 shots spent, 0.8 s of reload at 1 shot per 1.2 s

        Assert.False(Release()); // too soon after the third
        Wait(0.35f);
        Assert.False(Release()); // the interval is over, but 0.958 of a shot is not one
        Assert.Equal(3, m_Volleys);

        Wait(0.1f); // 0.45 s after the third: 1.04 shots
        Assert.True(Release());
        Assert.Equal(4, m_Volleys);
    }

    [Fact]
    public void Attack_speed_shortens_the_interval_and_the_reload_on_both_sides()
    {
        m_Hero.AttackSpeedBonus.Value = 0.5f;
        // The bonus divides the time: 0.35 s / 1.5 = 0.2333 s between shots.
        Assert.Equal(0.35f / 1.5f, m_Hero.FireInterval, 5);

        Assert.True(Release());
        Wait(0.2f);
        Assert.False(Release());
        Wait(0.05f); // 0.25 s ≥ 0.2333 s
        Assert.True(Release());

        // The first argument sets the owner's magazine and the second the server's. With the bonus
        // one shot reloads in 1.2 s / 1.5 = 0.8 s, so both must reach exactly 1 from empty.
        m_Hero.SetAmmo(0f, 0f);
        Wait(0.8f);
        Assert.Equal(1f, m_Hero.Ammo, 3);
        Assert.Equal(1f, m_Hero.ServerAmmo, 3);
    }

    /// <summary>
    /// The first three rows wait ten intervals so that only ammunition decides: 0.8 of a shot is
    /// enough and 0.75 is not. The last two have ammunition to spare and test the interval: 0.71 of
    /// it passes and 0.69 does not. An accepted shot costs a whole unit, so the server's magazine
    /// can go below zero, as in 0.85 - 1 = -0.15.
    /// </summary>
    [Theory]
    [InlineData(0.85f, 10f, true, -0.15f)]
    [InlineData(0.8f, 10f, true, -0.2f)]
    [InlineData(0.75f, 10f, false, 0.75f)]
    [InlineData(3f, 0.71f, true, 2f)]
    [InlineData(3f, 0.69f, false, 3f)]
    public void The_server_accepts_a_shot_with_some_slack_in_ammunition_and_interval(
        float serverAmmo, float fractionOfInterval, bool accepted, float ammoAfter)
    {
        // This first shot starts the interval against which the second one is measured.
        Assert.True(m_Hero.ServerFire(m_Hero.FireOrigin(Vector3.UnitX), Vector3.UnitX));
        m_Hero.SetAmmo(3f, serverAmmo);
        // Exactly that much game time in one frame, then the frame's own refill taken back.
        GameTime.TimeScale = fractionOfInterval * 0.35f / Step;
        // For the 0.71 row the time scale is 0.71 × 0.35 / 0.05 = 4.97, so this single frame lasts
        // 0.2485 s of game time.
        m_Host.Frames(1);
        GameTime.TimeScale = 1f;
        m_Hero.SetAmmo(3f, serverAmmo);

        Assert.Equal(accepted, m_Hero.ServerFire(m_Hero.FireOrigin(Vector3.UnitX), Vector3.UnitX));
        Assert.Equal(ammoAfter, m_Hero.ServerAmmo, 4);
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(1.5f, true)]
    public void A_reported_origin_too_far_from_the_hero_is_replaced_by_the_servers_own(float offset, bool keptAsReported)
    {
        var expected = m_Hero.FireOrigin(Vector3.UnitZ);
        var reported = expected + new Vector3(offset, 0f, 0f);
        // The shot is accepted in both rows; a distant origin changes where the projectile starts,
        // not whether it is fired.
        Assert.True(m_Hero.ServerFire(reported, Vector3.UnitZ));

        var flight = Assert.Single(Projectile.Active);
        Assert.Equal(keptAsReported ? reported : expected, flight.SceneObject.Position);
        Assert.True(flight.Authoritative);
        Assert.Same(m_Hero, flight.Source);
    }

    [Fact]
    public void A_shot_straight_up_is_spent_and_fires_nothing_and_bad_vectors_spend_nothing()
    {
        // Flattened to the ground, a vertical direction has no length, so there is nothing to fire
        // along. The call returns false although the shot is counted and paid for: 3 - 1 = 2.
        Assert.False(m_Hero.ServerFire(m_Hero.FireOrigin(Vector3.Zero), Vector3.UnitY));
        Assert.Equal(2f, m_Hero.ServerAmmo, 4);
        Assert.Empty(Projectile.Active);
        Assert.Equal(1, m_Hero.ShotsAccepted);

        // Waits past the 0.35 s interval, so that the refusals below come from the bad vectors and
        // not from the shot just spent.
        Wait(0.5f);
        float before = m_Hero.ServerAmmo;
        Assert.False(m_Hero.ServerFire(new Vector3(float.NaN, 1f, 0f), Vector3.UnitX));
        Assert.False(m_Hero.ServerFire(Vector3.UnitY, new Vector3(float.PositiveInfinity, 0f, 0f)));
        // Exact equality holds because no frame, and so no reload, runs after the value was read.
        Assert.Equal(before, m_Hero.ServerAmmo);
        Assert.Empty(Projectile.Active);
    }

    [Fact]
    public void A_shot_is_normalised_flat_and_leaves_from_the_muzzle_point()
    {
        // Dropping y leaves (3, 0, 4) with length 5, which gives (0.6, 0, 0.8).
        Assert.True(m_Hero.ServerFire(m_Hero.FireOrigin(Vector3.UnitX), new Vector3(3f, 2f, 4f)));
        var flight = Assert.Single(Projectile.Active);
        var direction = flight.Direction;
        Assert.Equal(0f, direction.Y);
        Assert.Equal(0.6f, direction.X, 4);
        Assert.Equal(0.8f, direction.Z, 4);
    }

    [Theory]
    [InlineData(GamePhase.Intermission)]
    [InlineData(GamePhase.BoonChoice)]
    [InlineData(GamePhase.GameOver)]
    public void Outside_the_waves_a_release_fires_nothing_and_keeps_the_magazine(GamePhase phase)
    {
        m_Host.SetPhase(phase);
        Assert.False(Release());
        Assert.Equal(3f, m_Hero.Ammo);
        Assert.Equal(0, m_Volleys);
        // Calls the server directly, since the refused release above does not show that the server
        // also checks the phase.
        Assert.False(m_Hero.ServerFire(m_Hero.FireOrigin(Vector3.UnitX), Vector3.UnitX));
    }

    [Fact]
    public void A_dead_hero_fires_nothing()
    {
        m_Hero.Health!.Kill();
        Assert.False(Release());
        Assert.Equal(0, m_Volleys);
    }

    [Fact]
    public void A_release_turns_the_hero_at_once_along_the_shot()
    {
        Assert.True(Release());
        // No frame has run since the release, so the turn must happen within the attack itself and
        // not through the gradual turning of the frame update.
        Assert.Equal(Vector3.UnitX, m_Hero.Facing);
        var forward = Vector3.Transform(Vector3.UnitZ, m_Hero.SceneObject.Rotation);
        Assert.Equal(1f, forward.X, 4);
    }

    /// <summary>
    /// The arc is spread plus fan, centred on the aim, with projectiles at both ends and equal
    /// steps between. Spread 20 and fan 10 give 30 degrees, so three projectiles fly at -15, 0 and
    /// 15. A fan raises a single projectile to three; without one it flies straight ahead.
    /// </summary>
    public static TheoryData<int, int, float, float, float[]> Volleys => new()
    {
        // count, extra, spread, fan → angles of the projectiles
        { 1, 0, 0f, 0f, new[] { 0f } },
        { 1, 0, 0f, 10f, new[] { -5f, 0f, 5f } },
        { 1, 0, 20f, 10f, new[] { -15f, 0f, 15f } },
        { 2, 1, 30f, 0f, new[] { -15f, 0f, 15f } },
        { 5, 0, 40f, 0f, new[] { -20f, -10f, 0f, 10f, 20f } },
    };

    [Theory]
    [MemberData(nameof(Volleys))]
    public void A_volley_spreads_its_projectiles_evenly_over_the_spread_and_the_fan(
        int count, int extra, float spread, float fan, float[] angles)
    {
        var attack = m_Hero.Definition!.attack;
        attack.projectileCount = count;
        attack.spreadAngle = spread;
        m_Hero.ExtraProjectiles.Value = extra;
        m_Hero.FanAngle.Value = fan;

        m_Hero.SpawnProjectiles(Vector3.UnitY, Vector3.UnitZ, attack, authoritative: false);

        Assert.Equal(angles.Length, Projectile.Active.Count);
        for (int i = 0; i < angles.Length; i++)
        {
            var d = Projectile.Active[i].Direction;
            // With x before z the angle is 0 along +z, the aim of this volley, and grows toward
            // +x.
            float degrees = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            Assert.Equal(angles[i], degrees, 3);
            Assert.False(Projectile.Active[i].Authoritative);
        }
        // Fired is raised once for the volley, not once for each projectile.
        Assert.Equal(1, m_Volleys);
    }

    /// <summary>
    /// 20 + 10 = 30 is cut to 24. Any fan, even 0.1, lifts 1 to 3 but leaves 4 alone, and a count
    /// of 0 still fires one.
    /// </summary>
    [Theory]
    [InlineData(20, 10, 0f, 24)]
    [InlineData(30, 0, 5f, 24)]
    [InlineData(1, 0, 0.1f, 3)]
    [InlineData(4, 0, 10f, 4)]
    [InlineData(0, 0, 0f, 1)]
    public void A_volley_holds_at_most_24_and_at_least_3_with_a_fan(int count, int extra, float fan, int expected)
    {
        // The computed size and the number really spawned are checked separately, so the two
        // cannot drift apart.
        Assert.Equal(expected, HeroController.VolleySize(count, extra, fan));
        var attack = m_Hero.Definition!.attack;
        attack.projectileCount = count;
        m_Hero.ExtraProjectiles.Value = extra;
        m_Hero.FanAngle.Value = fan;
        m_Hero.SpawnProjectiles(Vector3.UnitY, Vector3.UnitZ, attack, authoritative: true);
        Assert.Equal(expected, Projectile.Active.Count);
    }
}
