using System.Numerics;

namespace Morrowgate.Enemies;

/// <summary>The puddle an explosion leaves: the kind's radius, lifetime and damage rate.</summary>
public static class GroundZoneAbility
{
    public static void Execute(ZombieAI enemy, Vector3 point)
    {
        var definition = enemy.Definition;
        enemy.SpawnZone(point, definition.radius, definition.zoneSeconds, definition.zoneDamagePerSecond);
    }
}
