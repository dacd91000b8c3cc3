using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;

namespace Morrowgate.Enemies;

/// <summary>
/// What the abilities drive: the leap and its hop, the lobbed shot, the puddles, the explosion, the revival of a
/// corpse, and the three remote calls that let every peer show the warning, the effect and the hop.
/// </summary>
public sealed partial class ZombieAI
{
    public const float LeapHopHeight = 1.2f;
    public const float MinLeapSeconds = 0.1f;
    const float DespawnAfterBlast = 0.1f;
    const float LobLift = 1f;
    const float BeamRadius = 0.1f;

    public static readonly Rgba WarningColor = new(1f, 0.2f, 0.08f, 1f);
    public static readonly Rgba ReviveColor = new(0f, 1f, 0f, 1f);
    public static readonly Rgba ZoneColor = new(0.4f, 0.95f, 0.08f, 1f);

    static readonly int[] s_AbilitiesUsed = new int[6];

    // ---- ability state: every field here is put back by ResetAbilityState, the one place a reused zombie starts from ----
    Vector3 m_LeapFrom;
    double m_LeapStart;
    double m_VisualLeapUntil;
    float m_VisualLeapDuration;
    bool m_BodyLifted;
    // Counts this object's spawns, so an effect can tell its zombie from a later one on the same object.
    int m_Life;

    /// <summary>Bumped at every spawn of this object.</summary>
    public int Life => m_Life;

    public bool IsLeaping => m_Leaping;
    public bool IsExploding => m_Exploding;
    public bool ExplosionDone => m_ExplosionDone;
    internal double CastEnds => m_CastEnds;
    internal Vector3 LeapFrom => m_LeapFrom;
    internal double VisualLeapUntil => m_VisualLeapUntil;

    /// <summary>Server: how many times each kind's ability acted on this peer since the program started.</summary>
    public static int AbilitiesUsed(EnemyAbilityKind kind) => (uint)kind < (uint)s_AbilitiesUsed.Length ? s_AbilitiesUsed[(int)kind] : 0;

    /// <summary>
    /// Every cast, leap, explosion and reservation starts from nothing, and so does the rest of one life: target,
    /// taunt, timers, the stranded watch, the body's pose, the collider, and the state of the animation and the
    /// bar. Run at every spawn, so a zombie taken off the pool starts exactly like a newly built one.
    /// </summary>
    void ResetAbilityState()
    {
        m_Target = null;
        m_Taunter = null;
        m_TauntUntil = 0;
        m_NextAttack = 0;
        m_NextRetarget = 0;
        m_DespawnAt = 0;
        m_NextPoison = 0;
        m_SpeedMultiplier = 1f;
        m_StuckSince = -1;
        m_RescueTried = false;
        m_PoisonDrops = 0;
        m_Casting = false;
        m_Leaping = false;
        m_Exploding = false;
        m_ExplosionDone = false;
        m_CastEnds = 0;
        m_Aim = Vector3.Zero;
        m_LeapFrom = Vector3.Zero;
        m_LeapStart = 0;
        m_VisualLeapUntil = 0;
        m_VisualLeapDuration = 0f;
        m_Corpse = -1;
        m_ReservedCorpseGeneration = 0;
        m_BodyLifted = false;
        if (body != null)
        {
            body.LocalPosition = Vector3.Zero;
            body.LocalRotation = Quaternion.Identity;
        }
        if (m_Collider != null) m_Collider.Enabled = true;
        if (m_Agent != null) m_Agent.IsStopped = false;
        Health?.ClearTimedEffects();
        m_Fx?.ResetForSpawn();
        m_Animator?.ResetForSpawn();
        m_Bar?.ResetForSpawn();
    }

    /// <summary>Server: the kind's ability acts at the point now.</summary>
    void ExecuteAbility(Vector3 point)
    {
        var kind = Definition.ability;
        if ((uint)kind < (uint)s_AbilitiesUsed.Length) s_AbilitiesUsed[(int)kind]++;
        EnemyAbility.Get(kind).Execute(this, point);
    }

    // ---- leap ----

    /// <summary>Server: takes off toward the point; the flight runs in the per-frame update.</summary>
    public void BeginLeap(Vector3 point)
    {
        if (!IsServer) return;
        m_Aim = point;
        m_LeapFrom = SceneObject.Position;
        m_LeapStart = GameTime.Time;
        m_Leaping = true;
        LeapVisualRpc(Definition.travelSeconds);
    }

