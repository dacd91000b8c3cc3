using System.Numerics;
using Morrowgate.Heroes;

namespace Morrowgate.Enemies;

/// <summary>The necromancer raises the nearest fresh corpse within its reach, whatever its target does.</summary>
public sealed class ReviveAbility : EnemyAbility
{
    public override bool CanBegin(ZombieAI enemy, HeroController? target, float distance) => enemy.FindCorpse(out _);

    public override Vector3 Aim(ZombieAI enemy, HeroController target)
    {
        enemy.FindCorpse(out var point);
        return point;
    }

    public override void Execute(ZombieAI enemy, Vector3 point) => enemy.ReviveCorpse(point);
}
