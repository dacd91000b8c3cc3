/*
 * Checks that a bot leaves dangerous ground. The constructor places a hero at the origin and
 * prewarms the effects; Show then puts a hazard near it, and the tests ask either the whole
 * BotBrain or BotHazards.Escape alone which way to go. The active effects are static state, so a
 * test that needs a second, separate case clears them first.
 */
using System.Numerics;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Tests.Heroes;
using Xunit;

namespace Morrowgate.Tests.Input;

/// <summary>A bot standing in a warning disc or a puddle walks out of it, the shortest way, before anything else.</summary>
[Collection(SceneCollection.Name)]
public sealed class BotHazardsTests : IDisposable
{
    readonly HeroHost m_Host = new();
    readonly HeroController m_Hero;

    public BotHazardsTests()
    {
        GameTime.FixedDelta = 0.05f;
        m_Hero = m_Host.SpawnHero(Vector3.Zero);
        m_Host.Frames(20);
        EnemyEffects.Prewarm(null);
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Start and end are the same point, so a lobbed shot lands exactly where it is shown.
    /// </summary>
    static void Show(EnemyEffectKind kind, Vector3 at, float radius) =>
        EnemyEffects.Spawn(kind, false, null, EnemyEffects.ReserveSlot(), at, at, radius, 3f, ZombieAI.ZoneColor, 0f, 3f);

    [Theory]
    [InlineData(EnemyEffectKind.TelegraphDisc, 1f, 0f)]
    [InlineData(EnemyEffectKind.GroundZone, 0f, -1.5f)]
    [InlineData(EnemyEffectKind.LobShot, -2f, 0f)]   // where the shot will land and spread
    public void The_bot_walks_straight_out_of_a_hazard_it_stands_in(EnemyEffectKind kind, float x, float z)
    {
        // A zombie ahead would have it close in; the hazard wins.
        m_Host.SpawnZombie(new Vector3(0f, 0f, 9f));
        var centre = new Vector3(x, 0f, z);
        Show(kind, centre, 2.5f);
        var decision = new BotBrain(1).Think(m_Hero, 0.05f);
        // The hero is at the origin, so the way out is the centre negated. A dot product above
        // 0.95 allows about 18 degrees of error.
        var away = Vector3.Normalize(-centre);
        Assert.True(Vector3.Dot(Vector3.Normalize(decision.Move), away) > 0.95f, $"moved {decision.Move}");
    }

    /// <summary>
    /// With a radius of 2, 2.6 m still counts and 2.8 m does not, so the margin lies between 0.6
    /// and 0.8 m.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.2f, true)]     // inside
    [InlineData(2f, 2.6f, true)]     // within the margin beyond the rim
    [InlineData(2f, 2.8f, false)]
    public void A_hazard_counts_out_to_a_margin_beyond_its_rim(float radius, float distance, bool inside)
    {
        Show(EnemyEffectKind.GroundZone, new Vector3(distance, 0f, 0f), radius);
        Assert.Equal(inside, BotHazards.Escape(Vector3.Zero, Vector3.UnitZ, out var way));
        if (inside) Assert.True(Vector3.Dot(way, -Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void On_a_centre_it_leaves_along_its_own_way_and_a_beam_is_no_hazard()
    {
        // On the exact centre no direction leads away, so the second argument decides, scaled to
        // unit length: (0, 0, -3) becomes (0, 0, -1).
        Show(EnemyEffectKind.TelegraphDisc, Vector3.Zero, 2f);
        Assert.True(BotHazards.Escape(Vector3.Zero, new Vector3(0f, 0f, -3f), out var way));
        Assert.Equal(-Vector3.UnitZ, way);
        // The disc must go first, or it would still count as a hazard and hide the answer for the
        // beam.
        EnemyEffects.ClearActive();
        EnemyEffects.Spawn(EnemyEffectKind.Beam, false, null, 0, Vector3.Zero, Vector3.UnitX, 0.1f, 3f, ZombieAI.ReviveColor, 0f, 0f);
        Assert.False(BotHazards.Escape(Vector3.Zero, Vector3.UnitZ, out _));
    }
}
