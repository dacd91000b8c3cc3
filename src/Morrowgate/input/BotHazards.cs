using System.Numerics;
using Morrowgate.Enemies;
using Morrowgate.Platform;

namespace Morrowgate.Input;

/// <summary>
/// What a player does on seeing a warning disc or a puddle under their feet: walk out of it, by the shortest way,
/// and keep clear of its rim.
/// Read from this peer's own effect pool, so a bot on any device sees what a player there would see.
/// </summary>
public static class BotHazards
{
    /// <summary>How far beyond a hazard's rim a bot keeps, so it does not wander in and out along the edge.</summary>
    public const float Margin = 0.75f;

    /// <summary>
    /// True when the point stands in a warning, a puddle or where a lobbed shot will land, or within the margin
    /// around one; the way out is then the horizontal direction away from the centres of every one it stands in
    /// (along the fallback, or +x, when it stands right on a centre).
    /// </summary>
    public static bool Escape(Vector3 position, Vector3 fallback, out Vector3 way)
    {
        way = Vector3.Zero;
        bool inside = false;
        for (int i = 0; i < EnemyEffects.PoolSize; i++)
        {
            var effect = EnemyEffects.InSlot(i);
            if (effect == null) break;
            if (!effect.InUse || effect.Kind == EnemyEffectKind.Beam) continue;
            var away = GameMath.Horizontal(position - effect.To);
            float reach = effect.Radius + Margin;
            float d2 = away.LengthSquared();
            if (d2 > reach * reach) continue;
            inside = true;
            float d = MathF.Sqrt(d2);
            // Nearer the centre is deeper in: push harder.
            if (d > 0.05f) way += away / d * (1f + reach - d);
        }
        if (!inside) return false;
        if (way.LengthSquared() < 1e-6f)
        {
            var flat = GameMath.Horizontal(fallback);
            way = flat.LengthSquared() > 1e-6f ? flat : Vector3.UnitX;
        }
        way = Vector3.Normalize(way);
        return true;
    }
}
