using System.Numerics;
using Morrowgate.Boss;
using Morrowgate.Heroes;
using Morrowgate.Tests.Enemies;
using Xunit;

namespace Morrowgate.Tests.Boss;

/// <summary>
/// The default arena on a host held in the waves, with heroes placed by hand and the boss spawned where the test
/// wants it. The boss's tuning is the stock one (the record's defaults) unless the test changes it first, so the
/// figures of a test do not move with the shipped content.
/// </summary>
public sealed class BossHost : IDisposable
{
    public static readonly Vector3 C = ZombieHost.Centre;

    public readonly ZombieHost Zombies;

    public BossHost(int heroes = 1)
    {
        Zombies = new ZombieHost(heroes);
        CopyDefaults(Definition);
    }

    /// <summary>The tuning every boss of this host is built with.</summary>
    public BossDefinition Definition => Zombies.Host.Content.Boss;

    public HeroController Hero(int index) => HeroController.All[index];

    /// <summary>The boss at that point; without thinking, its brain is stopped at once so the test runs its attacks.</summary>
    public BossController Spawn(Vector3 at, bool think = true)
    {
        var boss = Zombies.Director.SpawnBoss(HeroController.All.Count, at);
        Assert.NotNull(boss);
        if (!think) boss!.StopBrain();
        return boss!;
    }

    /// <summary>Every hero far to the east, out of the boss's reach, but the ones the test places itself.</summary>
    public void ParkHeroes()
    {
        for (int i = 0; i < HeroController.All.Count; i++) ZombieHost.Place(Hero(i), C + new Vector3(18f, 0f, 0.5f * i - 1f));
    }

    /// <summary>Every hero but that one far out of the boss's reach.</summary>
    public void ParkHeroesBut(int kept)
    {
        for (int i = 0; i < HeroController.All.Count; i++)
            if (i != kept) ZombieHost.Place(Hero(i), C + new Vector3(18f, 0f, 0.5f * i - 1f));
    }

    public void Step(int frames = 1) => Zombies.Step(frames);

    public void StepSeconds(float seconds) => Zombies.StepSeconds(seconds);

    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f) => Zombies.RunUntil(condition, maxSeconds);

    static void CopyDefaults(BossDefinition into)
    {
        var defaults = new BossDefinition();
        foreach (var field in typeof(BossDefinition).GetFields()) field.SetValue(into, field.GetValue(defaults));
    }

    public void Dispose() => Zombies.Dispose();
}
