using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Session;

namespace Morrowgate.DebugScenes;

/// <summary>
/// A still picture of the zombies' abilities, never part of play: on the host, once a hero stands in the arena,
/// it stops the run in a wave and stages around that hero a slam warning, a leaper in the air above its landing
/// disc, an acid puddle, and a necromancer's beam to a corpse. The actors are frozen in place; the hero cannot
/// be hurt.
/// </summary>
public sealed class AbilityShowcase : Component
{
    const float Long = 600f;

    bool m_Staged;
    ZombieAI? m_Leaper;
    Vector3 m_LeapFrom, m_LeapTo;

    public bool Staged => m_Staged;

    public override void OnUpdate()
    {
        var director = GameDirector.Instance;
        if (director == null || !director.IsServer || HeroController.All.Count == 0) return;
        var hero = HeroController.All[0];
        hero.Health?.SetInvulnerable(1f);
        if (!m_Staged) Stage(director, hero.Position);
        HoldLeap();
        director.ZombiesLeft.Value = GameDirector.LivingZombies();
    }

    void Stage(GameDirector director, Vector3 at)
    {
        var enemies = GameSession.Config?.enemies;
        if (enemies == null) return;
        director.StopRun();
        director.SetPhase(GamePhase.Wave, Long);
        m_Staged = true;

        var slammer = Actor(director, enemies, EnemyAbilityKind.GroundSlam, at + new Vector3(-4.5f, 0f, 1.5f));
        if (slammer != null)
            slammer.TelegraphRpc(slammer.SceneObject.Position, slammer.SceneObject.Position, slammer.Definition.radius, Long, false,
                EnemyEffects.ReserveSlot(), EnemyEffects.ReserveSlot());

        var spitter = Actor(director, enemies, EnemyAbilityKind.LobProjectile, at + new Vector3(6.5f, 0f, 4.5f));
        spitter?.SpawnZone(at + new Vector3(3.5f, 0f, 2.5f), spitter.Definition.radius, Long, 0f);

        // A corpse to raise: a fallen zombie kept lying there.
        var corpse = at + new Vector3(-2.5f, 0f, -2.5f);
        var fallen = Actor(director, enemies, EnemyAbilityKind.Melee, corpse);
        fallen?.Health?.Kill();
        var necromancer = Actor(director, enemies, EnemyAbilityKind.Revive, at + new Vector3(-6.5f, 0f, -3.5f));
        if (necromancer != null && fallen != null)
            necromancer.TelegraphRpc(necromancer.SceneObject.Position, fallen.SceneObject.Position, necromancer.Definition.radius, Long, true,
                EnemyEffects.ReserveSlot(), EnemyEffects.ReserveSlot());

        m_LeapFrom = at + new Vector3(5f, 0f, -1f);
        m_LeapTo = at + new Vector3(2f, 0f, -3.5f);
        m_Leaper = Actor(director, enemies, EnemyAbilityKind.Leap, m_LeapFrom);
        if (m_Leaper != null)
        {
            if (GameDirector.TryGroundPoint(m_LeapTo, out var landing)) m_LeapTo = landing;
            m_Leaper.TelegraphRpc(m_LeapFrom, m_LeapTo, m_Leaper.Definition.radius, Long, false, EnemyEffects.ReserveSlot(), EnemyEffects.ReserveSlot());
            m_Leaper.SceneObject.Rotation = GameMath.LookRotation(m_LeapTo - m_LeapFrom);
        }
    }

    // Halfway along its flight, at the top of its hop.
    void HoldLeap()
    {
        if (m_Leaper is not { IsAlive: true } leaper) return;
        leaper.SceneObject.Position = (m_LeapFrom + m_LeapTo) * 0.5f;
        if (leaper.body != null) leaper.body.LocalPosition = Vector3.UnitY * ZombieAI.LeapHopHeight;
    }

    /// <summary>A zombie of the first kind with that ability, standing still with its thinking switched off.</summary>
    static ZombieAI? Actor(GameDirector director, List<EnemyDefinition> enemies, EnemyAbilityKind ability, Vector3 at)
    {
        int index = enemies.FindIndex(e => e != null && e.ability == ability);
        if (index < 0) return null;
        var zombie = director.SpawnEnemyAt(at, index, false, EliteModifier.None);
        if (zombie == null) return null;
        zombie.Enabled = false;
        if (zombie.Agent != null) zombie.Agent.Enabled = false;
        return zombie;
    }
}
