using System.Numerics;
using Morrowgate.Heroes;

namespace Morrowgate.Enemies;

/// <summary>A blow on the ground around the zombie itself that hurts and throws the heroes outwards.</summary>
public sealed class GroundSlamAbility : EnemyAbility
{
    public override Vector3 Aim(ZombieAI enemy, HeroController target) => enemy.SceneObject.Position;

    public override void Execute(ZombieAI enemy, Vector3 point)
    {
        var definition = enemy.Definition;
        enemy.DamageArea(point, definition.radius, definition.damage, definition.knockback);
    }
}
