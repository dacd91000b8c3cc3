using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;

namespace Morrowgate.Enemies;

/// <summary>The server's per-frame thinking: target, destination, attack, cast, and the rescue of a stranded body.</summary>
public sealed partial class ZombieAI
{
    const float RetargetSeconds = 0.3f;
    const float StuckSeconds = 3f;
    const float MaxStandingHeight = 0.5f;
    const float BackOffStep = 2.5f;
    const float EnragedSpeedFactor = 1.5f;
    const float PoisonInterval = 1f;
    const float PoisonRadius = 0.85f;
    const float PoisonSeconds = 2f;
    internal const float RimTolerance = 1e-4f;

    HeroController? m_Target;
    HeroController? m_Taunter;
    double m_TauntUntil;
    double m_NextAttack;
    double m_NextRetarget;
    double m_CastEnds;
    double m_DespawnAt;
    double m_NextPoison;
    float m_SpeedMultiplier = 1f;
    bool m_Casting;
    bool m_Leaping;
    bool m_Exploding;
    bool m_ExplosionDone;
    Vector3 m_Aim;
    int m_Corpse = -1;
    ulong m_ReservedCorpseGeneration;
    double m_StuckSince = -1;
    bool m_RescueTried;
    int m_PoisonDrops;

    public HeroController? Target => m_Target;
    public bool IsCasting => m_Casting;
    internal double NextAttack => m_NextAttack;
    internal double DespawnAt => m_DespawnAt;
    internal float SpeedMultiplier => m_SpeedMultiplier;
    internal Vector3 AimPoint => m_Aim;
    internal bool RescueTried => m_RescueTried;
    internal HeroController? Taunter => m_Taunter;
    internal double TauntUntil => m_TauntUntil;
    internal double NextRetarget => m_NextRetarget;
    internal double NextPoison => m_NextPoison;
    internal double StuckSince => m_StuckSince;

    /// <summary>Tests and tools: the explosion's two flags, set by the blast once exploders have one.</summary>
    internal void SetExplosionState(bool started, bool done)
    {
        m_Exploding = started;
        m_ExplosionDone = done;
    }

    /// <summary>Puddles a poisoner dropped so far.</summary>
    internal int PoisonDrops => m_PoisonDrops;

    public override void OnUpdate()
    {
        if (!IsServer || !IsSpawned || Health == null) return;
        double now = GameTime.Time;

        if (Health.IsDead && !PendingExplosion)
        {
            if (now >= m_DespawnAt) DespawnAndDestroy();
            return;
        }
        if (m_Leaping)
        {
            AdvanceLeap(now);
            return;
        }
        if (m_Casting)
        {
            if (now >= m_CastEnds)
            {
                m_Casting = false;
                ExecuteAbility(m_Aim);
                if (!m_Leaping && !Health.IsDead) ResumeMovement();
            }
            return;
        }
        // A blast still owed with no cast to bring it (never in play) is settled, so the room can end.
        if (Health.IsDead && PendingExplosion) CompleteExplosion();
        if (Health.IsDead || CheckStuck(now)) return;

        var definition = Definition;
        bool enraged = Modifier.Value == EliteModifier.Enraged && Health.Normalized < 0.5f;
        if (m_Agent != null) m_Agent.Speed = definition.speed * m_SpeedMultiplier * (enraged ? EnragedSpeedFactor : 1f);

        if (Modifier.Value == EliteModifier.Poisoner && now >= m_NextPoison)
        {
            m_NextPoison = now + PoisonInterval;
            m_PoisonDrops++;
            SpawnZone(SceneObject.Position, PoisonRadius, PoisonSeconds, definition.zoneDamagePerSecond);
        }

        if (now >= m_NextRetarget)
        {
            m_NextRetarget = now + RetargetSeconds;
            m_Target = PickTarget();
            if (m_Target == null) m_Agent?.ResetPath();
            else if (GameDirector.TryGroundPoint(WantedPoint(definition.ability, m_Target.Position), out var ground))
                m_Agent?.SetDestination(ground);
        }

        TryAttack(now, definition);
    }

    /// <summary>
    /// Where to walk for a target there: keepers of distance back off when too near, hold in their band and close in
    /// beyond it; every other kind walks straight to the target.
    /// </summary>
    internal Vector3 WantedPoint(EnemyAbilityKind kind, Vector3 target)
    {
        if (kind is not (EnemyAbilityKind.LobProjectile or EnemyAbilityKind.Revive)) return target;
        var self = SceneObject.Position;
        float near = kind == EnemyAbilityKind.Revive ? 49f : 25f;
        float far = kind == EnemyAbilityKind.Revive ? 81f : 49f;
        var away = GameMath.Horizontal(self - target);
        float d2 = away.LengthSquared();
        if (d2 < near) return BackOff(self, target, GameMath.SafeNormalize(away), MathF.Sqrt(d2));
        if (d2 <= far) return self;
        return target;
    }

    // Straight away first; along the wall when a wall or the fence is behind; and when pressed into a corner
    // there is nowhere further to go, so it stands its ground instead of walking into the wall forever.
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly float[] s_BackOffTurns = { 0f, 0.87f, -0.87f, 1.57f, -1.57f };

