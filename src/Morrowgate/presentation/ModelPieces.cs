using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;

namespace Morrowgate.Presentation;

/// <summary>
/// The small pieces every monster figure is put together with: a unit shape placed into a pivot's mesh, a tilt,
/// a glowing part, a named pivot and a coloured part.
/// </summary>
static class ModelPieces
{
    /// <summary>A speck of a sphere for eyes, a few pixels wide on screen: eight triangles in its simpler stand-in.</summary>
    internal static readonly MeshData EyeSphere = MeshBuilder.Sphere(0.5f, 8, 6, 4, 2);

    /// <summary>A small ball for hands and fists: twenty triangles in its simpler stand-in.</summary>
    internal static readonly MeshData HandSphere = MeshBuilder.Sphere(0.5f, 10, 6, 5, 3);

    internal static Quaternion Tilt(Vector3 axis, float radians) => Quaternion.CreateFromAxisAngle(axis, radians);

    internal static void Add(MeshBuilder builder, MeshData mesh, Vector3 position, Vector3 scale, Rgba color) =>
        Add(builder, mesh, position, scale, color, Quaternion.Identity);

    internal static void Add(MeshBuilder builder, MeshData mesh, Vector3 position, Vector3 scale, Rgba color, Quaternion rotation) =>
        builder.Append(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    /// <summary>A piece the simpler stand-in of the mesh leaves out.</summary>
    internal static void Detail(MeshBuilder builder, MeshData mesh, Vector3 position, Vector3 scale, Rgba color) =>
        Detail(builder, mesh, position, scale, color, Quaternion.Identity);

    internal static void Detail(MeshBuilder builder, MeshData mesh, Vector3 position, Vector3 scale, Rgba color, Quaternion rotation) =>
        builder.AppendDetail(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    internal static void Glow(MeshRenderer renderer)
    {
        renderer.Properties.Emission = renderer.Properties.BaseColor * 0.9f;
        renderer.CastsShadow = false;
    }

    internal static SceneObject Pivot(SceneObject parent, string name, Vector3 position) =>
        new(name, parent) { LocalPosition = position };

    internal static MeshRenderer Renderer(SceneObject parent, string name, MeshData mesh)
    {
        var renderer = new SceneObject(name, parent).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        return renderer;
    }

    internal static MeshRenderer Part(SceneObject parent, string name, MeshData mesh, Vector3 position, Vector3 scale, Rgba color)
    {
        var obj = new SceneObject(name, parent) { LocalPosition = position, LocalScale = scale };
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Properties.BaseColor = color;
        return renderer;
    }
}
