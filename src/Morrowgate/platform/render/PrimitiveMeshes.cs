using System.Numerics;
using Morrowgate.Platform;

namespace Morrowgate.Platform.Render;

/// <summary>
/// Shared unit shapes, built on first use. Scale the object to size them: a horde of two hundred
/// characters then draws from a handful of uploaded meshes. The instances never change; never rewrite them.
/// </summary>
public static class PrimitiveMeshes
{
    [ProcessWide("built once from what never changes; any run may reuse it")]
    static MeshData? s_Box, s_Sphere, s_Cylinder, s_Cone, s_Capsule, s_Plane, s_Quad, s_Disc;
    [ProcessWide("built once from what never changes; any run may reuse it")]
    static readonly Dictionary<int, MeshData> s_Rings = new();

    /// <summary>1 × 1 × 1, centred.</summary>
    public static MeshData Box => s_Box ??= MeshBuilder.Box(Vector3.One);

    /// <summary>Diameter 1, centred.</summary>
    public static MeshData Sphere => s_Sphere ??= MeshBuilder.Sphere(0.5f);

    /// <summary>Diameter 1, height 1, centred.</summary>
    public static MeshData Cylinder => s_Cylinder ??= MeshBuilder.Cylinder(0.5f, 0.5f, 1f);

    /// <summary>Base diameter 1, height 1, centred, apex up.</summary>
    public static MeshData Cone => s_Cone ??= MeshBuilder.Cylinder(0.5f, 0f, 1f);

    /// <summary>Diameter 1, height 2, centred.</summary>
    public static MeshData Capsule => s_Capsule ??= MeshBuilder.Capsule(0.5f, 2f);

    /// <summary>1 × 1 on the ground plane, facing up.</summary>
    public static MeshData Plane => s_Plane ??= MeshBuilder.Plane(1f, 1f);

    /// <summary>1 × 1 upright, facing −z.</summary>
    public static MeshData Quad => s_Quad ??= MeshBuilder.Quad(1f, 1f);

    /// <summary>Radius 0.5 on the ground plane, facing up.</summary>
    public static MeshData Disc => s_Disc ??= MeshBuilder.Disc(0.5f, 40);

    /// <summary>Outer radius 0.5; the inner radius as a fraction of the outer, kept to hundredths so callers share instances.</summary>
    public static MeshData Ring(float innerFraction)
    {
        int key = (int)MathF.Round(Math.Clamp(innerFraction, 0f, 0.99f) * 100f);
        if (!s_Rings.TryGetValue(key, out var ring))
        {
            ring = MeshBuilder.Ring(0.5f * key / 100f, 0.5f, 48);
            s_Rings[key] = ring;
        }
        return ring;
    }
}
