using Morrowgate.Combat;
using Morrowgate.Heroes;
using Morrowgate.Platform;

namespace Morrowgate.Tests.Combat;

/// <summary>Stands in for a zombie or the boss: records what the damage pipeline asks of it, in order.</summary>
public sealed class DamageHooksProbe : Component, IIncomingDamageFilter, IShieldLimiter, IDamageListener
{
    public readonly List<string> Calls = new();
    public Func<float, float> Filter = d => d;
    public Func<float, float> Limit = d => d;

    public float ModifyIncomingDamage(float damage, HeroController? source)
    {
        Calls.Add($"filter {damage}");
        return Filter(damage);
    }

    public float LimitDamageAtShield(float damage)
    {
        Calls.Add($"limit {damage}");
        return Limit(damage);
    }

    public void OnDamaged(float applied) => Calls.Add($"damaged {applied}");
}
