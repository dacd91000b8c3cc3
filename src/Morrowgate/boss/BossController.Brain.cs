using System.Collections;
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;

namespace Morrowgate.Boss;

/// <summary>
/// The boss's brain, one routine on the server: a first second of waiting, then chase, slam or charge, rest, and
/// again; it breaks off to summon when a threshold was crossed and stands still behind its shield. Every attack
/// is announced to every peer before it lands. Stopping the brain stops the attack it runs, so nothing more is sent.
/// </summary>
public sealed partial class BossController
{
    const float FirstWaitSeconds = 1f;
    const float RetargetSeconds = 0.3f;
    const float TurnDegreesPerSecond = 720f;
    const float EnragedChargeFactor = 1.15f;
    const float SummonWarningSeconds = 0.9f;
    const float AfterSummonSeconds = 0.4f;
    const float SummonGroundSearch = 3f;

    readonly HashSet<HeroController> m_Hit = new(8);

    /// <summary>The attack the brain picks for a target that far: a slam up close, a charge far off, in between by turns.</summary>
    internal static BossBrainState ChooseAttack(float distance, float slamRadius, int attackIndex, float u)
    {
        if (distance < 0.9f * slamRadius) return BossBrainState.Slamming;
        if (distance > 2f * slamRadius) return BossBrainState.Charging;
        // After an even count of attacks a slam is likelier, after an odd count a charge.
        return (attackIndex % 2 == 1) == (u < 0.25f) ? BossBrainState.Slamming : BossBrainState.Charging;
    }

    /// <summary>Whether the middle band, where the choice is drawn, holds that distance.</summary>
    static bool DrawsChoice(float distance, float slamRadius) => distance >= 0.9f * slamRadius && distance <= 2f * slamRadius;

    IEnumerator Brain()
    {
        var def = definition!;
        BrainState.Value = BossBrainState.Waiting;
        yield return new WaitForSeconds(FirstWaitSeconds);

        while (true)
        {
            if (!IsAlive) yield break;
            if (ShieldActive.Value)
            {
                BrainState.Value = BossBrainState.Shielded;
                StopMoving();
                yield return null;
                continue;
            }
            if (m_SummonsPending > 0)
            {
                m_SummonsPending--;
                yield return Summon();
                continue;
            }

            BrainState.Value = BossBrainState.Chasing;
            float chase = GameRandom.Range(def.chaseTimeMin, def.chaseTimeMax);
            if (Enraged.Value) chase /= def.enrageSpeedMultiplier;
            float elapsed = 0f;
            double nextRetarget = 0;
            while (elapsed < chase && m_SummonsPending == 0 && !ShieldActive.Value)
            {
                double now = GameTime.Time;
                if (now >= nextRetarget)
                {
                    nextRetarget = now + RetargetSeconds;
                    m_Target = PickTarget();
                    if (m_Target != null && m_Agent is { IsActiveAndEnabled: true, IsOnNavMesh: true }) m_Agent.SetDestination(m_Target.Position);
                }
                if (m_Target != null && FlatDistance(m_Target.Position) < 0.7f * def.slamRadius) break;
                yield return null;
                elapsed += GameTime.DeltaTime;
            }
            if (m_SummonsPending > 0 || ShieldActive.Value) continue;

            m_Target = PickTarget();
            if (m_Target == null)
            {
                // No one standing: wait where it is and look again next frame.
                StopMoving();
                BrainState.Value = BossBrainState.Waiting;
                yield return null;
                continue;
            }
            float distance = FlatDistance(m_Target.Position);
            float u = DrawsChoice(distance, def.slamRadius) ? GameRandom.Value : 0f;
            var attack = ChooseAttack(distance, def.slamRadius, m_AttackIndex, u);
            m_AttackIndex++;
            yield return attack == BossBrainState.Slamming ? Slam() : Charge(m_Target);

            StopMoving();
            BrainState.Value = BossBrainState.Resting;
            yield return new WaitForSeconds(def.pauseAfterAttack * TelegraphScale);
        }
    }

