using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;
using Morrowgate.Platform.Physics;
using Morrowgate.Session;

namespace Morrowgate.Input;

/// <summary>
/// What a bot would do this frame with one hero, decided from what every peer sees: it kites the nearest
/// living zombie (backs off inside a near band, closes in beyond a far band, circles in between), keeps near
/// its team and away from the arena's walls, steers round graves, aims at the nearest zombie and asks to shoot when the attack is
/// ready and the zombie in range with a clear line (a physics cast against walls and graves). With no clear
/// shot it walks the navigation path toward its target until it has one; with few zombies left, or none in
/// reach for a while, it hunts: it leaves the team and the middle and goes to them, into corners too.
/// Against the boss it follows <see cref="BotBossTactics"/>: the crystals first while the shield is up, the boss when
/// nearest, and never inside a warned area. Deterministic for a seed: its only randomness is its own generator.
/// </summary>
public sealed class BotBrain
{
    /// <summary>Inside this fraction of the attack's range the bot backs away.</summary>
    public float nearBand = 0.45f;

    /// <summary>Beyond this fraction of the attack's range the bot closes in.</summary>
    public float farBand = 0.8f;

    /// <summary>Zombies within this many metres push the bot away, the nearer the harder.</summary>
    public float threatRadius = 4f;

    /// <summary>Farther than this from the team's centre, the bot walks back toward it.</summary>
    public float teamRadius = 6f;

    /// <summary>Farther than this from the middle of the arena, the bot drifts back toward it, out of corners.</summary>
    public float homeRadius = 11f;

    /// <summary>How far ahead the bot looks for a wall or a grave.</summary>
    public float lookAhead = 1.2f;

    /// <summary>With this many zombies or fewer left in the room (the director's count), the bot hunts them down wherever they stand.</summary>
    public int huntBelow = 3;

    /// <summary>Seconds without a zombie in reach after which the bot hunts anyway.</summary>
    public float huntAfter = 2f;

    /// <summary>While hunting, the bot closes in to this fraction of its range before it kites again.</summary>
    public float huntBand = 0.6f;

    const float ShotRadius = 0.15f;
    const float MuzzleHeight = 1f;
    const float PathRefreshSeconds = 0.4f;
    static readonly RaycastHit[] s_Hits = new RaycastHit[8];

    readonly NavPath m_Path = new();
    double m_NextPath;
    object? m_PathTarget;
    double m_LastInReach = double.NaN;

    readonly Random m_Random;
    float m_Circle = 1f;
    double m_NextCircleSwitch;
    double m_NextSuper;
    ZombieAI? m_LastTarget;
    Vector3 m_LastTargetPosition;
    Vector3 m_TargetVelocity;

    public BotBrain(int seed) => m_Random = new Random(seed);

    /// <summary>The walk, the aim and whether to shoot; every direction horizontal and of length at most 1.</summary>
    public struct Decision
    {
        public Vector3 Move;
        public Vector3 Aim;
        public bool HasTarget;
        public bool Fire;
        public bool Super;
    }

