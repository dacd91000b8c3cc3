using System.Numerics;
using Morrowgate.Boss;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;

namespace Morrowgate.DebugScenes;

/// <summary>
/// A scene for looking at the boss, never part of play: on the host, once the waves of the first room begin, it
/// brings the boss in beside the local hero, takes it down to its shield so a crystal stands, and has it slam
/// again and again behind the shield. The heroes cannot be hurt and the room's zombies are sent away while it runs.
/// </summary>
public sealed class BossStage : Component
{
    /// <summary>Where the hero watches from, and where the boss stands.</summary>
    public Vector3 heroAt = new(2f, 0f, -8.5f);
    public Vector3 bossAt = new(0.5f, 0f, -1.5f);

    BossController? m_Boss;
    Routine? m_Slam;

    public override void OnUpdate()
    {
        var director = GameDirector.Instance;
        if (director == null || !director.IsServer || !director.CombatActive || HeroController.All.Count == 0) return;
        var heroes = HeroController.All;
        for (int i = 0; i < heroes.Count; i++) heroes[i].Health?.SetInvulnerable(1f);
        // The room's zombies are sent away, so the boss is seen alone.
        var zombies = ZombieAI.Active;
        for (int i = zombies.Count - 1; i >= 0; i--)
            if (i < zombies.Count) zombies[i].DespawnAndDestroy();

        if (m_Boss == null)
        {
            heroes[0].TeleportOwnerRpc(heroAt);
            m_Boss = BossController.Current ?? director.SpawnBoss(heroes.Count, bossAt);
            if (m_Boss?.Health is not { } health) return;
            m_Boss.StopBrain();
            // Facing the hero, so the camera behind the hero sees its face and crown.
            m_Boss.SceneObject.Rotation = GameMath.LookRotation(GameMath.Horizontal(heroAt - m_Boss.SceneObject.Position));
            health.ApplyDamage(health.Max.Value * 0.5f, null);
        }
        if (!m_Boss.IsSpawned || !m_Boss.IsAlive) return;
        if (m_Slam is not { IsRunning: true }) m_Slam = m_Boss.RunAsBrain(m_Boss.Slam());
    }
}
