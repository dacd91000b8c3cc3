using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Session;

namespace Morrowgate.Director;

/// <summary>
/// A load for measuring, never part of play: on the host, during the waves, it keeps this many zombies alive
/// by spawning one more each frame at a random zombie marker whenever the room falls short, and the heroes
/// unhurtable. The room then never ends while it runs.
/// </summary>
public sealed class RoomFiller : Component
{
    /// <summary>Living zombies to keep in the room.</summary>
    public int living = 40;

    /// <summary>Kind of the zombies added, by index in the content's list.</summary>
    public int enemyIndex;

    /// <summary>When set, the zombies added cycle through every kind of the content, from the first.</summary>
    public bool everyKind;

    int m_NextKind;

    /// <summary>Heroes cannot be hurt while the filler runs, so the room stays full for as long as it is measured.</summary>
    public bool unhurtableHeroes = true;

    /// <summary>Zombies this filler has added so far.</summary>
    public int Spawned { get; private set; }

    public override void OnUpdate()
    {
        var director = GameDirector.Instance;
        if (director == null || !director.IsServer || !director.CombatActive) return;
        if (unhurtableHeroes)
        {
            var heroes = HeroController.All;
            for (int i = 0; i < heroes.Count; i++) heroes[i].Health?.SetInvulnerable(1f);
        }
        if (GameDirector.LivingZombies() >= living || ZombieAI.Active.Count >= director.maxAliveZombies) return;
        int kinds = GameSession.Config?.enemies?.Count ?? 0;
        int kind = everyKind && kinds > 0 ? m_NextKind % kinds : enemyIndex;
        if (director.SpawnEnemyAt(SpawnPoint.Pick(SpawnPoint.Kind.Zombie, -1), kind, false, EliteModifier.None) == null) return;
        Spawned++;
        if (everyKind) m_NextKind = (m_NextKind + 1) % Math.Max(1, kinds);
    }
}
