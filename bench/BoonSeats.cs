using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Physics;

namespace Morrowgate.Bench;

/// <summary>
/// The seats of absent clients for the boon benchmark: each frame, before the heroes, a bot brain walks each
/// hero with its character mover (as its owner would), fires through the server's checks (as its shot would
/// arrive) and asks for its super when the brain would press it.
/// </summary>
[ExecutionOrder(-50)]
sealed class BoonSeats : Component
{
    readonly List<HeroController> m_Heroes = new();
    readonly List<BotBrain> m_Brains = new();
    readonly List<CharacterMover?> m_Movers = new();
    readonly List<double> m_LastShot = new();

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
            if (decision.Super) hero.ServerSuper(decision.HasTarget ? decision.Aim : hero.Facing);
            if (!decision.Fire || now - m_LastShot[i] < hero.FireInterval || hero.ServerAmmo < 1f) continue;
            m_LastShot[i] = now;
            hero.ServerFire(hero.FireOrigin(decision.Aim), decision.Aim);
        }
    }
}
