using System.Numerics;

namespace Morrowgate.Enemies;

/// <summary>A jump onto the ground where the target stood; the heroes around the landing point are hit.</summary>
public sealed class LeapAbility : EnemyAbility
{
    public override void Execute(ZombieAI enemy, Vector3 point) => enemy.BeginLeap(point);
}
