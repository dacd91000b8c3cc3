using System.Numerics;

namespace Morrowgate.Platform.UI;

/// <summary>
/// A rectangle of the interface, placed in its parent's rectangle by anchors (fractions of the parent),
/// a pivot, an anchored position (pivot offset from the anchors' reference point) and a size delta
/// (size beyond the anchor box). Units are interface units, y up. The object's local scale scales the
/// element and its children about the pivot.
/// </summary>
public sealed class UiElement : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    // Filled by the layout pass: the rectangle in the parent's unscaled space and the map to screen pixels.
    Vector2 m_LocalMin;
    Vector2 m_LocalSize;
    Vector2 m_PivotPoint;
    Vector2 m_ToScreenScale = Vector2.One;
    Vector2 m_ToScreenOffset;

    /// <summary>
    /// Grows what the element holds by this factor about its pivot, while the element itself keeps its place and
    /// size on screen: its children are laid out in a rectangle this many times smaller, then drawn magnified.
    /// The interface scale setting works through it.
    /// </summary>
    public float Magnify = 1f;

    /// <summary>
    /// When set, the magnification stops where a box of this size (interface units) would no longer fit the
    /// element's own rectangle, so a grown panel is never cut by the window; it never goes below 1.
    /// </summary>
    public Vector2 MagnifyFits;

    /// <summary>The magnification the last layout used.</summary>
    public float AppliedMagnify { get; private set; } = 1f;

    /// <summary>Multiplies the graphic's colour; a disabled button dims itself through it.</summary>
    public Rgba StateTint = Rgba.White;

    /// <summary>Frame of the last layout pass that reached this element; raycasts skip stale ones.</summary>
    internal long LayoutStamp;

    /// <summary>Size in interface units as the last layout computed it.</summary>
    public Vector2 Size => m_LocalSize;

    /// <summary>The lower-left edge's offset from the lower-left anchor; setting it keeps the upper-right edge.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>The upper-right edge's offset from the upper-right anchor; setting it keeps the lower-left edge.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Anchors at the corners of the parent and no offsets: the element fills its parent.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
    }

    /// <summary>The element's rectangle on screen in pixels (y up) as the last layout pass left it.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var a = m_LocalMin * m_ToScreenScale + m_ToScreenOffset;
            var b = (m_LocalMin + m_LocalSize) * m_ToScreenScale + m_ToScreenOffset;
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            return new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>Pixels per interface unit on screen, local scales included.</summary>
    public Vector2 ScreenScale => m_ToScreenScale;

    /// <summary>A screen point (pixels, y up) in this element's local units, relative to its pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var sx = m_ToScreenScale.X == 0f ? 1f : m_ToScreenScale.X;
        var sy = m_ToScreenScale.Y == 0f ? 1f : m_ToScreenScale.Y;
        var p = new Vector2((screen.X - m_ToScreenOffset.X) / sx, (screen.Y - m_ToScreenOffset.Y) / sy);
        return p - m_PivotPoint;
    }

    /// <summary>The element's local rectangle relative to its pivot, in its own units.</summary>
    public UiRect LocalRect => new(m_LocalMin.X - m_PivotPoint.X, m_LocalMin.Y - m_PivotPoint.Y, m_LocalSize.X, m_LocalSize.Y);

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen.X, screen.Y);

    /// <summary>Draws after its siblings (on top of them).</summary>
    public void SetAsLastSibling() => SceneObject.SetAsLastSibling();

    /// <summary>Places the element in the parent's space and works out its map to the screen.</summary>
    internal void Layout(Vector2 parentMin, Vector2 parentSize, Vector2 parentScale, Vector2 parentOffset)
    {
        var anchorLow = parentMin + parentSize * AnchorMin;
        var anchorHigh = parentMin + parentSize * AnchorMax;
        var size = anchorHigh - anchorLow + SizeDelta;
        var pivotPoint = anchorLow + (anchorHigh - anchorLow) * Pivot + AnchoredPosition;
        float magnify = FitMagnify(size);
        AppliedMagnify = magnify;
        size /= magnify;
        m_LocalSize = size;
        m_LocalMin = pivotPoint - size * Pivot;

        var scale3 = SceneObject.LocalScale;
        var s = new Vector2(scale3.X, scale3.Y) * magnify;
        m_ToScreenScale = parentScale * s;
        m_ToScreenOffset = pivotPoint * (Vector2.One - s) * parentScale + parentOffset;
        // Children measure from this element's own rectangle; keep the pivot relative to it.
        m_PivotPoint = pivotPoint;
    }

    float FitMagnify(Vector2 size)
    {
        float m = float.IsFinite(Magnify) && Magnify > 0f ? Magnify : 1f;
        if (m == 1f) return 1f;
        if (MagnifyFits.X > 0f) m = MathF.Min(m, size.X / MagnifyFits.X);
        if (MagnifyFits.Y > 0f) m = MathF.Min(m, size.Y / MagnifyFits.Y);
        return MathF.Max(1f, m);
    }

    /// <summary>The canvas root: its rectangle is the whole screen in interface units.</summary>
    internal void LayoutAsRoot(Vector2 sizeInUnits, float pixelsPerUnit)
    {
        m_LocalMin = Vector2.Zero;
        m_LocalSize = sizeInUnits;
        m_PivotPoint = sizeInUnits * Pivot;
        m_ToScreenScale = new Vector2(pixelsPerUnit, pixelsPerUnit);
        m_ToScreenOffset = Vector2.Zero;
    }

    internal Vector2 LocalMin => m_LocalMin;
    internal Vector2 ToScreenScale => m_ToScreenScale;
    internal Vector2 ToScreenOffset => m_ToScreenOffset;
}
