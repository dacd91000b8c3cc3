using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Enemies;
using Morrowgate.Session;

namespace Morrowgate.Heroes;

/// <summary>A slam that hurts, pushes back and taunts the zombies around while the caster hardens.</summary>
public sealed class ShieldSlamAbility : AbilityDefinition
{
    /// <summary>Metres; zombies within 2.5 times this are taunted.</summary>
    [ContentRange(0, 50)]
    public float radius = 4.5f;

    [ContentRange(0, 100000)]
    public float damage = 40f;

    /// <summary>Metres zombies are pushed.</summary>
    [ContentRange(0, 50)]
    public float knockback = 3f;

    /// <summary>Share of damage the caster still takes while hardened.</summary>
    [ContentRange(0, 1)]
    public float damageTakenMultiplier = 0.4f;

    /// <summary>Seconds of hardening and taunt.</summary>
    [ContentRange(0, 60)]
    public float duration = 5f;

    /// <summary>Zombies this many times the slam's radius away are taunted.</summary>
    public const float TauntReach = 2.5f;

    public override void Execute(HeroController caster, Vector3 direction)
    {
        var center = caster.Position;
        caster.Health?.SetDamageMultiplier(damageTakenMultiplier, duration);
        var slam = new Slam { Caster = caster, Center = center, Damage = damage, Push = knockback };
        ForEachInRadius(center, radius, Team.Zombies, ref slam);
        var taunt = new TauntAll { Caster = caster, Duration = duration };
        ForEachInRadius(center, radius * TauntReach, Team.Zombies, ref taunt);
    }

    public override void PlayFx(HeroController caster, Vector3 origin, Vector3 direction) =>
        FxPulse.Spawn(origin, radius, fxColor, 0.35f);

    struct Slam : IHealthVisitor
    {
        public HeroController Caster;
        public Vector3 Center;
        public float Damage;
        public float Push;

        // The boss and its crystals take the blow but are neither pushed nor taunted.
        public void Visit(Health target)
        {
            target.ApplyDamage(Damage, Caster);
            if (target.GetComponent<ZombieAI>() is not { } zombie) return;
            var away = zombie.SceneObject.Position - Center;
            away.Y = 0f;
            float length = away.Length();
            var k = length > 0.00001f ? away / length : Vector3.Zero;
            zombie.Knockback(k * Push);
        }
    }

    struct TauntAll : IHealthVisitor
    {
        public HeroController Caster;
        public float Duration;

        public void Visit(Health target) => target.GetComponent<ZombieAI>()?.Taunt(Caster, Duration);
    }
}
