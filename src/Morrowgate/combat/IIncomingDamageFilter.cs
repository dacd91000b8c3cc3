using Morrowgate.Heroes;

namespace Morrowgate.Combat;

/// <summary>
/// A character's own rule on the damage it takes, applied after the multipliers and before the shield cap
/// (an armoured elite halving hits from the front). <see cref="Health"/> finds it on the same object.
/// </summary>
public interface IIncomingDamageFilter
{
    /// <summary>The damage left after this character's rule; never negative.</summary>
    float ModifyIncomingDamage(float damage, HeroController? source);
}
