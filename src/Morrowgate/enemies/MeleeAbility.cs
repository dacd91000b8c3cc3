using System.Numerics;

namespace Morrowgate.Enemies;

/// <summary>A swing that lands at once on every living hero close to where the target stood.</summary>
public sealed class MeleeAbility : EnemyAbility
{
    /// <summary>Reach of the blow around the aimed point, metres.</summary>
    public const float HitRadius = 0.65f;

    public override void Execute(ZombieAI enemy, Vector3 point) =>
        enemy.DamageArea(point, HitRadius, enemy.Definition.damage, 0f);
}
