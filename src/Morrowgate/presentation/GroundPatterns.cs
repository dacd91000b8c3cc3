using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;

namespace Morrowgate.Presentation;

/// <summary>
/// Flat patterns laid over ground marks so they read by shape, not colour alone: diagonal stripes over a
/// warning disc, dots over an acid puddle, bands across a charge's lane. Each lies in the xz plane facing up,
/// the discs within radius 0.5 of the origin and the lane within the unit square ahead of it, built once.
/// </summary>
public static class GroundPatterns
{
    [ProcessWide("built once from what never changes; any run may reuse it")]
    static MeshData? s_Stripes, s_Dots, s_Bands;

    /// <summary>Stripes at 45° clipped to the unit-diameter disc.</summary>
    public static MeshData Stripes => s_Stripes ??= BuildStripes();

    /// <summary>Small hexagons on a hexagonal grid inside the disc.</summary>
    public static MeshData Dots => s_Dots ??= BuildDots();

    /// <summary>Bands across the lane, every tenth of its length.</summary>
    public static MeshData Bands => s_Bands ??= BuildBands();

    const int StripeCount = 7;
    const float StripeShare = 0.45f;

    static MeshData BuildStripes()
    {
        var m = new FlatMeshParts();
        var turn = Matrix3x2.CreateRotation(MathF.PI / 4f);
        float pitch = 1f / StripeCount;
        for (int k = 0; k < StripeCount; k++)
        {
            float x0 = -0.5f + k * pitch + pitch * (1f - StripeShare) * 0.5f;
            float x1 = x0 + pitch * StripeShare;
            float h0 = Half(x0), h1 = Half(x1);
            m.Quad(Vector2.Transform(new Vector2(x0, -h0), turn), Vector2.Transform(new Vector2(x0, h0), turn),
                Vector2.Transform(new Vector2(x1, h1), turn), Vector2.Transform(new Vector2(x1, -h1), turn));
        }
        return m.Build("WarningStripes");
    }

    // Half the chord of the disc at that distance from its centre, a little inside its rim.
    static float Half(float x) => MathF.Sqrt(MathF.Max(0f, 0.48f * 0.48f - x * x));

    static MeshData BuildDots()
    {
        var m = new FlatMeshParts();
        const float step = 0.14f, dot = 0.035f;
        for (int row = -4; row <= 4; row++)
            for (int col = -4; col <= 4; col++)
            {
                var c = new Vector2(col * step + (row & 1) * step * 0.5f, row * step * 0.866f);
                if (c.Length() > 0.42f) continue;
                // A hexagon as four triangles' worth: a fan from its centre.
                for (int s = 0; s < 6; s++)
                {
                    float a = s * MathF.PI / 3f, b = (s + 1) * MathF.PI / 3f;
                    m.Triangle(c, c + new Vector2(MathF.Sin(a), MathF.Cos(a)) * dot, c + new Vector2(MathF.Sin(b), MathF.Cos(b)) * dot);
                }
            }
        return m.Build("AcidDots");
    }

    static MeshData BuildBands()
    {
        var m = new FlatMeshParts();
        for (int k = 0; k < 10; k++)
        {
            float z0 = k * 0.1f + 0.03f, z1 = z0 + 0.04f;
            m.Quad(new Vector2(-0.48f, z0), new Vector2(-0.48f, z1), new Vector2(0.48f, z1), new Vector2(0.48f, z0));
        }
        return m.Build("LaneBands");
    }
}
