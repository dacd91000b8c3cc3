using System.Numerics;
using Morrowgate.Boss;
using Morrowgate.Session;

namespace Morrowgate.Input;

/// <summary>
/// How a bot fights the boss, from what every peer sees: it shoots the crystals while the shield is up (they are
/// the only way through), the boss when it is the nearest foe otherwise, keeps out of the boss's reach, and
/// steps out of every warned slam disc and charge lane before the blow lands.
/// </summary>
public static class BotBossTactics
{
    /// <summary>A bot keeps this far beyond the edge of a warned area (its own body and a step of slack).</summary>
    public const float DangerMargin = 1f;

    /// <summary>Closer than this to the boss's body, a bot is pushed away, the nearer the harder.</summary>
    public const float BossThreatRadius = 3.5f;

    /// <summary>
    /// A foe of the boss fight that beats the nearest zombie (at zombieDistance, or none at infinity): the
    /// nearest standing crystal while the shield is up, whatever the zombies; otherwise the boss when nearer.
    /// The distance returned is to the foe's body, not its centre.
    /// </summary>
    public static bool Foe(Vector3 from, float zombieDistance, out Vector3 at, out float distance, out object? key)
    {
        at = default;
        distance = 0f;
        key = null;
        var boss = BossController.Current;
        if (boss is not { IsAlive: true }) return false;
        if (boss.ShieldActive.Value)
        {
            float best = float.MaxValue;
            var crystals = BossCrystal.Active;
            for (int i = 0; i < crystals.Count; i++)
            {
                var crystal = crystals[i];
                if (!crystal.IsStanding) continue;
                float d = Flat(crystal.SceneObject.Position - from).Length();
                if (d >= best) continue;
                best = d;
                at = crystal.SceneObject.Position;
                key = crystal;
            }
            distance = MathF.Max(0f, best - 0.5f);
            return key != null;
        }
        float toBoss = MathF.Max(0f, Flat(boss.SceneObject.Position - from).Length() - GameTemplates.BossRadius);
        if (toBoss >= zombieDistance) return false;
        at = boss.SceneObject.Position;
        distance = toBoss;
        key = boss;
        return true;
    }

    /// <summary>Away from the boss's body when within the threat radius of it.</summary>
    public static Vector3 Threat(Vector3 position)
    {
        if (BossController.Current is not { IsAlive: true } boss) return Vector3.Zero;
        var away = Flat(position - boss.SceneObject.Position);
        float d = away.Length() - GameTemplates.BossRadius;
        if (d >= BossThreatRadius || away.LengthSquared() < 1e-6f) return Vector3.Zero;
        return Vector3.Normalize(away) * (1f - MathF.Max(0f, d) / BossThreatRadius) * 2f;
    }

    /// <summary>
    /// The walk, changed so the bot leaves any warned area it stands in by the shortest way, and does not walk
    /// into one; unchanged when nothing is warned.
    /// </summary>
    public static Vector3 Dodge(Vector3 position, Vector3 move)
    {
        var dangers = BossController.Dangers;
        if (dangers.Count == 0) return move;
        var escape = Vector3.Zero;
        for (int i = 0; i < dangers.Count; i++)
            if (dangers[i].Contains(position, DangerMargin)) escape += dangers[i].WayOut(position);
        if (escape.LengthSquared() > 1e-6f) return Vector3.Normalize(escape);

        if (move.LengthSquared() < 1e-6f) return move;
        var ahead = position + Vector3.Normalize(move) * DangerMargin;
        for (int i = 0; i < dangers.Count; i++)
        {
            if (!dangers[i].Contains(ahead, DangerMargin)) continue;
            // Keep only the part of the walk that does not lead in.
            var outward = dangers[i].WayOut(ahead);
            float into = Vector3.Dot(move, outward);
            if (into < 0f) move -= outward * into;
        }
        return move;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
