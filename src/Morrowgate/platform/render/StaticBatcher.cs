using System.Numerics;

namespace Morrowgate.Platform.Render;

/// <summary>
/// Bakes the renderers of things that never move into a few world-space meshes, one set per look (blend,
/// lighting, soft edge, glow colour) and per square cell of the ground, with each prop's tint in its vertices.
/// Cells keep every merged mesh small enough to be dropped when out of view and to be lit by the few lights
/// near it; a mesh larger than a cell (the floor) is cut along its triangles. Each merged mesh carries the
/// simpler stand-in of its props (<see cref="MeshData.Simpler"/>), and the stand-ins of those that cast the sun's
/// shadow as its <see cref="MeshRenderer.ShadowMesh"/> (the ground in the same cell takes shadows, casting none).
/// The arena is only ever seen from above, so faces that look straight down are left out. The lights among the merged things are marked static
/// (<see cref="Light.IsStatic"/>). The original renderers are disabled, not destroyed.
/// </summary>
public static class StaticBatcher
{
    readonly record struct Look(BlendMode Blend, bool Unlit, bool SoftEdge, Rgba Emission);

    readonly record struct Key(Look Look, int CellX, int CellZ);

    /// <summary>
    /// Merges every enabled renderer under the root, except those under one of the kept subtrees (things that
    /// switch on and off) and those that fill by progress. Returns the number of meshes made.
    /// </summary>
    public static int Merge(SceneObject root, float cellSize, params SceneObject?[] kept)
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "a cell must have a size");
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        var builders = new Dictionary<Key, List<MeshBuilder>>();
        var casters = new Dictionary<MeshBuilder, MeshBuilder>(ReferenceEqualityComparer.Instance);
        var order = new List<Key>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || r.Mesh == null || r.FillByProgress || !r.Visible || IsUnderAny(r.SceneObject, kept)) continue;
            // A glow in proportion to the prop's own colour rides in its vertices; any other keeps a look of its own.
            float glow = GlowOf(r);
            var look = new Look(r.Blend, r.Unlit, r.SoftEdge, glow >= 0f ? Rgba.Black : r.Properties.Emission);
            if (glow < 0f) glow = 0f;
            var world = r.SceneObject.LocalToWorld;
            var casting = r.CastsShadow && r.Blend == BlendMode.Opaque && !r.Unlit ? casters : null;
            ViewFrustum.TransformBounds(r.Mesh.BoundsMin, r.Mesh.BoundsMax, world, out var min, out var max);
            if (max.X - min.X <= cellSize && max.Z - min.Z <= cellSize)
            {
                var centre = (min + max) * 0.5f;
                var builder = BuilderFor(builders, order, KeyOf(look, centre, cellSize), r.Mesh.VertexCount);
                builder.Append(r.Mesh, world, r.Properties.BaseColor, glow);
                if (casting != null) CastersOf(casting, builder).Append(r.Mesh.Simpler ?? r.Mesh, world, Rgba.White);
            }
            else
            {
                AppendCut(builders, order, casting, look, r.Mesh, world, r.Properties.BaseColor, glow, cellSize);
            }
            r.Enabled = false;
        }
        var lights = new List<Light>();
        root.GetComponentsInChildren(lights);
        foreach (var light in lights)
            if (light.IsActiveAndEnabled && !IsUnderAny(light.SceneObject, kept)) light.IsStatic = true;
        int made = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var key = order[i];
            var list = builders[key];
            for (int k = 0; k < list.Count; k++)
            {
                if (list[k].VertexCount == 0) continue;
                var obj = new SceneObject($"Static {key.CellX},{key.CellZ} #{made}", root);
                var renderer = obj.AddComponent<MeshRenderer>();
                renderer.Mesh = list[k].Build($"static cell {key.CellX},{key.CellZ} #{made}");
                renderer.Blend = key.Look.Blend;
                renderer.Unlit = key.Look.Unlit;
                renderer.SoftEdge = key.Look.SoftEdge;
                renderer.Properties.Emission = key.Look.Emission;
                renderer.CastsShadow = casters.TryGetValue(list[k], out var shadow);
                if (shadow != null) renderer.ShadowMesh = shadow.Build($"static cell {key.CellX},{key.CellZ} #{made} casters");
                renderer.IsStatic = true;
                made++;
            }
        }
        return made;
    }

    static int Cell(float v, float size) => (int)MathF.Floor(v / size);

    // Blended things are few and faint (mist): one mesh for all of them, whatever the cell.
    static Key KeyOf(Look look, Vector3 centre, float cellSize) =>
        look.Blend != BlendMode.Opaque ? new Key(look, 0, 0) : new Key(look, Cell(centre.X, cellSize), Cell(centre.Z, cellSize));

    /// <summary>The factor k with emission = k × base colour, 0 without emission, −1 when the glow has a colour of its own.</summary>
    static float GlowOf(MeshRenderer r)
    {
        var e = r.Properties.Emission;
        var c = r.Properties.BaseColor;
        if (e.R == 0f && e.G == 0f && e.B == 0f) return 0f;
        float peak = MathF.Max(c.R, MathF.Max(c.G, c.B));
        if (peak <= 0f) return -1f;
        float k = (c.R == peak ? e.R : c.G == peak ? e.G : e.B) / peak;
        const float tolerance = 1e-3f;
        if (MathF.Abs(c.R * k - e.R) > tolerance || MathF.Abs(c.G * k - e.G) > tolerance || MathF.Abs(c.B * k - e.B) > tolerance) return -1f;
        return k;
    }

    static MeshBuilder CastersOf(Dictionary<MeshBuilder, MeshBuilder> casters, MeshBuilder builder)
    {
        if (!casters.TryGetValue(builder, out var shadow)) casters[builder] = shadow = new MeshBuilder { SkipsUndersides = true };
        return shadow;
    }

    static MeshBuilder BuilderFor(Dictionary<Key, List<MeshBuilder>> builders, List<Key> order, Key key, int vertices)
    {
        if (!builders.TryGetValue(key, out var list))
        {
            list = new List<MeshBuilder> { new() { SkipsUndersides = true } };
            builders[key] = list;
            order.Add(key);
        }
        var last = list[^1];
        if (last.VertexCount + vertices > MeshData.MaxVertices)
        {
            last = new MeshBuilder { SkipsUndersides = true };
            list.Add(last);
        }
        return last;
    }

    // Each triangle goes to the cell of its centre, so a wide mesh splits without seams or overlaps; the
    // triangles of one cell keep sharing their vertices. Its simpler stand-in is cut the same way, and each
    // piece carries the stand-in's piece of its cell, as long as the two cut into the same cells; otherwise
    // the pieces keep their full detail at every level.
    static void AppendCut(Dictionary<Key, List<MeshBuilder>> builders, List<Key> order, Dictionary<MeshBuilder, MeshBuilder>? casters,
        Look look, MeshData mesh, Matrix4x4 world, Rgba tint, float glow, float cellSize)
    {
        var pieces = Cut(mesh, world, look, cellSize, out var cellOrder);
        if (mesh.Simpler != null)
        {
            var simpler = Cut(mesh.Simpler, world, look, cellSize, out _);
            bool sameCells = simpler.Count == pieces.Count;
            foreach (var key in cellOrder) sameCells &= simpler.ContainsKey(key);
            if (sameCells)
                foreach (var key in cellOrder) pieces[key].Simpler = simpler[key];
        }
        foreach (var key in cellOrder)
        {
            var piece = pieces[key];
            var builder = BuilderFor(builders, order, key, piece.VertexCount);
            builder.Append(piece, world, tint, glow);
            if (casters != null) CastersOf(casters, builder).Append(piece.Simpler ?? piece, world, Rgba.White);
        }
    }

    static Dictionary<Key, MeshData> Cut(MeshData mesh, Matrix4x4 world, Look look, float cellSize, out List<Key> cellOrder)
    {
        var indices = mesh.Indices;
        var cells = new Dictionary<Key, List<int>>();
        cellOrder = new List<Key>();
        for (int t = 0; t < indices.Length; t += 3)
        {
            var a = Vector3.Transform(mesh.Positions[indices[t]], world);
            var b = Vector3.Transform(mesh.Positions[indices[t + 1]], world);
            var c = Vector3.Transform(mesh.Positions[indices[t + 2]], world);
            var key = KeyOf(look, (a + b + c) / 3f, cellSize);
            if (!cells.TryGetValue(key, out var triangles))
            {
                cells[key] = triangles = new List<int>();
                cellOrder.Add(key);
            }
            triangles.Add(t);
        }
        var pieces = new Dictionary<Key, MeshData>();
        var remap = new int[mesh.VertexCount];
        foreach (var key in cellOrder)
        {
            Array.Fill(remap, -1);
            var piece = new MeshBuilder();
            foreach (int t in cells[key])
            {
                for (int k = 0; k < 3; k++)
                {
                    int v = indices[t + k];
                    if (remap[v] >= 0) continue;
                    remap[v] = piece.AddVertex(mesh.Positions[v], mesh.Normals[v], mesh.Uvs != null ? mesh.Uvs[v] : Vector2.Zero,
                        mesh.Colors != null ? mesh.Colors[v] : Rgba.White, mesh.Glows != null ? mesh.Glows[v] : 0f);
                }
                piece.AddTriangle(remap[indices[t]], remap[indices[t + 1]], remap[indices[t + 2]]);
            }
            pieces[key] = piece.Build(mesh.Name + " cut");
        }
        return pieces;
    }

    static bool IsUnderAny(SceneObject obj, SceneObject?[] ancestors)
    {
        for (var o = obj; o != null; o = o.Parent)
            for (int i = 0; i < ancestors.Length; i++)
                if (o == ancestors[i]) return true;
        return false;
    }
}
