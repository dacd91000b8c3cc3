namespace Morrowgate.Combat;

/// <summary>
/// Caps a hit so that a shielded character stops at its shield threshold (and may raise the shield there).
/// <see cref="Health"/> finds it on the same object and asks it after every other rule.
/// </summary>
public interface IShieldLimiter
{
    /// <summary>The damage allowed through; never negative.</summary>
    float LimitDamageAtShield(float damage);
}
