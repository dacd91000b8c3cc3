using Morrowgate.Combat;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Session;

namespace Morrowgate.Tests.Combat;

/// <summary>
/// A fresh scene with a session that holds one hero record, and characters built off the network: there the
/// health rules act as they do on the server, so each rule can be checked without a host.
/// </summary>
public sealed class CombatFixture
{
    public readonly HeroDefinition Definition = new();

    public CombatFixture()
    {
        StartUp.ResetStatics();
        Scene.Reset();
        GameTime.Reset();
        var obj = new SceneObject("Session");
        obj.SetActive(false);
        obj.AddComponent<GameSession>().config = new GameConfig { heroes = new List<HeroDefinition> { Definition } };
        obj.SetActive(true);
    }

    public static Health Character(Team team, float max, float current = -1f)
    {
        var obj = new SceneObject(team.ToString());
        var health = obj.AddComponent<Health>();
        health.team = team;
        health.SetMaxHealth(max, true);
        if (current >= 0f) health.Current.Value = current;
        return health;
    }

    /// <summary>A zombie-team character whose zombie and boss rules are a probe.</summary>
    public static (Health Health, DamageHooksProbe Probe) HookedZombie(float max)
    {
        var obj = new SceneObject("Zombie");
        obj.SetActive(false);
        var health = obj.AddComponent<Health>();
        var probe = obj.AddComponent<DamageHooksProbe>();
        obj.SetActive(true);
        health.team = Team.Zombies;
        health.SetMaxHealth(max, true);
        return (health, probe);
    }

    /// <summary>A hero with its health and the fixture's definition applied, at a position.</summary>
    public HeroController Hero(float health = 100f, float x = 0f)
    {
        var obj = new SceneObject("Hero");
        obj.SetActive(false);
        obj.AddComponent<Health>().SetMaxHealth(health, true);
        var hero = obj.AddComponent<HeroController>();
        obj.SetActive(true);
        obj.Position = new System.Numerics.Vector3(x, 0f, 0f);
        hero.ApplyDefinition(0);
        return hero;
    }

    /// <summary>Moves the game clock on by exact binary steps, so boundaries land where the test says.</summary>
    public static void Elapse(float seconds)
    {
        const float step = 1f / 16f;
        for (float t = 0f; t < seconds - 1e-6f; t += step) GameTime.Advance(step);
    }
}
