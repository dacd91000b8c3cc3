using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Session;

namespace Morrowgate.Heroes;

/// <summary>A ring that heals living allies and raises fallen ones, the caster included.</summary>
public sealed class HealPulseAbility : AbilityDefinition
{
    /// <summary>Metres.</summary>
    [ContentRange(0, 50)]
    public float radius = 6f;

    /// <summary>Share of each living ally's maximum health restored.</summary>
    [ContentRange(0, 1)]
    public float healFractionOfMax = 0.6f;

    /// <summary>Share of its maximum health a fallen ally comes back with.</summary>
    [ContentRange(0, 1)]
    public float reviveFraction = 0.5f;

    public override void Execute(HeroController caster, Vector3 direction)
    {
        var pulse = new Pulse { Heal = healFractionOfMax, Revive = reviveFraction, Caster = caster };
        ForEachInRadius(caster.Position, radius, Team.Heroes, ref pulse);
    }

    public override void PlayFx(HeroController caster, Vector3 origin, Vector3 direction) =>
        FxPulse.Spawn(origin, radius, fxColor, 0.5f);

    struct Pulse : IHealthVisitor
    {
        public float Heal;
        public float Revive;
        public HeroController Caster;

        // No source: healing from the pulse charges nobody's super.
        public void Visit(Health ally)
        {
            if (ally.Current.Value <= 0f)
            {
                ally.Revive(Revive);
                Caster.RunRecord?.AddRevive();
            }
            else ally.Heal(ally.Max.Value * Heal, null);
        }
    }
}
