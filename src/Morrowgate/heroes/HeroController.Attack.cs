using System.Numerics;
using Morrowgate.Boss;
using Morrowgate.Combat;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Heroes;

/// <summary>
/// The basic attack: the owner predicts its shot (ammunition, fire interval, direction or auto-aim) and shows it
/// at once; the server re-checks with some slack for the two clocks, fires the volley that counts, and has the
/// other clients show a copy.
/// </summary>
public sealed partial class HeroController
{
    /// <summary>No volley is ever wider than this, whatever the boons add.</summary>
    public const int MaxVolley = 24;

    /// <summary>The server accepts a shot down to this much ammunition: its count lags the owner's a little.</summary>
    public const float ServerAmmoTolerance = 0.8f;

    /// <summary>The server accepts shots this fraction of the fire interval apart, for the same reason.</summary>
    public const float ServerIntervalTolerance = 0.7f;

    /// <summary>Auto-aim reaches this multiple of the attack's range.</summary>
    public const float AutoAimReach = 1.2f;

    /// <summary>An origin reported farther than this (squared metres) from the server's view is replaced.</summary>
    const float MaxOriginDriftSquared = 4f;

    const float DegreesToRadians = 0.017453292f;

    double m_LastFireTime;
    double m_ServerLastFire;
    int m_ShotsAccepted;
    int m_ShotsRefused;

    /// <summary>Server: shots accepted from the owner, and shots refused by the checks (tools and tests read them).</summary>
    public int ShotsAccepted => m_ShotsAccepted;
    public int ShotsRefused => m_ShotsRefused;

    /// <summary>Least time between two shots for the hero's attack speed.</summary>
    public float FireInterval => Definition == null ? 0f : Definition.attack.fireInterval / (1f + AttackSpeedBonus.Value);

    /// <summary>Whether the owner's own checks would let a shot go now.</summary>
    public bool CanFire
    {
        get
        {
            if (Definition?.attack == null || Health is { IsDead: true }) return false;
            if (GameDirector.Instance is not { CombatActive: true }) return false;
            return m_Ammo >= 1f && GameTime.Time - m_LastFireTime >= FireInterval;
        }
    }

    /// <summary>Owner: the attack input was released, with a stick direction or none (a quick tap: auto-aim).</summary>
    void OnAttackReleased(Vector2? stick)
    {
        if (!CanFire) return;
        var attack = Definition!.attack;

        Vector3 direction;
        if (stick is { } v)
        {
            direction = Normalised(ToWorld(v));
            // A stick at rest gives no way to turn: the shot leaves along the current facing.
            if (direction == Vector3.Zero) direction = m_Facing;
        }
        else direction = AutoAimDirection();

        m_Ammo -= 1f;
        m_LastFireTime = GameTime.Time;
        if (direction != Vector3.Zero)
        {
            m_Facing = direction;
            SceneObject.Rotation = GameMath.LookRotation(direction);
        }
        var origin = FireOrigin(direction);
        // The host's own shot is fired for real by the call below; only a client shows its guess first.
        if (!IsServer) SpawnProjectiles(origin, direction, attack, authoritative: false);
        FireRpc(origin, direction);
    }

    /// <summary>
    /// Owner: the direction to the nearest living zombie, standing crystal or unshielded boss within reach on the
    /// ground plane, or the current facing.
    /// Ties keep the earlier entry of the registry.
    /// </summary>
    public Vector3 AutoAimDirection()
    {
        float range = Definition?.attack.range ?? 0f;
        float best = AutoAimReach * range * range;
        var position = SceneObject.Position;
        bool found = false;
        var target = Vector3.Zero;
        var zombies = ZombieAI.Active;
        for (int i = 0; i < zombies.Count; i++)
        {
            var zombie = zombies[i];
            if (zombie.Health is not { IsDead: false }) continue;
            var at = zombie.SceneObject.Position;
            float dx = at.X - position.X, dz = at.Z - position.Z;
            float distance = dx * dx + dz * dz;
            if (distance >= best) continue;
            best = distance;
            target = new Vector3(dx, 0f, dz);
            found = true;
        }
        // Then the shield's crystals, then the boss unless its shield is up, with the same best to beat.
        var crystals = BossCrystal.Active;
        for (int i = 0; i < crystals.Count; i++)
        {
            if (!crystals[i].IsStanding) continue;
            var at = crystals[i].SceneObject.Position;
            float dx = at.X - position.X, dz = at.Z - position.Z;
            float distance = dx * dx + dz * dz;
            if (distance >= best) continue;
            best = distance;
            target = new Vector3(dx, 0f, dz);
            found = true;
        }
        if (BossController.Current is { IsAlive: true, ShieldActive.Value: false } boss)
        {
            var at = boss.SceneObject.Position;
            float dx = at.X - position.X, dz = at.Z - position.Z;
            if (dx * dx + dz * dz < best)
            {
                target = new Vector3(dx, 0f, dz);
                found = true;
            }
        }
        return found ? Normalised(target) : m_Facing;
    }

