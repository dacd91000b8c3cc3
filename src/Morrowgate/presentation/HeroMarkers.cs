using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Settings;

namespace Morrowgate.Presentation;

/// <summary>
/// Where each hero stands this frame for the marks the window draws over zombies and ground effects: the
/// player's own hero found at a glance in any crowd (a solid ring and a pointer over its head), the others by a
/// dashed ring, so they differ by shape as well as by colour. Filled after the camera moved; allocates nothing.
/// </summary>
[ExecutionOrder(210)]
public sealed class HeroMarkers : Component
{
    public const int Capacity = 8;

    public static readonly Rgba LocalColor = new(1f, 0.82f, 0.18f, 0.95f);
    public static readonly Rgba AllyColor = new(0.35f, 0.65f, 1f, 0.8f);

    static readonly HeroMarker[] s_Markers = new HeroMarker[Capacity];
    static int s_Count;

    /// <summary>This frame's marks (the player's own last, so it is drawn over the others).</summary>
    public static ReadOnlySpan<HeroMarker> Current => new(s_Markers, 0, s_Count);

    public override void OnLateUpdate() => Gather();

    /// <summary>Reads the heroes again (tests call it without a frame).</summary>
    public static void Gather()
    {
        s_Count = 0;
        var heroes = HeroController.All;
        var local = HeroController.Local;
        bool safe = GameSettings.ColorBlind;
        for (int i = 0; i < heroes.Count && s_Count < Capacity - 1; i++)
        {
            var hero = heroes[i];
            if (hero == local || !hero.IsActiveAndEnabled) continue;
            s_Markers[s_Count++] = new HeroMarker(hero.Position, safe ? SafeColors.As(SafeColors.Ally, AllyColor) : AllyColor, false,
                hero.Health is { IsDead: true });
        }
        if (local != null && local.IsActiveAndEnabled)
            s_Markers[s_Count++] = new HeroMarker(local.Position, safe ? SafeColors.As(SafeColors.Local, LocalColor) : LocalColor, true,
                local.Health is { IsDead: true });
    }

    public override void OnDisable() => s_Count = 0;

    internal static void ResetStatics() => s_Count = 0;
}
