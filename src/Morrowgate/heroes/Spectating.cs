using System.Numerics;

namespace Morrowgate.Heroes;

/// <summary>
/// Whom the camera follows while the player's own hero is down: a living ally, the nearest one at first, kept as
/// long as it stands (so the view does not jump from one to another), none once the player is up again or when
/// nobody stands.
/// </summary>
public static class Spectating
{
    static HeroController? s_Followed;

    /// <summary>The ally followed now, or none.</summary>
    public static HeroController? Followed => s_Followed;

    /// <summary>Works out whom to follow for this frame, from the local hero and the heroes of the match.</summary>
    public static HeroController? Update(HeroController? local, IReadOnlyList<HeroController> heroes)
    {
        if (local == null || local.Health is not { IsDead: true })
        {
            s_Followed = null;
            return null;
        }
        if (s_Followed != null && Standing(s_Followed) && Contains(heroes, s_Followed)) return s_Followed;
        s_Followed = null;
        float best = float.MaxValue;
        var from = local.Position;
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            if (hero == local || !Standing(hero)) continue;
            float d = Vector3.DistanceSquared(from, hero.Position);
            if (d < best)
            {
                best = d;
                s_Followed = hero;
            }
        }
        return s_Followed;
    }

    static bool Standing(HeroController hero) => hero.IsActiveAndEnabled && hero.Health is { IsDead: false };

    static bool Contains(IReadOnlyList<HeroController> heroes, HeroController hero)
    {
        for (int i = 0; i < heroes.Count; i++)
            if (heroes[i] == hero) return true;
        return false;
    }

    internal static void ResetStatics() => s_Followed = null;
}
