using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.UI;
using Morrowgate.UI;

namespace Morrowgate.Presentation;

/// <summary>
/// The player's name under each hero's bar, on this device's screen: one label per hero, placed after the
/// camera has moved at the screen point over the hero's head, in gold for the local player and white for the
/// others, dimmed while the hero is down. Labels are made once per seat and only retexted when a name changes.
/// </summary>
[ExecutionOrder(200)]
public sealed class HeroNameplates : Component
{
    /// <summary>Metres above a hero's feet where its name hangs (just under its bar).</summary>
    public float height = 2.4f;

    public const float FontSize = 26f;
    static readonly Rgba LocalColor = UiKit.Gold;
    static readonly Rgba AllyColor = UiKit.TextColor;

    readonly List<UiText> m_Labels = new();
    UiCanvas? m_Canvas;

    /// <summary>Builds the nameplates' canvas, under every other interface, in the current scene.</summary>
    public static HeroNameplates Build()
    {
        var canvas = UiBuild.Canvas("HeroNameplates", 1080f, -20);
        var plates = canvas.SceneObject.AddComponent<HeroNameplates>();
        plates.m_Canvas = canvas;
        return plates;
    }

    /// <summary>The label of the hero at that place of the registry this frame (tests read it).</summary>
    internal UiText? LabelAt(int index) => index < m_Labels.Count ? m_Labels[index] : null;

    public override void OnLateUpdate()
    {
        var heroes = HeroController.All;
        var screen = InputState.Current.ScreenSize;
        float unitsPerPixel = m_Canvas != null && screen.Y > 0f ? m_Canvas.ReferenceHeight / screen.Y : 1f;
        int shown = 0;
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            if (!MainCamera.TryWorldToScreen(hero.Position + new Vector3(0f, height, 0f), out var pixel)) continue;
            var label = Label(shown++);
            label.Text = hero.PlayerName;
            var color = hero == HeroController.Local ? LocalColor : AllyColor;
            if (hero.Health is { IsDead: true }) color = new Rgba(color.R, color.G, color.B, 0.5f);
            label.Color = color;
            var element = label.SceneObject.GetComponent<UiElement>()!;
            // The label hangs from the point: its top edge there, so it reads under whatever floats above it.
            element.AnchoredPosition = new Vector2(pixel.X * unitsPerPixel, (screen.Y - pixel.Y) * unitsPerPixel);
            if (!label.SceneObject.ActiveSelf) label.SceneObject.SetActive(true);
        }
        for (int i = shown; i < m_Labels.Count; i++)
            if (m_Labels[i].SceneObject.ActiveSelf) m_Labels[i].SceneObject.SetActive(false);
    }

    UiText Label(int index)
    {
        while (m_Labels.Count <= index)
        {
            var label = UiKit.Label(SceneObject, "Name" + m_Labels.Count, "", FontSize, AllyColor, Vector2.Zero, Vector2.Zero,
                new Vector2(400f, FontSize * 1.4f), UiTextAnchor.MiddleCenter, bold: true);
            label.Wrap = false;
            // A name is shown as typed: "<size=200>" in it is letters, not markup.
            label.RichText = false;
            label.SceneObject.GetComponent<UiElement>()!.Pivot = new Vector2(0.5f, 1f);
            m_Labels.Add(label);
        }
        return m_Labels[index];
    }
}