    /// <summary>A straight flight to the landing point; on landing, the heroes around it are hit.</summary>
    void AdvanceLeap(double now)
    {
        var definition = Definition;
        float t = GameMath.Clamp01((float)((now - m_LeapStart) / MathF.Max(definition.travelSeconds, MinLeapSeconds)));
        var at = m_LeapFrom + (m_Aim - m_LeapFrom) * t;
        if (t < 1f)
        {
            Place(at);
            return;
        }
        m_Leaping = false;
        // The landing point was ground when the leap began; should the floor have changed, the nearest ground instead.
        if (!Place(m_Aim) && GameDirector.TryGroundPoint(m_Aim, out var ground))
        {
            m_Aim = ground;
            Place(ground);
        }
        DamageArea(m_Aim, definition.radius, definition.damage, 0f);
        ResumeMovement();
    }

    // Through the agent when there is one (it snaps to the floor within a metre); true when it stands on the floor.
    bool Place(Vector3 position)
    {
        if (m_Agent is { IsActiveAndEnabled: true }) return m_Agent.Warp(position);
        SceneObject.Position = position;
        return false;
    }

    /// <summary>Every peer: the body's hop during a leap, an arc 1.2 m high; back on its feet afterwards.</summary>
    public override void OnLateUpdate()
    {
        if (body == null) return;
        double now = GameTime.Time;
        if (now < m_VisualLeapUntil && Health is { Current.Value: > 0f } && m_VisualLeapDuration > 0f)
        {
            float p = GameMath.Clamp01(1f - (float)((m_VisualLeapUntil - now) / m_VisualLeapDuration));
            body.LocalPosition = Vector3.UnitY * (LeapHopHeight * MathF.Sin(p * MathF.PI));
            m_BodyLifted = true;
        }
        else if (m_BodyLifted)
        {
            body.LocalPosition = Vector3.Zero;
            m_BodyLifted = false;
        }
    }

    // ---- lob, zones, explosion ----

    /// <summary>Server: a shot from above the zombie to the ground at the point, which turns into a puddle there.</summary>
    public void Lob(Vector3 point)
    {
        if (!IsServer || !GameDirector.TryGroundPoint(point, out var ground)) return;
        var definition = Definition;
        EffectRpc(EnemyEffectKind.LobShot, SceneObject.Position + new Vector3(0f, LobLift, 0f), ground, definition.radius,
            definition.travelSeconds, definition.zoneDamagePerSecond, definition.zoneSeconds, EnemyEffects.ReserveSlot());
    }

    /// <summary>Server: the exploder stands still and swells; its blast comes at the end of the cast. Only once.</summary>
    public void StartExplosion()
    {
        if (!IsServer || m_Exploding || m_ExplosionDone) return;
        m_Exploding = true;
        m_Aim = SceneObject.Position;
        BeginCast();
    }

    /// <summary>Server, after the blast: the exploder is dead, leaves one corpse and goes a tenth of a second later.</summary>
    public void CompleteExplosion()
    {
        if (!IsServer) return;
        m_ExplosionDone = true;
        if (Health == null || Health.Current.Value <= 0f) RecordCorpse();
        else Health.Kill();
        m_DespawnAt = GameTime.Time + DespawnAfterBlast;
    }

    // ---- revive ----

    /// <summary>
    /// Server, at the end of a revive cast: a zombie of the reserved corpse's kind rises where it lay, unless the
    /// corpse was raised, expired or overwritten meanwhile, or the room's waves are over.
    /// </summary>
    public void ReviveCorpse(Vector3 point)
    {
        if (!IsServer) return;
        // The reservation ends with the cast, whatever comes of it.
        int slot = m_Corpse;
        m_Corpse = -1;
        if (slot < 0 || GameDirector.Instance is not { CombatActive: true } director) return;
        var corpse = s_Corpses[slot];
        if (corpse.used || corpse.expires <= GameTime.Time || corpse.generation != m_ReservedCorpseGeneration) return;
        if (director.SpawnEnemyAt(point, corpse.index, false, EliteModifier.None) == null) return;
        for (int i = 0; i < CorpseCapacity; i++)
            if (s_Corpses[i].generation == corpse.generation) s_Corpses[i].used = true;
    }