    /// <summary>
    /// Raises <see cref="Fired"/> and launches one volley from the pool: the attack's count plus the boons' extra
    /// projectiles (at most <see cref="MaxVolley"/>, at least 3 with a fan), spread evenly over the attack's spread
    /// plus the fan. Only an authoritative volley deals damage and heals.
    /// </summary>
    public void SpawnProjectiles(Vector3 origin, Vector3 direction, AttackDefinition attack, bool authoritative)
    {
        RaiseFired();
        float fan = FanAngle.Value;
        int count = VolleySize(attack.projectileCount, ExtraProjectiles.Value, fan);
        float spread = attack.spreadAngle + fan;
        var template = GameSession.Config?.projectilePrefab;
        if (template == null) return;
        var color = Definition?.color ?? Rgba.White;
        for (int i = 0; i < count; i++)
        {
            var heading = RotateAboutUp(direction, VolleyAngle(i, count, spread));
            Projectile.Acquire(template)?.Launch(origin, heading, attack, this, authoritative, color);
        }
    }

    /// <summary>Projectiles in one volley.</summary>
    public static int VolleySize(int projectileCount, int extraProjectiles, float fanAngle)
    {
        int n = Math.Min(projectileCount + extraProjectiles, MaxVolley);
        return Math.Max(n, fanAngle > 0f ? 3 : 1);
    }

    /// <summary>Degrees off the aim of projectile i of n over a total spread: from −spread/2 to +spread/2 in equal steps.</summary>
    public static float VolleyAngle(int i, int n, float spread)
    {
        if (n <= 1) return 0f;
        float t = Math.Clamp(i / (float)(n - 1), 0f, 1f);
        return (spread * 2f * t - spread) * 0.5f;
    }

    static Vector3 RotateAboutUp(Vector3 direction, float degrees) =>
        degrees == 0f ? direction : Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * DegreesToRadians));

    /// <summary>True when no component is NaN or infinite.</summary>
    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- on the server ----

    void OnFire(NetReader reader, ulong sender)
    {
        if (!TryReadTwoVectors(reader, out var origin, out var direction))
        {
            reader.Reject();
            return;
        }
        ServerFire(origin, direction);
    }

    /// <summary>Server: the owner's shot, checked with tolerance, then fired for real and shown to the other clients.</summary>
    internal bool ServerFire(Vector3 origin, Vector3 direction)
    {
        if (!IsServer || Definition?.attack == null) return false;
        if (!Finite(origin) || !Finite(direction) || Health is { IsDead: true } || GameDirector.Instance is not { CombatActive: true })
        {
            m_ShotsRefused++;
            return false;
        }
        var attack = Definition.attack;
        double now = GameTime.Time;
        if (m_ServerAmmo < ServerAmmoTolerance || now - m_ServerLastFire < ServerIntervalTolerance * FireInterval)
        {
            m_ShotsRefused++;
            return false;
        }
        m_ServerAmmo -= 1f;
        m_ServerLastFire = now;
        m_ShotsAccepted++;

        direction.Y = 0f;
        // A shot straight up or down is spent and goes nowhere.
        if (direction.X * direction.X + direction.Z * direction.Z < 0.001f) return false;
        direction = Vector3.Normalize(direction);
        var expected = FireOrigin(direction);
        if (Vector3.DistanceSquared(origin, expected) > MaxOriginDriftSquared) origin = expected;

        SpawnProjectiles(origin, direction, attack, authoritative: true);
        FireVisualRpc(origin, direction);
        return true;
    }

    void OnFireVisual(NetReader reader, ulong sender)
    {
        if (!TryReadTwoVectors(reader, out var origin, out var direction))
        {
            reader.Reject();
            return;
        }
        // The owner already shows its own copy; non-finite vectors are never launched.
        if (IsOwner || Definition?.attack == null || !Finite(origin) || !Finite(direction)) return;
        SpawnProjectiles(origin, direction, Definition.attack, authoritative: false);
    }
}
