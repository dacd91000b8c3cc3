using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Tests.Director;
using Xunit;

namespace Morrowgate.Tests.Enemies;

/// <summary>Zombies in the default arena on a host: spawned by the waves, chasing, hitting, dying and counted out.</summary>
[Collection(SceneCollection.Name)]
public sealed class ZombieRoomTests
{
    [Fact]
    public void The_waves_spawn_zombies_that_chase_and_hit_the_hero_and_killing_them_all_clears_the_room()
    {
        using var host = new DirectorHost();
        var director = host.Director;
        var hero = HeroController.All[0];
        Assert.True(host.RunUntil(() => director.Phase.Value == GamePhase.Wave));
        Assert.True(host.RunUntil(() => ZombieAI.Active.Count > 0, 1f));

        // Left alone, the hero is reached and hurt.
        Assert.True(host.RunUntil(() => hero.Health!.Current.Value < hero.Health.Max.Value, 30f), "no zombie hit the hero");
        Assert.Equal(6, director.ZombiesLeft.Value);

        // Every zombie that shows up is struck down; the count drains and the room ends.
        hero.Health!.SetInvulnerable(1000f);
        bool cleared = host.RunUntil(() =>
        {
            for (int i = 0; i < ZombieAI.Active.Count; i++) ZombieAI.Active[i].Health!.ApplyDamage(1000f, hero);
            return director.Phase.Value == GamePhase.BoonChoice;
        }, 30f);
        Assert.True(cleared, $"phase {director.Phase.Value}, left {director.ZombiesLeft.Value}");
        Assert.Empty(ZombieAI.Active);
        Assert.Equal(0, director.ZombiesLeft.Value);
    }
}