    static Vector3 BackOff(Vector3 self, Vector3 target, Vector3 away, float distance)
    {
        for (int i = 0; i < s_BackOffTurns.Length; i++)
        {
            var direction = i == 0 ? away : Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, s_BackOffTurns[i]));
            var candidate = self + direction * BackOffStep;
            if (NavGrid.Current == null) return candidate;
            if (!NavGrid.SampleCurrent(candidate, 0.3f, out var hit)) continue;
            if (GameMath.Horizontal(hit.Position - target).Length() > distance + 0.5f) return candidate;
        }
        return self;
    }

    void TryAttack(double now, Morrowgate.Enemies.EnemyDefinition definition)
    {
        var target = m_Target;
        if (target == null || now < m_NextAttack) return;
        var v = GameMath.Horizontal(target.Position - SceneObject.Position);
        float distance = v.Length();
        var ability = EnemyAbility.Get(definition.ability);
        if (!ability.CanBegin(this, target, distance)) return;
        if (definition.ability == EnemyAbilityKind.Explode)
        {
            StartExplosion();
            return;
        }

        m_Aim = ability.Aim(this, target);
        // A failed check leaves the cooldown alone, so the attempt repeats next frame.
        if (definition.ability == EnemyAbilityKind.Revive && !ReserveCorpse()) return;
        if (definition.ability == EnemyAbilityKind.Leap)
        {
            if (!GameDirector.TryGroundPoint(m_Aim, out var landing)) return;
            m_Aim = landing;
        }
        if (v.LengthSquared() > 0.01f) SceneObject.Rotation = GameMath.LookRotation(v);
        m_NextAttack = now + definition.cooldown;
        if (definition.ability == EnemyAbilityKind.Melee) ExecuteAbility(m_Aim);
        else BeginCast();
    }

    /// <summary>
    /// The zombie stands still until its cast ends, then its ability acts at the aimed point; every peer shows the
    /// warning disc (and a reviver's beam) meanwhile.
    /// </summary>
    internal void BeginCast()
    {
        var definition = Definition;
        m_Casting = true;
        m_CastEnds = GameTime.Time + definition.telegraphSeconds;
        if (m_Agent is { IsActiveAndEnabled: true, IsOnNavMesh: true })
        {
            m_Agent.IsStopped = true;
            m_Agent.ResetPath();
        }
        int slot = EnemyEffects.ReserveSlot();
        int beamSlot = EnemyEffects.ReserveSlot();
        TelegraphRpc(SceneObject.Position, m_Aim, definition.radius, definition.telegraphSeconds,
            definition.ability == EnemyAbilityKind.Revive, slot, beamSlot);
    }

    /// <summary>A damage zone on the ground, drawn by every peer's effect pool and ticked by the server's copy.</summary>
    internal void SpawnZone(Vector3 point, float radius, float duration, float damagePerSecond)
    {
        if (!IsServer) return;
        EffectRpc(EnemyEffectKind.GroundZone, point, point, radius, duration, damagePerSecond, duration, EnemyEffects.ReserveSlot());
    }

    /// <summary>The taunter while its taunt holds and it lives; otherwise the nearest living hero, first on ties.</summary>
    internal HeroController? PickTarget()
    {
        if (m_Taunter != null && GameTime.Time < m_TauntUntil && m_Taunter.Health is { IsDead: false } && m_Taunter.IsSpawned)
            return m_Taunter;
        return HeroController.NearestLiving(SceneObject.Position);
    }

    /// <summary>
    /// True when the zombie must do nothing more this frame: its agent is off, or it has been off the floor (or
    /// lifted above it) for a while. After 3 s it is put back once on the nearest ground; 3 s later it dies.
    /// </summary>
    internal bool CheckStuck(double now)
    {
        if (m_Agent is not { IsActiveAndEnabled: true }) return true;
        if (m_Agent.IsOnNavMesh && SceneObject.Position.Y <= MaxStandingHeight)
        {
            m_RescueTried = false;
            m_StuckSince = -1f;
            return false;
        }
        if (m_StuckSince < 0f) m_StuckSince = now;
        if (now - m_StuckSince < StuckSeconds) return true;
        if (!m_RescueTried && GameDirector.TryGroundPoint(SceneObject.Position, out var ground))
        {
            m_RescueTried = true;
            m_StuckSince = now;
            m_Agent.Warp(ground);
            return true;
        }
        Health?.Kill();
        return true;
    }

    /// <summary>Hurts every living hero within the radius (horizontally) of the point; pushes them out when asked.</summary>
    public void DamageArea(Vector3 point, float radius, float damage, float knockback)
    {
        if (!IsServer) return;
        var heroes = HeroController.All;
        // A hero on the rim is hit, whatever the last bits of its coordinates say.
        float reach = radius * radius + RimTolerance;
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            if (hero.Health is not { IsDead: false } health) continue;
            var offset = GameMath.Horizontal(hero.Position - point);
            float d2 = offset.LengthSquared();
            if (d2 > reach) continue;
            float dealt = health.ApplyDamage(damage, null);
            Lifesteal(dealt);
            if (knockback <= 0f) continue;
            var direction = d2 < 0.01f ? Vector3.UnitZ : offset / MathF.Sqrt(d2);
            if (GameDirector.TryGroundPoint(hero.Position + direction * knockback, out var landing))
                hero.DashOwnerRpc(landing, 0.2f);
        }
    }
}
