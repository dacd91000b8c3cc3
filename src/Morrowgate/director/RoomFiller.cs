using Morrowgate.Enemies;
using Morrowgate.Platform;

namespace Morrowgate.Director;

/// <summary>
/// A load for measuring, never part of play: on the host, during the waves, it keeps this many zombies alive
/// by spawning one more each frame at a random zombie marker whenever the room falls short. The room then
/// never ends while it runs.
/// </summary>
public sealed class RoomFiller : Component
{
    /// <summary>Living zombies to keep in the room.</summary>
    public int living = 40;

    /// <summary>Kind of the zombies added, by index in the content's list.</summary>
    public int enemyIndex;

    /// <summary>Zombies this filler has added so far.</summary>
    public int Spawned { get; private set; }

    public override void OnUpdate()
    {
        var director = GameDirector.Instance;
        if (director == null || !director.IsServer || !director.CombatActive) return;
        if (GameDirector.LivingZombies() >= living || ZombieAI.Active.Count >= director.maxAliveZombies) return;
        if (director.SpawnEnemyAt(SpawnPoint.Pick(SpawnPoint.Kind.Zombie, -1), enemyIndex, false, EliteModifier.None) != null) Spawned++;
    }
}
