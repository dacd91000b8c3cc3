using System.Numerics;

namespace Morrowgate.Platform.Render;

/// <summary>
/// A flat ribbon through a few world-space points (aim lines, beams), unlit, lying in the ground plane's
/// orientation so it reads from the top-down camera. Points live in a fixed buffer: setting them never allocates.
/// </summary>
public sealed class LineRenderer : Component
{
    // The current scene's list (see Scene.Rendering); an enabled one joins its own scene's.
    static List<LineRenderer> s_All => Scene.Current.Rendering.Lines;

    List<LineRenderer> Registry => SceneObject.Scene.Rendering.Lines;

    public static IReadOnlyList<LineRenderer> All => s_All;

    public const int MaxPoints = 32;

    readonly Vector3[] m_Points = new Vector3[MaxPoints];

    public int PointCount { get; private set; }
    public float Width { get; set; } = 0.1f;
    public Rgba Color { get; set; } = Rgba.White;
    public bool Visible { get; set; } = true;

    /// <summary>Points are world positions when true, else local to the object.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public Vector3 GetPoint(int index) => m_Points[index];

    /// <summary>Extra points beyond <see cref="MaxPoints"/> are ignored.</summary>
    public void SetPointCount(int count) => PointCount = Math.Clamp(count, 0, MaxPoints);

    public void SetPoint(int index, Vector3 point)
    {
        if ((uint)index >= MaxPoints || !float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return;
        m_Points[index] = point;
    }

    /// <summary>A two-point line, the common case of aim indicators.</summary>
    public void SetLine(Vector3 from, Vector3 to)
    {
        SetPointCount(2);
        SetPoint(0, from);
        SetPoint(1, to);
    }

    /// <summary>The point in world space, whatever <see cref="UseWorldSpace"/> says.</summary>
    public Vector3 GetWorldPoint(int index) => UseWorldSpace ? m_Points[index] : SceneObject.TransformPoint(m_Points[index]);

    public override void OnEnable() => Registry.Add(this);

    public override void OnDisable() => Registry.Remove(this);
}
