using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Session;

namespace Morrowgate.DebugScenes;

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

    /// <summary>Spare zombies of each kind kept on the shelf beyond the living, for those still dying.</summary>
    public static int SpareFor(int living) => living / 2 + 4;

    /// <summary>Zombies built per frame while the shelves fill.</summary>
    public const int BuildsPerFrame = 2;

    public override void OnUpdate()
    {
        var director = GameDirector.Instance;
        if (director == null || !director.IsServer || !director.CombatActive) return;
        // A load tool: its shelves fill while it runs, so once they are full a replacement builds nothing.
        Warm(director, BuildsPerFrame);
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

    /// <summary>
    /// Builds up to that many zombies toward the shelves this load needs: for each kind it adds, its share of
    /// the living plus spares, counting those of the kind already in play. Returns how many were built.
    /// </summary>
    public int Warm(GameDirector director, int most)
    {
        var config = GameSession.Config;
        if (config?.enemies is not { Count: > 0 } enemies || director.NetworkManager is not { } manager) return 0;
        int kinds = everyKind ? enemies.Count : 1;
        int share = (living + kinds - 1) / kinds;
        int built = 0;
        for (int k = 0; k < kinds && built < most; k++)
        {
            int kind = everyKind ? k : Math.Clamp(enemyIndex, 0, enemies.Count - 1);
            int inPlay = 0;
            var zombies = ZombieAI.Active;
            for (int i = 0; i < zombies.Count; i++)
                if (zombies[i].DefinitionIndex.Value == kind) inPlay++;
            int wanted = share + SpareFor(share) - inPlay;
            if (wanted <= 0) continue;
            built += ZombiePool.Warm(manager, config.zombiePrefab, kind, wanted, most - built);
        }
        return built;
    }
}
