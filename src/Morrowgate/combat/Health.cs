using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;

namespace Morrowgate.Combat;

/// <summary>
/// The networked health of every character that can be hurt: heroes, zombies, the boss and its crystals.
/// Every change goes through the operations below, which act on the server only; clients see the result in
/// <see cref="Current"/> and <see cref="Max"/> and their change notifications. <see cref="ApplyDamage"/> is where
/// boons, elite armour, the boss shield, super charging and lifesteal meet.
/// </summary>
public sealed class Health : NetworkBehaviour
{
    public Team team = Team.Heroes;

    /// <summary>Maximum given at spawn when nothing else set one.</summary>
    public float defaultMaxHealth = 100f;

    public NetVar<float> Current { get; }
    public NetVar<float> Max { get; }

    /// <summary>Raised on the server when health reaches 0, with the hero that dealt the blow, if any.</summary>
    public event Action<Health, HeroController?>? Died;

    /// <summary>While true every hit is ignored. Server-side only; the boss shield sets and clears it.</summary>
    public bool Shielded { get; set; }

    float m_DamageMultiplier = 1f;
    double m_DamageMultiplierUntil;
    double m_InvulnerableUntil;
    IIncomingDamageFilter? m_Filter;
    IShieldLimiter? m_ShieldLimiter;
    IDamageListener? m_Listener;

    public Health()
    {
        Current = Var(0f);
        Max = Var(0f);
    }

    public bool IsDead => Current.Value <= 0f;

    internal float DamageMultiplier => m_DamageMultiplier;
    internal double DamageMultiplierUntil => m_DamageMultiplierUntil;
    internal double InvulnerableUntil => m_InvulnerableUntil;

    public float Normalized => Max.Value > 0f ? Current.Value / Max.Value : 0f;

    // The same rule as the replicated variables: the server, or an object not on the network yet.
    bool Authoritative => CanWriteVariables;

    public override void OnCreate() => FindHooks();

    public override void OnNetworkSpawn()
    {
        // A template may add the zombie or boss after its health: look again now the object is complete.
        FindHooks();
        if (IsServer && Max.Value <= 0f) SetMaxHealth(defaultMaxHealth, true);
    }

    void FindHooks()
    {
        m_Filter ??= GetComponent<IIncomingDamageFilter>();
        m_ShieldLimiter ??= GetComponent<IShieldLimiter>();
        m_Listener ??= GetComponent<IDamageListener>();
    }

    /// <summary>Server: sets the maximum; refill fills up, otherwise the current value is only lowered to fit.</summary>
    public void SetMaxHealth(float max, bool refill)
    {
        if (!Authoritative || !float.IsFinite(max)) return;
        max = MathF.Max(0f, max);
        Max.Value = max;
        Current.Value = refill ? max : MathF.Min(Current.Value, max);
    }

    /// <summary>Server: the damage pipeline; returns the health actually taken.</summary>
    public float ApplyDamage(float amount, HeroController? source)
    {
        if (!Authoritative) return 0f;
        if (!(amount > 0f) || !float.IsFinite(amount) || Current.Value <= 0f || Shielded) return 0f;
        double now = GameTime.Time;
        if (now < m_InvulnerableUntil) return 0f;

        float factor = now < m_DamageMultiplierUntil ? m_DamageMultiplier : 1f;
        if (source != null) factor *= source.DamageMultiplier;
        float damage = factor * amount;
        if (m_Filter != null) damage = m_Filter.ModifyIncomingDamage(damage, source);
        if (m_ShieldLimiter != null) damage = m_ShieldLimiter.LimitDamageAtShield(damage);
        // A hook or a multiplier gone wrong never heals and never poisons the value.
        if (!(damage > 0f) || !float.IsFinite(damage)) damage = 0f;

        float applied = MathF.Min(Current.Value, damage);
        Current.Value -= applied;
        m_Listener?.OnDamaged(applied);

        if (source != null)
        {
            source.AddSuperCharge(applied);
            if (team == Team.Zombies) source.RunRecord?.AddDamage(applied);
            float lifesteal = source.Lifesteal.Value;
            // Lifesteal heals without a source, so the healing does not charge the super a second time.
            if (team == Team.Zombies && lifesteal > 0f) source.Health?.Heal(applied * lifesteal, null);
        }

        if (Current.Value <= 0f) Died?.Invoke(this, source);
        return applied;
    }

    /// <summary>Server: heals the living (the dead must be revived); returns the health actually given.</summary>
    public float Heal(float amount, HeroController? source)
    {
        if (!Authoritative) return 0f;
        if (!(amount > 0f) || !float.IsFinite(amount) || Current.Value <= 0f) return 0f;
        float healed = MathF.Min(MathF.Max(0f, Max.Value - Current.Value), amount);
        Current.Value += healed;
        source?.AddSuperCharge(healed);
        return healed;
    }

    /// <summary>Server: sets health to that fraction of the maximum (at least 1), dead or alive; no event.</summary>
    public void Revive(float fraction)
    {
        if (!Authoritative) return;
        fraction = float.IsNaN(fraction) ? 0f : Math.Clamp(fraction, 0f, 1f);
        Current.Value = MathF.Max(1f, Max.Value * fraction);
    }

    /// <summary>Server: drops a living character to 0 at once, with no one credited.</summary>
    public void Kill()
    {
        if (!Authoritative || Current.Value <= 0f) return;
        Current.Value = 0f;
        Died?.Invoke(this, null);
    }

    /// <summary>Multiplies the damage taken by that factor for the next seconds of game time.</summary>
    public void SetDamageMultiplier(float multiplier, float duration)
    {
        m_DamageMultiplier = multiplier;
        m_DamageMultiplierUntil = GameTime.Time + duration;
    }

    /// <summary>No damage multiplier, no invulnerability and no shield left over from an earlier life (a pooled zombie).</summary>
    public void ClearTimedEffects()
    {
        m_DamageMultiplier = 1f;
        m_DamageMultiplierUntil = 0;
        m_InvulnerableUntil = 0;
        Shielded = false;
    }

    /// <summary>Ignores every hit for the next seconds of game time.</summary>
    public void SetInvulnerable(float duration) => m_InvulnerableUntil = GameTime.Time + duration;
}