    /// <summary>Decides for a hero; a dead hero, or one outside the waves, stands still.</summary>
    public Decision Think(HeroController hero, float dt)
    {
        var decision = default(Decision);
        var definition = hero.Definition;
        if (definition == null || hero.Health is { IsDead: true } || GameDirector.Instance is not { CombatActive: true })
        {
            m_LastTarget = null;
            return decision;
        }
        var attack = definition.attack;
        var position = hero.Position;
        double now = GameTime.Time;

        var target = ChooseTarget(position, attack.range, out float distance, out bool clear);
        // The boss's crystals, or the boss itself when nearer, come before the zombies.
        if (BotBossTactics.Foe(position, target != null ? distance : float.MaxValue, out var foeAt, out float foeDistance, out var foe))
            return FightBoss(hero, attack, position, foeAt, foeDistance, foe!, now, dt);
        TrackTarget(target, dt);
        var move = Vector3.Zero;
        bool inReach = target != null && clear && distance < attack.range * 0.95f;
        if (inReach || target == null || double.IsNaN(m_LastInReach)) m_LastInReach = now;
        int left = GameDirector.Instance?.ZombiesLeft.Value ?? 0;
        bool hunting = target != null && ((left > 0 && left <= huntBelow) || now - m_LastInReach > huntAfter);
        if (target != null)
        {
            var to = Flat(target.SceneObject.Position - position);
            var toward = distance > 1e-4f ? to / distance : hero.Facing;
            if (!clear || (hunting && distance > huntBand * attack.range))
            {
                // No clear shot, or the last of them far off: walk round what stands between, toward it.
                move += Approach(position, target, target.SceneObject.Position, toward, now);
            }
            else if (distance < nearBand * attack.range) move -= toward;
            else if (distance > farBand * attack.range) move += toward;
            else
            {
                if (now >= m_NextCircleSwitch)
                {
                    m_Circle = m_Random.Next(2) == 0 ? -1f : 1f;
                    m_NextCircleSwitch = now + 1.5f + (float)m_Random.NextDouble() * 2f;
                }
                move += new Vector3(-toward.Z, 0f, toward.X) * m_Circle;
            }
            move += Threat(position);

            // Lead the target by its walk over the projectile's flight.
            float flight = attack.projectileSpeed > 0f ? distance / attack.projectileSpeed : 0f;
            var aimAt = Flat(target.SceneObject.Position + m_TargetVelocity * flight - position);
            decision.Aim = aimAt.LengthSquared() > 1e-6f ? Vector3.Normalize(aimAt) : toward;
            decision.HasTarget = true;
            decision.Fire = inReach;
        }
        // A hunter goes where the last zombies are, however far from the team or the middle.
        if (!hunting) move += TeamPull(hero, position) + HomePull(position);
        // A warning or a puddle underfoot comes first: out of it, then back to the fight; the boss's warned ground too.
        if (BotHazards.Escape(position, move, out var way)) move = way;
        decision.Move = AvoidObstacles(position, BotBossTactics.Dodge(position, Clamp(move)));

        if (hero.SuperCharge.Value >= 1f && definition.super != null && now >= m_NextSuper
            && SuperUseful(hero, definition.super, target, distance))
        {
            decision.Super = true;
            m_NextSuper = now + 1f;
        }
        return decision;
    }

    /// <summary>
    /// The same bands against a crystal or the boss, at the distance to its body: back off inside the near band,
    /// close in beyond the far one (the pull home does not hold it back then), circle between, shoot within reach;
    /// away from the boss's reach and out of every warning.
    /// </summary>
    Decision FightBoss(HeroController hero, AttackDefinition attack, Vector3 position, Vector3 foeAt, float distance, object foe, double now,
        float dt)
    {
        var decision = default(Decision);
        TrackTarget(null, dt);
        var to = Flat(foeAt - position);
        float length = to.Length();
        var toward = length > 1e-4f ? to / length : hero.Facing;
        var move = Vector3.Zero;
        // A crystal behind a grave takes no hits: walk round to where the shot is clear, as with a zombie.
        bool clear = ClearShot(position, foeAt);
        bool closingIn = !clear || distance > farBand * attack.range;
        if (!clear) move += Approach(position, foe, foeAt, toward, now);
        else if (distance < nearBand * attack.range) move -= toward;
        else if (closingIn) move += toward;
        else
        {
            if (now >= m_NextCircleSwitch)
            {
                m_Circle = m_Random.Next(2) == 0 ? -1f : 1f;
                m_NextCircleSwitch = now + 1.5f + (float)m_Random.NextDouble() * 2f;
            }
            move += new Vector3(-toward.Z, 0f, toward.X) * m_Circle;
        }
        move += Threat(position) + BotBossTactics.Threat(position);
        if (!closingIn) move += TeamPull(hero, position) + HomePull(position);
        if (BotHazards.Escape(position, move, out var way)) move = way;
        decision.Move = AvoidObstacles(position, BotBossTactics.Dodge(position, Clamp(move)));
        decision.Aim = toward;
        decision.HasTarget = true;
        decision.Fire = clear && distance < attack.range * 0.95f;

        var definition = hero.Definition;
        if (hero.SuperCharge.Value >= 1f && definition?.super != null && now >= m_NextSuper
            && SuperUseful(hero, definition.super, null, distance, foe: true))
        {
            decision.Super = true;
            m_NextSuper = now + 1f;
        }
        return decision;
    }

    /// <summary>
    /// Whether casting the super now would do something: a zombie within the slam, the dash or the barrage's
    /// reach, or for the healing pulse a hero within its ring who is down or missing a tenth of its health.
    /// </summary>
    public static bool SuperUseful(HeroController hero, AbilityDefinition super, ZombieAI? target, float distance, bool foe = false)
    {
        // A crystal or the boss is as good a target as a zombie.
        bool aimed = foe || target != null;
        switch (super)
        {
            case HealPulseAbility pulse:
                var heroes = HeroController.All;
                for (int i = 0; i < heroes.Count; i++)
                {
                    if (heroes[i].Health is not { } health || health.Max.Value <= 0f) continue;
                    if (Flat(heroes[i].Position - hero.Position).LengthSquared() > pulse.radius * pulse.radius) continue;
                    if (health.IsDead || health.Normalized < 0.9f) return true;
                }
                return false;
            case ShieldSlamAbility slam: return aimed && distance <= slam.radius;
            case ShadowDashAbility dash: return aimed && distance <= dash.distance;
            case BarrageAbility barrage: return aimed && distance <= barrage.volley.range * 0.9f;
            default: return aimed;
        }
    }

