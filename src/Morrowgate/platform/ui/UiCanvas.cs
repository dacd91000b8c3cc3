using System.Numerics;

namespace Morrowgate.Platform.UI;

/// <summary>
/// The root of an interface tree. It scales interface units to pixels so that the screen is
/// <see cref="ReferenceHeight"/> units tall, lays the tree out against the screen each frame and lists what to draw.
/// Canvases draw in ascending <see cref="SortOrder"/>, after the 3D scene.
/// </summary>
public sealed class UiCanvas : Component
{
    List<UiCanvas> Registry => SceneObject.Scene.Ui.Canvases;

    readonly List<UiElement> m_Hittable = new();

    public float ReferenceHeight = 1080f;

    /// <summary>
    /// When above 0, a screen narrower than this many units at the reference height shrinks the units further, so a
    /// layout made for ReferenceWidth × ReferenceHeight always fits whole (a resized, narrow window cuts nothing).
    /// </summary>
    public float ReferenceWidth;
    public int SortOrder;

    /// <summary>The current scene's enabled canvases, in drawing order.</summary>
    public static IReadOnlyList<UiCanvas> Active => Scene.Current.Ui.Canvases;

    public UiElement Root => SceneObject.GetComponent<UiElement>()
        ?? throw new InvalidOperationException($"canvas '{SceneObject.Name}' has no UiElement");

    /// <summary>Pixels per interface unit at the current screen size.</summary>
    public float PixelsPerUnit { get; private set; } = 1f;

    /// <summary>Elements that pointers can hit, in painting order (the last one is on top).</summary>
    internal List<UiElement> Hittable => m_Hittable;

    public override void OnEnable()
    {
        var active = Registry;
        if (active.Contains(this)) return;
        int at = 0;
        while (at < active.Count && active[at].SortOrder <= SortOrder) at++;
        active.Insert(at, this);
    }

    public override void OnDisable() => Registry.Remove(this);

    public override void OnDestroy() => Registry.Remove(this);

    /// <summary>Lays the tree out for a screen of that many pixels and appends its draw commands.</summary>
    public void Layout(int screenWidth, int screenHeight, UiDrawList? into, long stamp)
    {
        m_Hittable.Clear();
        float ppu = ReferenceHeight > 0f && screenHeight > 0 ? screenHeight / ReferenceHeight : 1f;
        if (ReferenceWidth > 0f && screenWidth > 0) ppu = MathF.Min(ppu, screenWidth / ReferenceWidth);
        PixelsPerUnit = ppu;
        var root = Root;
        root.LayoutAsRoot(new Vector2(screenWidth / ppu, screenHeight / ppu), ppu);
        Visit(root, 1f, true, into, screenHeight, stamp);
    }

    void Visit(UiElement element, float alpha, bool hittable, UiDrawList? into, int screenHeight, long stamp)
    {
        element.LayoutStamp = stamp;
        var obj = element.SceneObject;
        var group = obj.GetComponent<UiGroup>();
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            hittable &= group.BlocksRaycasts;
        }

        var graphic = obj.GetComponent<UiGraphic>();
        if (graphic != null && graphic.Enabled)
        {
            if (hittable && graphic.RaycastTarget) m_Hittable.Add(element);
            var color = graphic.Color;
            var tint = element.StateTint;
            float a = color.A * tint.A * alpha;
            if (into != null && a > 0.002f)
            {
                var rect = element.ScreenRect;
                ref var cmd = ref into.Add();
                cmd.X = rect.X;
                cmd.Y = screenHeight - rect.YMax;
                cmd.Width = rect.Width;
                cmd.Height = rect.Height;
                cmd.ScaleX = element.ToScreenScale.X;
                cmd.ScaleY = element.ToScreenScale.Y;
                cmd.Color = new Rgba(color.R * tint.R, color.G * tint.G, color.B * tint.B, a);
                cmd.Alpha = alpha * tint.A;
                if (graphic is UiText text)
                {
                    text.EnsureLayout(element.Size.X, element.Size.Y);
                    cmd.Text = text;
                }
                else
                {
                    cmd.Image = (UiImage)graphic;
                }
            }
        }

        var min = element.LocalMin;
        var size = element.Size;
        var scale = element.ToScreenScale;
        var offset = element.ToScreenOffset;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            var childElement = child.GetComponent<UiElement>();
            if (childElement == null || !childElement.Enabled) continue;
            childElement.Layout(min, size, scale, offset);
            Visit(childElement, alpha, hittable, into, screenHeight, stamp);
        }
    }
}
