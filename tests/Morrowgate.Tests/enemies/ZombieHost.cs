using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;
using Morrowgate.Session;
using Morrowgate.Tests.Director;
using Xunit;

namespace Morrowgate.Tests.Enemies;

/// <summary>
/// The default arena on a host, its run held in the waves so the test spawns zombies itself and places the
/// heroes by hand around the open centre of the graveyard.
/// </summary>
public sealed class ZombieHost : IDisposable
{
    /// <summary>Open floor south of the arena's middle: clear from 2 m west of it to 20 m east, and 1.5 m north and south.</summary>
    public static readonly Vector3 Centre = new(-5f, 0f, -6.5f);

    public readonly DirectorHost Host;

    public ZombieHost(int heroes = 1)
    {
        Host = new DirectorHost(holdRun: true);
        for (int i = 1; i < heroes; i++) Host.AddHero();
        Director.SetPhase(GamePhase.Wave, 0f);
        Host.Step();
        for (int i = 0; i < HeroController.All.Count; i++) HeroController.All[i].SceneObject.Position = Centre + new Vector3(12f, 0f, 0f);
    }

    public GameDirector Director => Host.Director;

    public static List<EnemyDefinition> Enemies => GameSession.Config!.enemies!;

    public HeroController Hero(int index) => HeroController.All[index];

    public static void Place(HeroController hero, Vector3 position)
    {
        Assert.True(NavGrid.Current!.IsWalkable(position), $"{position} is not open floor");
        hero.SceneObject.Position = position;
    }

    /// <summary>A zombie of that kind standing still at the position (its agent stopped) unless told to walk.</summary>
    public ZombieAI Spawn(int kind, Vector3 position, bool walk = false, EliteModifier modifier = EliteModifier.None)
    {
        Assert.True(NavGrid.Current!.IsWalkable(position), $"{position} is not open floor");
        var zombie = Director.SpawnEnemyAt(position, kind, modifier != EliteModifier.None, modifier);
        Assert.NotNull(zombie);
        if (!walk) zombie!.Agent!.IsStopped = true;
        return zombie!;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.RunUntil(() => false, seconds);

    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f) => Host.RunUntil(condition, maxSeconds);

    public void Dispose() => Host.Dispose();
}
