using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.UI;
using Morrowgate.Settings;
using Morrowgate.UI;

namespace Morrowgate.Presentation;

/// <summary>
/// The player's name under each hero's bar, on this device's screen: one label per hero, placed after the
/// camera has moved at the screen point over the hero's head, in gold for the local player and white for the
/// others, dimmed while the hero is down. Names that would cover each other stack, the player's own keeping its
/// spot and drawn on top; a name too wide ends in an ellipsis. Labels are made once per seat and only retexted
/// when a name changes.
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
        // The rings at the heroes' feet are gathered beside their names.
        canvas.SceneObject.AddComponent<HeroMarkers>();
        return plates;
    }

    /// <summary>The label shown in that place this frame: the player's own first, then the others in registry order (tests read it).</summary>
    internal UiText? LabelAt(int index) => index < m_Labels.Count ? m_Labels[index] : null;

    /// <summary>A name wider than this (interface units, at the base size) ends in an ellipsis.</summary>
    public const float MaxWidth = 250f;

    const int Capacity = 8;
    readonly UiRect[] m_Placed = new UiRect[Capacity];
    readonly string?[] m_Raw = new string?[Capacity];
    readonly string?[] m_Shown = new string?[Capacity];

    public override void OnLateUpdate()
    {
        var heroes = HeroController.All;
        var screen = InputState.Current.ScreenSize;
        float unitsPerPixel = m_Canvas != null && screen.Y > 0f ? m_Canvas.ReferenceHeight / screen.Y : 1f;
        float size = FontSize * GameSettings.InterfaceScale / 100f;
        var local = HeroController.Local;
        int shown = 0;
        // The player's own name first: it keeps its spot, the others make way for it, and it is drawn last (on top).
        if (local != null) Place(local, true, unitsPerPixel, size, ref shown);
        for (int i = 0; i < heroes.Count && shown < Capacity; i++)
            if (heroes[i] != local) Place(heroes[i], false, unitsPerPixel, size, ref shown);
        for (int i = shown; i < m_Labels.Count; i++)
            if (m_Labels[i].SceneObject.ActiveSelf) m_Labels[i].SceneObject.SetActive(false);
        if (local != null && shown > 0) m_Labels[0].SceneObject.SetAsLastSibling();
    }

    void Place(HeroController hero, bool mine, float unitsPerPixel, float size, ref int shown)
    {
        if (shown >= Capacity || !MainCamera.TryWorldToScreen(hero.Position + new Vector3(0f, height, 0f), out var pixel)) return;
        int slot = shown++;
        var label = Label(slot);
        if (label.FontSize != size) label.FontSize = size;
        label.Text = Fitted(slot, hero.PlayerName, label, size);
        var color = mine ? LocalColor : AllyColor;
        if (hero.Health is { IsDead: true }) color = new Rgba(color.R, color.G, color.B, 0.5f);
        label.Color = color;
        var element = label.SceneObject.GetComponent<UiElement>()!;
        var spot = new Vector2(pixel.X * unitsPerPixel, (InputState.Current.ScreenSize.Y - pixel.Y) * unitsPerPixel);
        // Names that would cover one another stack downwards, each under the one already there.
        float w = MathF.Min(label.PreferredWidth, MaxWidth * size / FontSize), h = size * 1.3f;
        var rect = new UiRect(spot.X - w * 0.5f, spot.Y - h, w, h);
        for (int tries = 0; tries < Capacity && Covers(rect, slot); tries++) rect = new UiRect(rect.X, rect.Y - h, w, h);
        m_Placed[slot] = rect;
        // The label hangs from the point: its top edge there, so it reads under whatever floats above it.
        element.AnchoredPosition = new Vector2(spot.X, rect.YMax);
        element.SizeDelta = new Vector2(MaxWidth * size / FontSize + 20f, h);
        if (!label.SceneObject.ActiveSelf) label.SceneObject.SetActive(true);
    }

    bool Covers(UiRect rect, int before)
    {
        for (int i = 0; i < before; i++)
        {
            var o = m_Placed[i];
            if (rect.X < o.XMax && o.X < rect.XMax && rect.Y < o.YMax && o.Y < rect.YMax) return true;
        }
        return false;
    }

    // The name as shown: whole, or cut with an ellipsis when wider than the room a name gets; worked out again
    // only when the name or its size changes.
    string Fitted(int slot, string name, UiText label, float size)
    {
        if (ReferenceEquals(m_Raw[slot], name) && m_Shown[slot] != null && label.Text == m_Shown[slot]) return m_Shown[slot]!;
        m_Raw[slot] = name;
        float room = MaxWidth * size / FontSize;
        label.Text = name;
        string fitted = name;
        var elements = new System.Globalization.StringInfo(name);
        for (int keep = elements.LengthInTextElements - 1; keep > 1 && label.PreferredWidth > room; keep--)
        {
            fitted = elements.SubstringByTextElements(0, keep).TrimEnd() + "…";
            label.Text = fitted;
        }
        m_Shown[slot] = fitted;
        return fitted;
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