    /// <summary>
    /// The slot (0, 1, 2) of the offer that suits the hero's role best: the first offer of the kind its role
    /// values most, else the first offer.
    /// </summary>
    public static int BoonSlotFor(HeroController hero)
    {
        var wanted = PreferredBoons(hero.Definition?.role ?? HeroRole.Damage);
        int best = 0, bestRank = int.MaxValue;
        for (int slot = 0; slot < 3; slot++)
        {
            if (hero.OfferedBoon(slot) is not { } boon) continue;
            int rank = Array.IndexOf(wanted, boon.kind);
            if (rank < 0) rank = wanted.Length;
            if (rank < bestRank)
            {
                bestRank = rank;
                best = slot;
            }
        }
        return best;
    }

    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly BoonKind[] s_TankBoons = { BoonKind.MaxHealth, BoonKind.TeamAura, BoonKind.Lifesteal, BoonKind.Damage, BoonKind.SuperCharge };
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly BoonKind[] s_HealerBoons = { BoonKind.SuperCharge, BoonKind.TeamAura, BoonKind.MaxHealth, BoonKind.AttackSpeed, BoonKind.ExtraProjectile };
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly BoonKind[] s_AssassinBoons = { BoonKind.Damage, BoonKind.Lifesteal, BoonKind.AttackSpeed, BoonKind.SuperCharge, BoonKind.Pierce };
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly BoonKind[] s_DamageBoons = { BoonKind.ExtraProjectile, BoonKind.Fan, BoonKind.Pierce, BoonKind.AttackSpeed, BoonKind.Ricochet, BoonKind.Damage };

    static BoonKind[] PreferredBoons(HeroRole role) => role switch
    {
        HeroRole.Tank => s_TankBoons,
        HeroRole.Healer => s_HealerBoons,
        HeroRole.Assassin => s_AssassinBoons,
        _ => s_DamageBoons,
    };

    /// <summary>
    /// The nearest zombie the bot can shoot (in range, clear line), else the nearest zombie at all; whether the
    /// line to the chosen one is clear.
    /// </summary>
    static ZombieAI? ChooseTarget(Vector3 from, float range, out float distance, out bool clear)
    {
        ZombieAI? best = null;
        float bestSquared = float.MaxValue;
        var zombies = ZombieAI.Active;
        float reach = range * 0.95f;
        for (int i = 0; i < zombies.Count; i++)
        {
            var zombie = zombies[i];
            if (zombie.Health is not { IsDead: false }) continue;
            float d = Flat(zombie.SceneObject.Position - from).LengthSquared();
            if (d >= bestSquared || d > reach * reach || !ClearShot(from, zombie.SceneObject.Position)) continue;
            bestSquared = d;
            best = zombie;
        }
        if (best != null)
        {
            distance = MathF.Sqrt(bestSquared);
            clear = true;
            return best;
        }
        best = NearestZombie(from, out distance);
        clear = best != null && ClearShot(from, best.SceneObject.Position);
        return best;
    }

    /// <summary>True when a shot from the hero's muzzle height would reach the point without meeting a wall or a grave.</summary>
    public static bool ClearShot(Vector3 from, Vector3 to)
    {
        var origin = from + new Vector3(0f, MuzzleHeight, 0f);
        var line = Flat(to - from);
        float length = line.Length();
        if (length < 0.5f) return true;
        int hits = PhysicsWorld.SphereCast(origin, ShotRadius, line / length, length - 0.5f, s_Hits, CollisionLayers.World);
        for (int i = 0; i < hits; i++)
            if (!s_Hits[i].Collider.IsTrigger) return false;
        return true;
    }

