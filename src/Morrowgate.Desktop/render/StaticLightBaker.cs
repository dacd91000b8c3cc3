using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// Lights a static mesh once, on the processor, the way the world shader lights a vertex (sky and ground
/// ambient, the sun, each point light in reach with its wrap-around falloff), into its vertex colours with its
/// glow added: the lowest level then draws the arena unlit and spends nothing per frame on its lighting.
/// </summary>
public static class StaticLightBaker
{
    public static MeshData Bake(MeshData mesh, in Matrix4x4 world, Vector3 sunDirection, Vector3 sunColor, Vector3 ambientSky,
        Vector3 ambientGround, ReadOnlySpan<Vector4> lightPositionRange, ReadOnlySpan<Vector3> lightColor)
    {
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var colors = new Rgba[mesh.VertexCount];
        for (int v = 0; v < colors.Length; v++)
        {
            var position = Vector3.Transform(mesh.Positions[v], world);
            var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[v], normalMatrix));
            var light = Vector3.Lerp(ambientGround, ambientSky, n.Y * 0.5f + 0.5f) + sunColor * MathF.Max(Vector3.Dot(n, -sunDirection), 0f);
            for (int i = 0; i < lightPositionRange.Length; i++)
            {
                var d = new Vector3(lightPositionRange[i].X, lightPositionRange[i].Y, lightPositionRange[i].Z) - position;
                float range = lightPositionRange[i].W;
                float dist = d.Length();
                if (dist >= range) continue;
                float fall = 1f - dist / range;
                float wrap = MathF.Max(Vector3.Dot(n, d / MathF.Max(dist, 0.001f)), 0f) * 0.7f + 0.3f;
                light += lightColor[i] * (fall * fall * wrap);
            }
            var albedo = mesh.Colors != null ? mesh.Colors[v] : Rgba.White;
            float glow = mesh.Glows != null ? mesh.Glows[v] : 0f;
            var lit = new Vector3(albedo.R, albedo.G, albedo.B) * (light + new Vector3(glow));
            colors[v] = new Rgba(Math.Clamp(lit.X, 0f, 1f), Math.Clamp(lit.Y, 0f, 1f), Math.Clamp(lit.Z, 0f, 1f), albedo.A);
        }
        return new MeshData(mesh.Name + " (baked)", mesh.Positions, mesh.Normals, mesh.Indices, mesh.Uvs, colors);
    }
}