    /// <summary>A warned ground slam around where the boss stands; everyone inside the disc is hurt and thrown out.</summary>
    internal IEnumerator Slam()
    {
        var def = definition!;
        BrainState.Value = BossBrainState.Slamming;
        StopMoving();
        var centre = SceneObject.Position;
        float warning = def.slamTelegraph * TelegraphScale;
        SlamTelegraphRpc(centre, def.slamRadius, warning);
        yield return new WaitForSeconds(warning);
        if (!IsAlive) yield break;

        // The rim counts as inside, as it does for the zombies' warnings: a hero shown standing on the line is hit.
        float reach = def.slamRadius * def.slamRadius + ZombieAI.RimTolerance;
        var heroes = HeroController.All;
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            if (hero.Health is not { IsDead: false } health) continue;
            var offset = GameMath.Horizontal(hero.Position - centre);
            float d2 = offset.LengthSquared();
            if (d2 > reach) continue;
            // No source: a boss's blow charges no super and feeds no lifesteal.
            health.ApplyDamage(def.slamDamage, null);
            var direction = d2 > 0.01f ? offset / MathF.Sqrt(d2) : GameMath.Horizontal(SceneObject.Forward);
            Knockback(hero, direction, def.slamKnockback);
        }
        SlamImpactRpc(centre, def.slamRadius);
    }

    /// <summary>
    /// A warned straight charge at the target along the lane shown: the boss turns during the warning, then runs
    /// until the lane's end or a wall, hurting each hero in the lane it touches once and throwing them aside.
    /// </summary>
    internal IEnumerator Charge(HeroController target)
    {
        var def = definition!;
        BrainState.Value = BossBrainState.Charging;
        StopMoving();
        var origin = SceneObject.Position;
        var toward = GameMath.Horizontal(target.Position - origin);
        var dir = toward.LengthSquared() > 0.01f ? Vector3.Normalize(toward) : FlatForward();
        float warning = def.chargeTelegraph * TelegraphScale;
        ChargeTelegraphRpc(origin, dir, def.chargeMaxLength, def.chargeWidth, warning);
        var look = GameMath.LookRotation(dir);

        float elapsed = 0f;
        while (elapsed < warning && IsAlive)
        {
            Turn(look, TurnDegreesPerSecond * GameTime.DeltaTime);
            yield return null;
            elapsed += GameTime.DeltaTime;
        }
        if (!IsAlive) yield break;

        SceneObject.Rotation = look;
        m_Hit.Clear();
        float speed = def.chargeSpeed * (Enraged.Value ? EnragedChargeFactor : 1f);
        float contact = def.chargeWidth * 0.5f + 0.6f;
        float travelled = 0f;
        while (travelled < def.chargeMaxLength && IsAlive)
        {
            // Never past the end of the lane that was shown.
            float step = MathF.Min(speed * GameTime.DeltaTime, def.chargeMaxLength - travelled);
            var before = SceneObject.Position;
            if (m_Agent is { IsActiveAndEnabled: true, IsOnNavMesh: true }) m_Agent.Move(dir * step);
            var after = SceneObject.Position;
            float moved = GameMath.HorizontalDistance(before, after);
            travelled += moved;
            HitInLane(origin, dir, after, contact, def);
            if (moved < 0.5f * step) break;
            yield return null;
        }

        ChargeEndRpc(SceneObject.Position);
        StopMoving();
        BrainState.Value = BossBrainState.Resting;
        yield return new WaitForSeconds(def.chargeRecovery * TelegraphScale);
    }

    /// <summary>
    /// Heroes the running boss touches, each once per charge; only those standing in the lane that was shown, so
    /// a hero who stepped out of the warning is never hit by the boss's flank.
    /// </summary>
    void HitInLane(Vector3 origin, Vector3 dir, Vector3 position, float contact, BossDefinition def)
    {
        var lane = BossDangerZone.Lane(origin, dir, def.chargeMaxLength, def.chargeWidth, 0);
        var side = new Vector3(dir.Z, 0f, -dir.X);
        var heroes = HeroController.All;
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            if (hero.Health is not { IsDead: false } health || m_Hit.Contains(hero)) continue;
            var offset = GameMath.Horizontal(hero.Position - position);
            if (offset.LengthSquared() > contact * contact || !lane.Contains(hero.Position, 0f)) continue;
            m_Hit.Add(hero);
            health.ApplyDamage(def.chargeDamage, null);
            // Thrown forwards and out to the hero's own side of the lane.
            var away = Vector3.Dot(offset, side) < 0f ? -side : side;
            Knockback(hero, GameMath.SafeNormalize(dir * 0.5f + away), def.chargeKnockback);
        }
    }

    /// <summary>A warned summoning: after the warning, four to six zombies on a ring around the boss.</summary>
    internal IEnumerator Summon()
    {
        var def = definition!;
        BrainState.Value = BossBrainState.Summoning;
        StopMoving();
        var centre = SceneObject.Position;
        SummonRpc(centre, def.summonRadius, SummonWarningSeconds);
        yield return new WaitForSeconds(SummonWarningSeconds);
        if (!IsAlive || GameDirector.Instance is not { } director) yield break;

        int count = GameRandom.Range(def.summonMin, def.summonMax + 1);
        for (int i = 0; i < count; i++)
        {
            // Evenly round the ring, each shifted by up to half a step.
            float u = GameRandom.Value;
            float angle = (i + 0.5f * u) * MathF.Tau / count;
            var point = centre + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * def.summonRadius;
            point = NavGrid.SampleCurrent(point, SummonGroundSearch, out var hit) ? hit.Position : centre;
            director.SpawnZombieAt(point);
        }
        yield return new WaitForSeconds(AfterSummonSeconds);
    }

    Vector3 FlatForward()
    {
        var forward = GameMath.SafeNormalize(GameMath.Horizontal(SceneObject.Forward));
        return forward == Vector3.Zero ? Vector3.UnitZ : forward;
    }

    void Turn(Quaternion wanted, float maxDegrees)
    {
        var current = SceneObject.Rotation;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(current, wanted)));
        float angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        SceneObject.Rotation = angle <= maxDegrees || angle < 1e-3f ? wanted : Quaternion.Slerp(current, wanted, maxDegrees / angle);
    }
}
