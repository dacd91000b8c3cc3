using System.Numerics;

namespace Morrowgate.Enemies;

/// <summary>A shot of acid thrown onto the target's ground; it hurts nobody on impact but leaves a puddle.</summary>
public sealed class LobProjectileAbility : EnemyAbility
{
    public override void Execute(ZombieAI enemy, Vector3 point) => enemy.Lob(point);
}
