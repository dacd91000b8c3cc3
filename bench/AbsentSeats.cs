using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Physics;
using Morrowgate.Session;

namespace Morrowgate.Bench;

/// <summary>
/// The seats of the absent clients: each frame, before the heroes, a bot brain walks each hero with its
/// character mover (as its owner would), fires through the server's checks (as its shot would arrive) and,
/// where the benchmark wants supers, asks for its super when the brain would press it.
/// </summary>
[ExecutionOrder(-50)]
internal sealed class AbsentSeats : Component
{
    readonly List<HeroController> m_Heroes = new();
    readonly List<BotBrain> m_Brains = new();
    readonly List<CharacterMover?> m_Movers = new();
    readonly List<double> m_LastShot = new();
    bool m_PressesSuper;

    /// <summary>The seats, still empty; with <paramref name="pressesSuper"/> their bots also cast supers.</summary>
    public static AbsentSeats Open(Scene scene, bool pressesSuper = false)
    {
        var seats = new SceneObject("BenchSeats", scene).AddComponent<AbsentSeats>();
        seats.m_PressesSuper = pressesSuper;
        return seats;
    }

    /// <summary>Three heroes of clients that never connect, seated at once: the host is their server but not their owner.</summary>
    public static AbsentSeats SeatThree(Scene scene, NetworkManager manager, GameContent content)
    {
        var seats = Open(scene);
        seats.SeatThree(manager, content);
        return seats;
    }

    /// <summary>Three heroes of clients that never connect: the host is their server but not their owner.</summary>
    public void SeatThree(NetworkManager manager, GameContent content)
    {
        for (int i = 1; i <= 3; i++)
        {
            var built = manager.InstantiateHere(content.Config.heroPrefab, SpawnPoint.Pick(SpawnPoint.Kind.Hero, i), Quaternion.Identity)!;
            var hero = built.GetComponent<HeroController>()!;
            hero.HeroIndex.Value = i % Math.Max(1, content.Config.heroes!.Count);
            built.GetComponent<NetworkObject>()!.SpawnAsPlayerObject((ulong)(100 + i));
            Add(hero, 7 + i);
        }
    }

    public void Add(HeroController hero, int seed)
    {
        m_Heroes.Add(hero);
        m_Brains.Add(new BotBrain(seed));
        m_Movers.Add(hero.GetComponent<CharacterMover>());
        m_LastShot.Add(-10f);
    }

    public override void OnUpdate()
    {
        float dt = GameTime.DeltaTime;
        double now = GameTime.Time;
        for (int i = 0; i < m_Heroes.Count; i++)
        {
            var hero = m_Heroes[i];
            if (!hero.IsAlive || hero.Definition == null) continue;
            var decision = m_Brains[i].Think(hero, dt);
            m_Movers[i]?.Move(decision.Move * hero.Definition.moveSpeed * dt + Vector3.UnitY * (-2f * dt));
            if (m_PressesSuper && decision.Super) hero.ServerSuper(decision.HasTarget ? decision.Aim : hero.Facing);
            if (!decision.Fire || now - m_LastShot[i] < hero.FireInterval || hero.ServerAmmo < 1f) continue;
            m_LastShot[i] = now;
            hero.ServerFire(hero.FireOrigin(decision.Aim), decision.Aim);
        }
    }
}
