using System.Numerics;
using Morrowgate.Heroes;

namespace Morrowgate.Enemies;

/// <summary>
/// What a kind of zombie does when its attack begins and when its cast ends. Stateless: every zombie of a kind
/// shares one instance, found by <see cref="Get"/> with the kind's <see cref="EnemyAbilityKind"/>.
/// </summary>
public abstract class EnemyAbility
{
    // Index = the kind's value.
    static readonly EnemyAbility[] s_Abilities =
    {
        new MeleeAbility(),
        new LeapAbility(),
        new GroundSlamAbility(),
        new LobProjectileAbility(),
        new ExplodeAbility(),
        new ReviveAbility(),
    };

    public static EnemyAbility Get(EnemyAbilityKind kind) => s_Abilities[(int)kind];

    /// <summary>Whether an attack may begin now: a target within the kind's range.</summary>
    public virtual bool CanBegin(ZombieAI enemy, HeroController? target, float distance) =>
        target != null && distance <= enemy.Definition.range;

    /// <summary>Where the ability will act.</summary>
    public virtual Vector3 Aim(ZombieAI enemy, HeroController target) => target.Position;

    public abstract void Execute(ZombieAI enemy, Vector3 point);
}
