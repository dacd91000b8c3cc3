using System.Numerics;
using Morrowgate.Heroes;

namespace Morrowgate.Enemies;

/// <summary>The exploder bursts where it stands: a blast, a puddle left behind, and its own death.</summary>
public sealed class ExplodeAbility : EnemyAbility
{
    public override Vector3 Aim(ZombieAI enemy, HeroController target) => enemy.SceneObject.Position;

    public override void Execute(ZombieAI enemy, Vector3 point)
    {
        var definition = enemy.Definition;
        enemy.DamageArea(point, definition.radius, definition.damage, 0f);
        GroundZoneAbility.Execute(enemy, point);
        enemy.CompleteExplosion();
    }
}
