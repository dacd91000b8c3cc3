/*
 * Checks the boss's scaled health, its one-way enrage, and what its death or a room cleanup leaves
 * behind. Each spawning test builds its own BossHost, whose hero count sets the boss's health, and
 * keeps the brain from attacking so that only the test's own hits change anything. Tuning has to
 * be changed on the host's Definition before the boss is spawned. The late-joiner test goes round
 * the host's Spawn and builds the boss through the network manager, because it must set a
 * replicated value before the object is spawned.
 */
using System.Numerics;
using Morrowgate.Boss;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Boss;

/// <summary>The boss's health for the heroes present, its enrage, and what its death gives back to the room.</summary>
[Collection(SceneCollection.Name)]
public sealed class BossControllerTests
{
    static readonly Vector3 C = BossHost.C;

    /// <summary>
    /// Worked from the base of 1500: four heroes give 1500 × (1 + 0.6 × 3) = 4200, and boss index 2
    /// gives 1500 × (1 + 0.4 × 2) = 2700. The index counts from zero, so the first boss gets no
    /// increase.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1500f)]
    [InlineData(2, 0, 2400f)]
    [InlineData(3, 0, 3300f)]
    [InlineData(4, 0, 4200f)]
    [InlineData(0, 0, 1500f)]   // no hero counts as one
    [InlineData(1, 2, 2700f)]   // the third boss of a run: 1500 × 1.8
    public void Health_grows_by_sixty_percent_per_extra_hero_and_forty_per_boss_index(int players, int bossIndex, float expected)
    {
        Assert.Equal(expected, BossController.ScaledHealth(new BossDefinition(), players, bossIndex), 2);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_spawned_boss_has_the_health_of_the_heroes_in_the_match_and_counts_as_one_enemy_left(int heroes)
    {
        using var host = new BossHost(heroes);
        host.ParkHeroes();
        var boss = host.Spawn(C, think: false);

        Assert.Same(boss, BossController.Current);
        // Sixty percent of 1500 is 900 for each hero after the first, which gives 4200 for four.
        Assert.Equal(1500f + 900f * (heroes - 1), boss.Health!.Max.Value, 2);
        Assert.Equal(boss.Health.Max.Value, boss.Health.Current.Value);
        Assert.True(GameDirector.BossAlive());
        Assert.True(boss.Agent!.IsOnNavMesh);

        double next = 0;
        host.Zombies.Director.RoomTick(ref next);
        // No zombie was spawned, so the one enemy left is the boss itself.
        Assert.Equal(1, host.Zombies.Director.ZombiesLeft.Value);
    }

    [Fact]
    public void At_exactly_thirty_percent_the_boss_enrages_for_good_its_speed_and_tint_change_once()
    {
        using var host = new BossHost();
        // The stock shield would stop the first hit at 990 of 1500, and health could not come near
        // thirty percent.
        host.Definition.shieldThreshold = 0f;
        host.ParkHeroes();
        var boss = host.Spawn(C, think: false);
        var health = boss.Health!;
        var skin = boss.tintRenderers![0]!;
        // Read before the enrage, because the expected tint is blended from this starting colour.
        var before = skin.Properties.BaseColor;

        // 1500 − 1035 leaves 465, or 31 percent: just above the limit, so the boss must stay calm.
        health.ApplyDamage(1035f, null);
        host.Step();
        Assert.False(boss.Enraged.Value);
        Assert.Equal(2.2f, boss.Speed, 4);

        health.ApplyDamage(15f, null);
        // 465 − 15 = 450, exactly 0.3 of 1500. Comparing without tolerance proves that the hit
        // lands on the boundary, so the enrage below shows that the limit itself counts.
        Assert.Equal(0.3f, health.Normalized);
        host.Step();
        Assert.True(boss.Enraged.Value);
        Assert.Equal(2.2f * 1.5f, boss.Speed, 4);
        Assert.Equal(boss.Speed, boss.Agent!.Speed, 4);
        Assert.Equal(Rgba.Lerp(before, new Rgba(1f, 0.25f, 0.2f, 1f), 0.55f), skin.Properties.BaseColor);
        Assert.Equal(new Vector3(1.08f), boss.body!.LocalScale);
        Assert.Equal(0.65f, boss.TelegraphScale, 4);

        // Raising health again must neither calm the boss nor apply the factor twice: speed stays
        // at 2.2 × 1.5 = 3.3, not 2.2 and not 4.95.
        health.Revive(1f);
        host.Step();
        Assert.True(boss.Enraged.Value);
        Assert.Equal(3.3f, boss.Speed, 4);
    }

    [Fact]
    public void A_boss_that_arrives_already_enraged_as_on_a_late_joiner_shows_its_tint_at_once()
    {
        using var host = new BossHost();
        var manager = host.Zombies.Host.Session.networkManager!;
        // Building and spawning are separate calls here, which leaves a gap in which Enraged can
        // be set; host.Spawn would do both at once.
        var built = manager.InstantiateHere(host.Zombies.Host.Session.config!.bossPrefab, C, System.Numerics.Quaternion.Identity)!;
        var boss = built.GetComponent<BossController>()!;
        var skin = boss.tintRenderers![0]!;
        var before = skin.Properties.BaseColor;
        // The replicated values are in place before the spawn, as in a late joiner's snapshot.
        boss.Enraged.Value = true;
        built.GetComponent<Morrowgate.Platform.Net.NetworkObject>()!.Spawn();

        // No frame is stepped after Spawn, so the tint and the size must be applied during the
        // spawn itself.
        Assert.Equal(Rgba.Lerp(before, new Rgba(1f, 0.25f, 0.2f, 1f), 0.55f), skin.Properties.BaseColor);
        Assert.Equal(new Vector3(1.08f), boss.body!.LocalScale);
    }

    [Fact]
    public void The_boss_falling_raises_the_downed_heals_the_living_fills_every_super_and_kills_every_zombie()
    {
        using var host = new BossHost(heroes: 2);
        host.ParkHeroes();
        var boss = host.Spawn(C, think: false);
        var standing = host.Hero(0);
        var downed = host.Hero(1);
        // One hero is hurt and the other dead, so the same full-health check below covers both
        // healing and raising.
        standing.Health!.ApplyDamage(50f, null);
        downed.Health!.Kill();
        var zombies = new[] { host.Zombies.Spawn(0, C + new Vector3(8f, 0f, 0f)), host.Zombies.Spawn(0, C + new Vector3(10f, 0f, 0f)) };

        boss.Health!.Kill();

        // Nothing is stepped between the kill and these checks: the rewards and the Dead state
        // must be in place when Kill returns.
        Assert.False(GameDirector.BossAlive());
        Assert.False(boss.BrainRunning);
        Assert.Equal(BossBrainState.Dead, boss.BrainState.Value);
        foreach (var hero in new[] { standing, downed })
        {
            Assert.Equal(hero.Health!.Max.Value, hero.Health.Current.Value);
            Assert.Equal(1f, hero.SuperCharge.Value);
        }
        Assert.All(zombies, z => Assert.True(z.Health!.IsDead));
        // For a turn about X alone, the quaternion's X is the sine of half the angle, so 2 ×
        // asin(X) gives the angle back. A value near −0.707 means −90 degrees: the body lies
        // tipped over.
        Assert.Equal(-MathF.PI / 2f, 2f * MathF.Asin(boss.body!.LocalRotation.X), 3);

        // Gone from every peer after its delay, not before.
        host.StepSeconds(2.4f);
        Assert.True(boss.IsSpawned);
        host.StepSeconds(0.2f);
        Assert.False(boss.IsSpawned);
        Assert.Null(BossController.Current);
    }

    [Fact]
    public void The_room_cleanup_takes_a_living_boss_and_its_crystals_away()
    {
        using var host = new BossHost();
        host.ParkHeroes();
        var boss = host.Spawn(C, think: false);
        // The hit raises the shield, so the cleanup has a crystal to remove as well as the boss; a
        // lone hero gets just one.
        boss.Health!.ApplyDamage(boss.Health.Max.Value * 0.5f, null);
        Assert.Single(BossCrystal.Active);

        host.Zombies.Director.CleanupEnemies();
        host.Step();

        Assert.False(boss.IsSpawned);
        Assert.Null(BossController.Current);
        Assert.Empty(BossCrystal.Active);
        Assert.Empty(ZombieAI.Active);
    }
}
