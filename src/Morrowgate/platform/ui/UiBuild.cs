/*
 * Builds scene objects carrying interface components and returns the component, so callers can go
 * on adjusting it. Canvas comes first; Element and Fill hang children under a scene object, and
 * Image, Text and Group then attach to an element already made. Positions and sizes on screen stay
 * unset until the canvas's layout pass.
 */
using System.Numerics;

namespace Morrowgate.Platform.UI;

/// <summary>Short-hands for building interface trees in code: a canvas, then elements, images and texts under it.</summary>
public static class UiBuild
{
    public static UiCanvas Canvas(string name, float referenceHeight = 1080f, int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        var root = obj.AddComponent<UiElement>();
        root.Stretch();
        // SortOrder is set before attaching because UiCanvas.OnEnable reads it once, to choose the
        // canvas's place in the active list.
        var canvas = new UiCanvas { ReferenceHeight = referenceHeight, SortOrder = sortOrder };
        obj.AddComponent(canvas);
        return canvas;
    }

    /// <summary>An element anchored at one point of its parent (anchor and pivot alike), offset and sized.</summary>
    public static UiElement Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        var e = obj.AddComponent<UiElement>();
        // Equal anchors make the anchor box empty, so SizeDelta is the whole size. With TopRight,
        // position (-20, -10) and size (200, 50) in a 1920 × 1080 parent, the lower-left corner
        // lands at (1700, 1020).
        e.AnchorMin = anchor;
        e.AnchorMax = anchor;
        e.Pivot = anchor;
        e.AnchoredPosition = position;
        e.SizeDelta = size;
        return e;
    }

    /// <summary>An element that fills its parent, less an inset on every side.</summary>
    public static UiElement Fill(SceneObject parent, string name, float inset = 0f)
    {
        var obj = new SceneObject(name, parent);
        var e = obj.AddComponent<UiElement>();
        e.Stretch(inset);
        return e;
    }

    public static UiImage Image(UiElement element, UiSprite? sprite, Rgba color, UiImageType type = UiImageType.Simple)
    {
        var image = new UiImage { Sprite = sprite, Color = color, Type = type };
        element.SceneObject.AddComponent(image);
        return image;
    }

    public static UiText Text(UiElement element, string text, float size, Rgba color,
        UiTextAnchor alignment = UiTextAnchor.MiddleCenter)
    {
        var t = new UiText { Color = color, Alignment = alignment };
        t.FontSize = size;
        t.Text = text;
        element.SceneObject.AddComponent(t);
        return t;
    }

    public static UiGroup Group(UiElement element, float alpha = 1f)
    {
        // Alpha 0 hides the subtree, yet its graphics still catch pointers while BlocksRaycasts is
        // true.
        var g = new UiGroup { Alpha = alpha };
        element.SceneObject.AddComponent(g);
        return g;
    }

    /// <summary>
    /// Fractions of the parent with y up, so 1 is the top edge.
    /// </summary>
    public static Vector2 Center => new(0.5f, 0.5f);
    public static Vector2 TopLeft => new(0f, 1f);
    public static Vector2 TopRight => new(1f, 1f);
    public static Vector2 TopCenter => new(0.5f, 1f);
    public static Vector2 BottomLeft => new(0f, 0f);
    public static Vector2 BottomRight => new(1f, 0f);
    public static Vector2 BottomCenter => new(0.5f, 0f);
}