    // ---- remote calls ----

    /// <summary>Server to every peer: the body's hop over that many seconds.</summary>
    public void LeapVisualRpc(float duration)
    {
        var writer = BeginRpc();
        writer.WriteFloat(duration);
        SendRpc(LeapVisualRpcId, writer);
    }

    /// <summary>Server to every peer: one pooled effect in the slot; only the server's copy may hurt.</summary>
    public void EffectRpc(EnemyEffectKind kind, Vector3 from, Vector3 to, float radius, float duration, float damage, float zoneDuration, int slot)
    {
        var writer = BeginRpc();
        writer.WriteByte((byte)kind);
        writer.WriteVector3(from);
        writer.WriteVector3(to);
        writer.WriteFloat(radius);
        writer.WriteFloat(duration);
        writer.WriteFloat(damage);
        writer.WriteFloat(zoneDuration);
        writer.WriteInt(slot);
        SendRpc(EffectRpcId, writer);
    }

    /// <summary>Server to every peer: the warning disc of a cast, and a reviver's beam to its corpse.</summary>
    public void TelegraphRpc(Vector3 from, Vector3 point, float radius, float duration, bool revive, int slot, int beamSlot)
    {
        var writer = BeginRpc();
        writer.WriteVector3(from);
        writer.WriteVector3(point);
        writer.WriteFloat(radius);
        writer.WriteFloat(duration);
        writer.WriteBool(revive);
        writer.WriteInt(slot);
        writer.WriteInt(beamSlot);
        SendRpc(TelegraphRpcId, writer);
    }

    void OnLeapVisual(NetReader reader, ulong sender)
    {
        if (!reader.TryReadFloat(out float duration) || !reader.AtEnd)
        {
            reader.Reject();
            return;
        }
        m_VisualLeapDuration = MathF.Max(duration, MinLeapSeconds);
        m_VisualLeapUntil = GameTime.Time + m_VisualLeapDuration;
    }

    void OnEffect(NetReader reader, ulong sender)
    {
        if (!reader.TryReadByte(out byte kind) || !reader.TryReadVector3(out var from) || !reader.TryReadVector3(out var to)
            || !reader.TryReadFloat(out float radius) || !reader.TryReadFloat(out float duration)
            || !reader.TryReadFloat(out float damage) || !reader.TryReadFloat(out float zoneDuration)
            || !reader.TryReadInt(out int slot) || !reader.AtEnd
            || kind > (byte)EnemyEffectKind.Beam || (uint)slot >= EnemyEffects.PoolSize
            || !GameMath.IsFinite(from) || !GameMath.IsFinite(to))
        {
            reader.Reject();
            return;
        }
        EnemyEffects.Spawn((EnemyEffectKind)kind, IsServer, this, slot, from, to, radius, duration, ZoneColor, damage, zoneDuration);
    }

    void OnTelegraph(NetReader reader, ulong sender)
    {
        if (!reader.TryReadVector3(out var from) || !reader.TryReadVector3(out var point) || !reader.TryReadFloat(out float radius)
            || !reader.TryReadFloat(out float duration) || !reader.TryReadBool(out bool revive)
            || !reader.TryReadInt(out int slot) || !reader.TryReadInt(out int beamSlot) || !reader.AtEnd
            || (uint)slot >= EnemyEffects.PoolSize || (uint)beamSlot >= EnemyEffects.PoolSize
            || !GameMath.IsFinite(from) || !GameMath.IsFinite(point))
        {
            reader.Reject();
            return;
        }
        // The attack lands when the cast ends: a model's own clip is timed to it, a posed one rears back.
        m_Animator?.PlayAttack(duration);
        m_Fx?.Kick(0.6f);
        EnemyEffects.Spawn(EnemyEffectKind.TelegraphDisc, false, null, slot, point, point, radius, duration,
            revive ? ReviveColor : WarningColor, 0f, 0f);
        if (revive)
            EnemyEffects.Spawn(EnemyEffectKind.Beam, false, null, beamSlot, from, point, BeamRadius, duration, ReviveColor, 0f, 0f);
    }

    internal static void ResetAbilityCounts() => Array.Clear(s_AbilitiesUsed);
}
