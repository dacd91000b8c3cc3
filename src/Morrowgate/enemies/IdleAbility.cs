using System.Numerics;

namespace Morrowgate.Enemies;

/// <summary>Stands in for an ability not built yet: the zombie spends its attack and nothing happens.</summary>
public sealed class IdleAbility : EnemyAbility
{
    public override void Execute(ZombieAI enemy, Vector3 point)
    {
    }
}