    /// <summary>Toward the next corner of the walkable path to the target (refreshed a few times a second), or straight at it.</summary>
    Vector3 Approach(Vector3 position, object target, Vector3 goal, Vector3 toward, double now)
    {
        var grid = NavGrid.Current;
        if (grid == null) return toward;
        if (target != m_PathTarget || now >= m_NextPath)
        {
            m_PathTarget = target;
            m_NextPath = now + PathRefreshSeconds;
            if (!grid.FindPath(position, goal, m_Path)) m_Path.Clear();
        }
        for (int i = 0; i < m_Path.Count; i++)
        {
            var step = Flat(m_Path[i] - position);
            float d = step.Length();
            if (d > 0.4f) return step / d;
        }
        return toward;
    }

    /// <summary>The nearest living zombie on the ground plane, or none.</summary>
    public static ZombieAI? NearestZombie(Vector3 from, out float distance)
    {
        ZombieAI? best = null;
        float bestSquared = float.MaxValue;
        var zombies = ZombieAI.Active;
        for (int i = 0; i < zombies.Count; i++)
        {
            var zombie = zombies[i];
            if (zombie.Health is not { IsDead: false }) continue;
            float d = Flat(zombie.SceneObject.Position - from).LengthSquared();
            if (d >= bestSquared) continue;
            bestSquared = d;
            best = zombie;
        }
        distance = best != null ? MathF.Sqrt(bestSquared) : 0f;
        return best;
    }

    void TrackTarget(ZombieAI? target, float dt)
    {
        if (target == null)
        {
            m_LastTarget = null;
            return;
        }
        var at = target.SceneObject.Position;
        if (target == m_LastTarget && dt > 0f)
        {
            // Smoothed, so one jerky frame does not throw the aim off.
            var seen = Flat(at - m_LastTargetPosition) / dt;
            m_TargetVelocity = Vector3.Lerp(m_TargetVelocity, seen, 0.3f);
        }
        else m_TargetVelocity = Vector3.Zero;
        m_LastTarget = target;
        m_LastTargetPosition = at;
    }

    /// <summary>Away from every living zombie within the threat radius, the nearer the harder.</summary>
    Vector3 Threat(Vector3 position)
    {
        var push = Vector3.Zero;
        var zombies = ZombieAI.Active;
        for (int i = 0; i < zombies.Count; i++)
        {
            var zombie = zombies[i];
            if (zombie.Health is not { IsDead: false }) continue;
            var away = Flat(position - zombie.SceneObject.Position);
            float d = away.Length();
            if (d >= threatRadius || d < 1e-4f) continue;
            push += away / d * (1f - d / threatRadius) * 1.5f;
        }
        return push;
    }

    /// <summary>Toward the centre of the other living heroes when this one strays beyond the team radius.</summary>
    Vector3 TeamPull(HeroController hero, Vector3 position)
    {
        var sum = Vector3.Zero;
        int count = 0;
        var heroes = HeroController.All;
        for (int i = 0; i < heroes.Count; i++)
        {
            var other = heroes[i];
            if (other == hero || other.Health is { IsDead: true }) continue;
            sum += other.Position;
            count++;
        }
        if (count == 0) return Vector3.Zero;
        var to = Flat(sum / count - position);
        float d = to.Length();
        if (d <= teamRadius) return Vector3.Zero;
        return to / d * MathF.Min(1f, (d - teamRadius) / 4f);
    }

    /// <summary>Back toward the middle when the bot strays near the walls, where a horde would pin it.</summary>
    Vector3 HomePull(Vector3 position)
    {
        var to = Flat(-position);
        float d = to.Length();
        if (d <= homeRadius) return Vector3.Zero;
        return to / d * MathF.Min(1.5f, (d - homeRadius) / 4f);
    }

    /// <summary>Turns the walk, a little at a time, until the ground ahead is walkable; stands still if boxed in.</summary>
    Vector3 AvoidObstacles(Vector3 position, Vector3 move)
    {
        if (move.LengthSquared() < 1e-4f || NavGrid.Current == null) return move;
        if (Walkable(position + Vector3.Normalize(move) * lookAhead)) return move;
        for (int step = 1; step <= 4; step++)
        {
            float angle = step * 0.785398f * m_Circle;
            var left = Vector3.Transform(move, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
            if (Walkable(position + Vector3.Normalize(left) * lookAhead)) return left;
            var right = Vector3.Transform(move, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle));
            if (Walkable(position + Vector3.Normalize(right) * lookAhead)) return right;
        }
        return Vector3.Zero;
    }

    static bool Walkable(Vector3 point) => NavGrid.SampleCurrent(point, 0.5f, out var hit) && hit.Distance < 0.2f;

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    static Vector3 Clamp(Vector3 v)
    {
        float length = v.Length();
        return length > 1f ? v / length : v;
    }
}
