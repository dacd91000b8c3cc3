/*
 * Puts the graveyard together as a tree of scene objects, with collision and looks kept apart:
 * Obstacle places box colliders, and Prop hangs scaled meshes without colliders on them. Build
 * runs the steps in order and hands one seeded Random to the graves first and the trees after, so
 * the number and order of draws are part of the layout. Other variation is Perlin noise sampled by
 * position or index, which takes nothing from that generator. Merging into static meshes comes
 * last because it works on what already stands under the root. North is +z, east is +x and the
 * ground is y = 0.
 */
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.Physics;
using Morrowgate.Platform.Render;

namespace Morrowgate.Arena;

/// <summary>
/// Builds "Cimetière maudit" in code: a 40 × 40 m graveyard at night. Rows of graves stand in four blocks
/// around a cross of open lanes; crypts, dead trees and lantern posts break the blocks up; a stone wall with
/// iron railings closes the square and the sealed exit portal stands in the north wall. Every obstacle is
/// one axis-aligned <see cref="BoxCollider"/> on <see cref="CollisionLayers.World"/>, at least
/// <see cref="MinimumGap"/> from every other, so no pocket is closed and navigation can pass everywhere.
/// The layout comes from a fixed seed: the same every run, on every peer.
/// </summary>
public static class ArenaBuilder
{
    /// <summary>
    /// Distance from the centre to the walls' inner faces, so the floor is twice this on a side.
    /// Grave, tree, lantern and marker positions are plain numbers chosen for 20 and do not follow
    /// a change here.
    /// </summary>
    public const float HalfSize = 20f;
    public const float WallHeight = 3f;
    /// <summary>
    /// Kept by the chosen coordinates, not enforced in code: after moving an obstacle, work out the
    /// gap between its box and its neighbours again.
    /// </summary>
    public const float MinimumGap = 1.5f;
    /// <summary>
    /// Feeds the one Random in Build. A new value changes grave offsets, tilts, kinds and candles
    /// and the trees' branches, but not which plots are empty, as noise decides that.
    /// </summary>
    public const int Seed = 1313;

    public const string RootName = "Arena";
    /// <summary>
    /// Both the arch's name and the key CombineStatic finds it by, to keep it out of the merge.
    /// </summary>
    public const string PortalName = "ExitPortal";

    /// <summary>The dark ground beyond the walls, drawn on its own.</summary>
    public const string OutskirtsName = "Outskirts";

    /// <summary>
    /// Base tints that the builders blend or scale, so one value reaches far: the old stone colours
    /// copings, pillar caps and lintels and is one end of the blend for flagstones, headstones and
    /// ruins.
    /// </summary>
    static readonly Rgba s_Moss = new(0.20f, 0.27f, 0.18f);
    static readonly Rgba s_Dirt = new(0.25f, 0.20f, 0.15f);
    static readonly Rgba s_Stone = new(0.46f, 0.48f, 0.50f);
    static readonly Rgba s_OldStone = new(0.36f, 0.38f, 0.36f);
    static readonly Rgba s_WallStone = new(0.30f, 0.31f, 0.34f);
    static readonly Rgba s_Iron = new(0.10f, 0.10f, 0.12f);
    /// <summary>
    /// Used for the lamp's own surface and for the point light beside it, so the two match.
    /// </summary>
    static readonly Rgba s_LanternGlow = new(1.0f, 0.62f, 0.25f);
    static readonly Rgba s_CandleGlow = new(1.0f, 0.75f, 0.4f);
    // Three centimetres thick, a flagstone shows its top and hardly an edge.
    static readonly MeshData s_Flagstone = MeshBuilder.Box(Vector3.One, [Vector3.UnitY]);
    // A candle's flame is a speck of light: eight triangles do in its simpler stand-in.
    static readonly MeshData s_Flame = MeshBuilder.Sphere(0.5f, 16, 10, 4, 2);
    static readonly Rgba s_PortalGlow = new(0.35f, 1.0f, 0.75f);
    static readonly Rgba s_SealGlow = new(0.55f, 0.2f, 0.7f);

    /// <summary>Builds the arena under one root object of the scene and returns the root.</summary>
    public static SceneObject Build(Scene scene)
    {
        // One generator for the whole build. An extra draw in an early grave shifts the values of
        // the later graves and of the trees, and peers running different draws would get different
        // scenery and grave colliders.
        var random = new Random(Seed);
        var root = new SceneObject(RootName, scene);
        BuildMood(root);
        BuildGround(root);
        BuildWalls(root);
        BuildPortal(root);
        // Must stay ahead of BuildTrees: both draw from the same generator, and swapping them
        // would change both results.
        BuildGraves(root, random);
        BuildCrypts(root);
        BuildTrees(root, random);
        BuildLanterns(root);
        BuildMarkers(root);
        BuildMist(root);
        // Runs after the other steps, since a prop added later would miss the merge and keep a
        // draw of its own.
        CombineStatic(root);
        return root;
    }

    /// <summary>Side of the square cells the static arena is merged into: each is drawn, culled and lit on its own.</summary>
    public const float StaticCellSize = 10f;

    /// <summary>
    /// When true (always, in play) everything that never moves is baked into a few meshes per look and cell:
    /// hundreds of railings, headstones and flagstones then cost a handful of draw calls. The portal keeps its
    /// own renderers because its parts switch on and off. Off only to compare the picture with and without.
    /// </summary>
    public static bool MergeStatic { get; set; } = true;

    static void CombineStatic(SceneObject root)
    {
        // The two exceptions are looked up by name, so the portal and the outskirts have to be
        // built before this runs.
        if (MergeStatic) StaticBatcher.Merge(root, StaticCellSize, root.Find(PortalName), root.Find(OutskirtsName));
    }

    // ---- mood ----

    static void BuildMood(SceneObject root)
    {
        // The mood goes into static SceneLighting, not onto the root, so it holds for whatever is
        // drawn and not just for the arena's objects.
        SceneLighting.Ambient = new Rgba(0.16f, 0.24f, 0.30f);
        SceneLighting.GroundAmbient = new Rgba(0.08f, 0.11f, 0.10f);
        SceneLighting.FogColor = new Rgba(0.05f, 0.08f, 0.10f);
        SceneLighting.ClearColor = new Rgba(0.03f, 0.05f, 0.07f);
        SceneLighting.FogStart = 16f;
        SceneLighting.FogEnd = 52f;

        var moon = new SceneObject("Moon", root);
        // The direction points down and toward the north-east, about 53 degrees below the
        // horizontal: 0.75 down against a level part of 0.57.
        moon.Rotation = GameMath.LookRotation(new Vector3(0.45f, -0.75f, 0.35f));
        var light = moon.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = new Rgba(0.62f, 0.74f, 0.95f);
        light.Intensity = 0.65f;
        SceneLighting.Sun = light;
    }

    // ---- ground ----

    static void BuildGround(SceneObject root)
    {
        // The box is 1 m thick and centred at -0.5, which puts its top exactly at y = 0, the level
        // the obstacles stand on. It carries collision only; FloorSurface below is what is seen.
        var floor = new SceneObject("Floor", root) { LocalPosition = new Vector3(0f, -0.5f, 0f) };
        var collider = floor.AddComponent<BoxCollider>();
        collider.Size = new Vector3(HalfSize * 2f, 1f, HalfSize * 2f);
        collider.Layer = CollisionLayers.World;

        var surface = new SceneObject("FloorSurface", root);
        // Light and fog fall on the ground's corners: squares of 0.83 m, 1.67 m in the simpler stand-in.
        var ground = MeshBuilder.WithSimpler(BuildFloorMesh(HalfSize * 2f, 48), BuildFloorMesh(HalfSize * 2f, 24));
        // White, because the moss and earth tints are already in the mesh's vertex colours.
        Render(surface, ground, Rgba.White).CastsShadow = false;

        // Beyond the walls the ground goes on into the dark so the edge of the world never shows: a frame round
        // the floor, not a sheet under it that every pixel of the floor would draw twice. One draw of its own, as
        // cutting it into the cells of the ground would make a mesh of each of its wide triangles.
        var outside = new SceneObject(OutskirtsName, root) { LocalPosition = new Vector3(0f, -0.03f, 0f) };
        // The ring's inner edge lies at 20 m, right under the floor's edge, and 3 cm lower; its
        // outer edge lies at 80 m.
        Render(outside, BuildFrameMesh(HalfSize, 80f), new Rgba(0.07f, 0.10f, 0.08f)).CastsShadow = false;

        // Flagstone lanes along the open cross.
        for (int i = -9; i <= 9; i++)
        {
            // Both lanes pass through the centre, so i = 0 would lay two stones on the same spot.
            // The single centre stone follows the loop.
            if (i == 0) continue;
            Flagstone(root, new Vector3(i * 2f, 0.015f, 0f), i);
            // Salts run from -9 to 9 on one lane, 31 to 49 on the other and 99 at the centre, so
            // the crossing lanes sample the noise at different places.
            Flagstone(root, new Vector3(0f, 0.015f, i * 2f), i + 40);
        }
        Flagstone(root, new Vector3(0f, 0.015f, 0f), 99);
    }

    /// <summary>
    /// Lays one stone whose turn, size and shade all come from a single noise value, so a larger
    /// stone is also a lighter one. At y = 0.015 and 0.03 thick it rests on the ground.
    /// </summary>
    static void Flagstone(SceneObject root, Vector3 at, int salt)
    {
        // For n from 0 to 1 the stone turns by up to 0.25 rad either way and measures 1.1 to 1.6 m
        // by 1.0 to 1.3 m. Even the largest, fully turned, spans under 1.9 m, so stones 2 m apart
        // do not touch.
        float n = PerlinNoise.Sample(at.X * 0.37f + 3.1f, at.Z * 0.37f + salt * 0.11f);
        var stone = new SceneObject("Flagstone", root)
        {
            LocalPosition = at,
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (n - 0.5f) * 0.5f),
            LocalScale = new Vector3(1.1f + n * 0.5f, 0.03f, 1.0f + n * 0.3f),
        };
        Render(stone, s_Flagstone, Rgba.Lerp(s_OldStone, s_Stone, n) * 0.62f).CastsShadow = false;
    }

    /// <summary>A flat square ring on the ground plane, from <paramref name="inner"/> to <paramref name="outer"/> out of the centre.</summary>
    static MeshData BuildFrameMesh(float inner, float outer)
    {
        // Each corner adds two vertices, inner then outer, so corner i owns indices 2i and 2i + 1.
        // The quads below depend on that order.
        var b = new MeshBuilder();
        var corners = new[] { new Vector2(-1f, -1f), new Vector2(1f, -1f), new Vector2(1f, 1f), new Vector2(-1f, 1f) };
        for (int i = 0; i < 4; i++)
        {
            b.AddVertex(new Vector3(corners[i].X * inner, 0f, corners[i].Y * inner), Vector3.UnitY, Vector2.Zero);
            b.AddVertex(new Vector3(corners[i].X * outer, 0f, corners[i].Y * outer), Vector3.UnitY, Vector2.Zero);
        }
        for (int i = 0; i < 4; i++)
        {
            // Wraps the last side back to the first corner: i = 3 gives j = 0 and the quad 6, 7,
            // 1, 0, which closes the ring.
            int j = (i + 1) % 4;
            b.AddQuad(i * 2, i * 2 + 1, j * 2 + 1, j * 2);
        }
        return b.Build("outskirts");
    }

    /// <summary>A flat grid whose vertex colours wander between moss and bare earth.</summary>
    static MeshData BuildFloorMesh(float size, int cells)
    {
        // A row of cells needs one more vertex than it has cells: 48 cells give 49 per row, 2401
        // vertices and 13824 indices.
        int stride = cells + 1;
        var positions = new Vector3[stride * stride];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        var colors = new Rgba[positions.Length];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                int i = z * stride + x;
                // Runs from -size/2 at x = 0 to +size/2 at x = cells. Since the noise is sampled
                // at these metre positions, the 24-cell mesh gets the same colours as the 48-cell
                // one wherever their vertices coincide.
                float px = -size * 0.5f + size * x / cells;
                float pz = -size * 0.5f + size * z / cells;
                positions[i] = new Vector3(px, 0f, pz);
                normals[i] = Vector3.UnitY;
                uvs[i] = new Vector2((float)x / cells, (float)z / cells);
                // The slow noise chooses the soil and the quick one the brightness. Up to 0.35 the
                // ground is pure moss, from about 0.80 (0.35 + 1/2.2) pure dirt, with a blend
                // between.
                float broad = PerlinNoise.Sample(px * 0.09f + 11.3f, pz * 0.09f + 7.7f);
                float fine = PerlinNoise.Sample(px * 0.6f + 1.9f, pz * 0.6f + 4.2f);
                var c = Rgba.Lerp(s_Moss, s_Dirt, GameMath.Clamp01((broad - 0.35f) * 2.2f));
                // For noise from 0 to 1 the brightness goes from 0.8 to 1.15 times the soil
                // colour.
                colors[i] = c * (0.8f + 0.35f * fine);
            }
        var indices = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * stride + x;
                // Counter-clockwise seen from above: a, a+stride, a+stride+1 turns toward +y in these axes.
                indices[k++] = a; indices[k++] = a + stride; indices[k++] = a + stride + 1;
                // The second half of the cell shares the diagonal from a to a + stride + 1 and
                // turns the same way, so both triangles face up.
                indices[k++] = a; indices[k++] = a + stride + 1; indices[k++] = a + 1;
            }
        return new MeshData("arena floor", positions, normals, indices, uvs, colors);
    }

    // ---- walls ----

    static void BuildWalls(SceneObject root)
    {
        // With walls 1 m thick, centres at 20.5 put the inner faces at exactly 20, flush with the
        // floor's edge.
        float t = 1f;
        float outer = HalfSize + t * 0.5f;
        // The south wall is 42 m long and covers both corners; the west and east walls are 40 m
        // and fit between, so no corner is open or doubled.
        Wall(root, "WallSouth", new Vector3(0f, 0f, -outer), new Vector3(HalfSize * 2f + 2f * t, 0f, t));
        Wall(root, "WallWest", new Vector3(-outer, 0f, 0f), new Vector3(t, 0f, HalfSize * 2f));
        Wall(root, "WallEast", new Vector3(outer, 0f, 0f), new Vector3(t, 0f, HalfSize * 2f));
        // The north wall leaves the portal's arch between its two halves.
        float half = (HalfSize * 2f + 2f * t - PortalWidth) * 0.5f;
        // Each half is (42 - 4) / 2 = 19 m long and centred 11.5 m from the middle, so it runs
        // from 2 m to 21 m and leaves exactly the width the portal's collider fills.
        Wall(root, "WallNorthWest", new Vector3(-(PortalWidth * 0.5f + half * 0.5f), 0f, outer), new Vector3(half, 0f, t));
        Wall(root, "WallNorthEast", new Vector3(PortalWidth * 0.5f + half * 0.5f, 0f, outer), new Vector3(half, 0f, t));
    }

    /// <summary>
    /// Takes the centre at ground level and a footprint whose Y is ignored. The collider is a plain
    /// 3 m box; stones and railings are children measured from its middle, hence the -WallHeight *
    /// 0.5 that brings each height back to the ground.
    /// </summary>
    static void Wall(SceneObject root, string name, Vector3 centre, Vector3 footprint)
    {
        var wall = Obstacle(root, name, centre + new Vector3(0f, WallHeight * 0.5f, 0f), new Vector3(footprint.X, WallHeight, footprint.Z));
        // The longer side is the wall's run, and pillars and bars are spread along it.
        bool alongX = footprint.X > footprint.Z;
        float length = alongX ? footprint.X : footprint.Z;
        // Low stone base, a coping, then iron railings between square pillars.
        Prop(wall, "Base", PrimitiveMeshes.Box, new Vector3(0f, -WallHeight * 0.5f + 0.45f, 0f),
            alongX ? new Vector3(length, 0.9f, 0.8f) : new Vector3(0.8f, 0.9f, length), s_WallStone);
        Prop(wall, "Coping", PrimitiveMeshes.Box, new Vector3(0f, -WallHeight * 0.5f + 0.95f, 0f),
            alongX ? new Vector3(length, 0.12f, 0.95f) : new Vector3(0.95f, 0.12f, length), s_OldStone);
        // Counts spans, not pillars: the loop includes both ends and places one more. 42 m gives
        // 10.5, which rounds to the even 10, and so 11 pillars 4.2 m apart; 19 m gives 5 spans of
        // 3.8 m. The length must exceed 2 m, or the count is 0 and the division below has no valid
        // result.
        int pillars = (int)MathF.Round(length / 4f);
        for (int i = 0; i <= pillars; i++)
        {
            float s = -length * 0.5f + length * i / pillars;
            var at = alongX ? new Vector3(s, 0f, 0f) : new Vector3(0f, 0f, s);
            Prop(wall, "Pillar", PrimitiveMeshes.Box, at + new Vector3(0f, -WallHeight * 0.5f + 1.3f, 0f), new Vector3(0.9f, 2.6f, 0.9f), s_WallStone);
            Prop(wall, "PillarCap", PrimitiveMeshes.Box, at + new Vector3(0f, -WallHeight * 0.5f + 2.68f, 0f), new Vector3(1.05f, 0.16f, 1.05f), s_OldStone);
        }
        // The camera looks north from inside the arena: a bar shows its south face and the face it turns to the
        // arena, and its simpler stand-in keeps just those.
        var inward = alongX ? new Vector3(0f, 0f, -MathF.Sign(centre.Z)) : new Vector3(-MathF.Sign(centre.X), 0f, 0f);
        // On a north wall the inward side is the south side, so both directions are the same one.
        var bar = MeshBuilder.Box(Vector3.One, [inward, -Vector3.UnitZ]);
        // Rounds down, then spreads the bars evenly: 19 m gives 47 bars about 0.404 m apart. The
        // half step in the loop keeps the first and last bar inside the wall's ends.
        int bars = (int)(length / 0.4f);
        for (int i = 0; i < bars; i++)
        {
            float s = -length * 0.5f + (i + 0.5f) * length / bars;
            var at = alongX ? new Vector3(s, 0f, 0f) : new Vector3(0f, 0f, s);
            // Spans 0.95 to 2.35 m above the ground, so a bar's foot is sunk in the coping and its
            // tip rises past the rail at 2.2 m.
            Prop(wall, "Bar", bar, at + new Vector3(0f, -WallHeight * 0.5f + 1.65f, 0f), new Vector3(0.06f, 1.4f, 0.06f), s_Iron);
        }
        Prop(wall, "Rail", PrimitiveMeshes.Box, new Vector3(0f, -WallHeight * 0.5f + 2.2f, 0f),
            alongX ? new Vector3(length, 0.07f, 0.07f) : new Vector3(0.07f, 0.07f, length), s_Iron);
    }

    // ---- portal ----

    const float PortalWidth = 4f;

    /// <summary>
    /// Builds the arch with two alternative fillings, seal and glow, and gives both to the
    /// DungeonPortal. Unlike an obstacle, the arch has its origin on the ground, so heights here
    /// are measured from y = 0 and the collider has to be raised instead.
    /// </summary>
    static void BuildPortal(SceneObject root)
    {
        float z = HalfSize + 0.5f;
        var arch = new SceneObject(PortalName, root) { LocalPosition = new Vector3(0f, 0f, z) };
        var portal = arch.AddComponent<DungeonPortal>();
        // Sealed or open, the arch is one draw.
        arch.AddComponent<RenderGroup>();
        // One obstacle for the whole arch: it fills the gap in the north wall, sealed or open.
        var blocker = arch.AddComponent<BoxCollider>();
        // Half of the 5 m height, so the box stands on the ground; its 4 m width meets the two
        // north wall halves edge to edge.
        blocker.Center = new Vector3(0f, 2.5f, 0f);
        blocker.Size = new Vector3(PortalWidth, 5f, 1f);
        blocker.Layer = CollisionLayers.World;
        Prop(arch, "JambLeft", PrimitiveMeshes.Box, new Vector3(-1.6f, 2f, 0f), new Vector3(0.8f, 4f, 1.2f), s_WallStone);
        Prop(arch, "JambRight", PrimitiveMeshes.Box, new Vector3(1.6f, 2f, 0f), new Vector3(0.8f, 4f, 1.2f), s_WallStone);
        Prop(arch, "Lintel", PrimitiveMeshes.Box, new Vector3(0f, 4.25f, 0f), new Vector3(4.4f, 0.6f, 1.3f), s_OldStone);
        Prop(arch, "Keystone", PrimitiveMeshes.Box, new Vector3(0f, 4.7f, -0.1f), new Vector3(0.7f, 0.6f, 1.3f), s_Stone);

        // Everything seen only while sealed hangs under this object, its light included, so one
        // switch on the parent covers it.
        var seal = new SceneObject("seal", arch);
        Prop(seal, "SealStone", PrimitiveMeshes.Box, new Vector3(0f, 1.95f, 0.1f), new Vector3(2.4f, 3.9f, 0.4f), new Rgba(0.16f, 0.13f, 0.2f));
        // The stone's front is at z = -0.1 and the rune at -0.12, so the rune lies 2 cm clear of
        // it and is not hidden.
        var rune = Prop(seal, "SealRune", PrimitiveMeshes.Ring(0.7f), new Vector3(0f, 2f, -0.12f), new Vector3(1.5f, 1f, 1.5f), s_SealGlow);
        // A quarter turn about x carries the ring's up axis to -z, so it stands upright and faces
        // into the arena.
        rune.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI * 0.5f);
        Glowing(rune.GetComponent<MeshRenderer>()!, s_SealGlow, 0.9f);
        PointLight(seal, "SealLight", new Vector3(0f, 2f, -1.2f), s_SealGlow, 0.9f, 6f, 0.1f);

        var glow = new SceneObject("glow", arch);
        var veil = Prop(glow, "Veil", PrimitiveMeshes.Quad, new Vector3(0f, 1.95f, 0f), new Vector3(2.4f, 3.9f, 1f), s_PortalGlow);
        Glowing(veil.GetComponent<MeshRenderer>()!, s_PortalGlow, 1.2f);
        PointLight(glow, "PortalLight", new Vector3(0f, 1.8f, -1.5f), s_PortalGlow, 2.2f, 9f, 0.05f);
        // The portal starts sealed, with the veil and its light switched off together.
        glow.SetActive(false);

        portal.seal = seal;
        portal.glow = glow;
    }

    // ---- graves ----

    static void BuildGraves(SceneObject root, Random random)
    {
        var graves = new SceneObject("Graves", root);
        // Four blocks of plots around the open cross; columns 3.2 m apart, rows 4.4 m apart.
        float[] columns = { -16.1f, -12.9f, -9.7f, -6.5f, 6.5f, 9.7f, 12.9f, 16.1f };
        float[] rows = { -14.5f, -10.1f, 5.7f, 10.1f };
        // Counts placed graves only, so names stay consecutive when plots are left empty.
        int n = 0;
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < columns.Length; c++)
            {
                float x = columns[c], z = rows[r];
                // The east crypt takes the south-east corner.
                if (r == 0 && c >= 6) continue;
                float noise = PerlinNoise.Sample(x * 0.31f + 0.5f, z * 0.31f + 0.25f);
                // Leaves a plot empty by its position alone, before any draw is made, so an empty
                // plot uses up no random numbers.
                if (noise < 0.22f) continue;
                // Shifts the plot by at most 0.2 m each way. Two neighbours moved toward each
                // other still keep 3.2 - 1.2 - 0.4 = 1.6 m between columns and 4.4 - 2.4 - 0.4 =
                // 1.6 m between rows, above MinimumGap; a wider shift would break that.
                float jx = (float)(random.NextDouble() - 0.5) * 0.4f;
                float jz = (float)(random.NextDouble() - 0.5) * 0.4f;
                Grave(graves, $"Grave{n++}", new Vector3(x + jx, 0f, z + jz), random);
            }
    }

    /// <summary>
    /// Places one plot: a collider that stays square to the axes, and a stone whose tilt is looks
    /// only. The draws used depend on the kind: five for a tomb, six for a cross, seven for a
    /// headstone.
    /// </summary>
    static void Grave(SceneObject parent, string name, Vector3 at, Random random)
    {
        var plot = Obstacle(parent, name, at + new Vector3(0f, 0.6f, 0f), new Vector3(1.2f, 1.2f, 2.4f));
        // The obstacle's origin is 0.6 m up, at the middle of its box, so this is the ground as
        // its children measure it.
        var ground = -0.6f;
        // Leans the stone by up to 0.175 rad about x and 0.15 rad about z; the turn about y below
        // is up to 0.15 rad. They are drawn for a tomb too, which ignores them.
        float tiltX = (float)(random.NextDouble() - 0.5) * 0.35f;
        float tiltZ = (float)(random.NextDouble() - 0.5) * 0.3f;
        var tilt = Quaternion.CreateFromYawPitchRoll((float)(random.NextDouble() - 0.5) * 0.3f, tiltX, tiltZ);
        var stoneColor = Rgba.Lerp(s_OldStone, s_Stone, (float)random.NextDouble());
        // The stone stands at the north end of its plot, the mound lies south of it.
        var head = new Vector3(0f, ground, 0.85f);
        // The upper bound is exclusive, so the values are 0 to 3: 0 is a cross, 3 a tomb, and 1
        // and 2 both a headstone, which makes headstones twice as likely as either.
        int kind = random.Next(0, 4);
        if (kind == 0)
        {
            var cross = new SceneObject("Cross", plot) { LocalPosition = head, LocalRotation = tilt };
            Prop(cross, "Upright", PrimitiveMeshes.Box, new Vector3(0f, 0.7f, 0f), new Vector3(0.16f, 1.4f, 0.16f), stoneColor);
            Prop(cross, "Arm", PrimitiveMeshes.Box, new Vector3(0f, 1.0f, 0f), new Vector3(0.75f, 0.16f, 0.16f), stoneColor);
        }
        else if (kind == 3)
        {
            var tomb = new SceneObject("Tomb", plot) { LocalPosition = new Vector3(0f, ground, 0f) };
            Prop(tomb, "Slab", PrimitiveMeshes.Box, new Vector3(0f, 0.25f, 0f), new Vector3(1.05f, 0.5f, 2.2f), stoneColor);
            Prop(tomb, "Lid", PrimitiveMeshes.Box, new Vector3(0f, 0.55f, 0f), new Vector3(1.15f, 0.1f, 2.3f), stoneColor * 1.1f);
            var lidCross = Prop(tomb, "LidCross", PrimitiveMeshes.Box, new Vector3(0f, 0.61f, 0.2f), new Vector3(0.12f, 0.03f, 1.1f), stoneColor * 0.7f);
            // A child of the scaled lid cross, so its numbers are multiplied by the parent's: 5 ×
            // 0.12 = 0.6 m wide, 0.11 × 1.1 = about 0.12 m deep, and 0.33 m along.
            Prop(lidCross, "Bar", PrimitiveMeshes.Box, new Vector3(0f, 0f, 0.3f), new Vector3(5f, 1f, 0.11f), stoneColor * 0.7f);
            // A tomb fills its plot, so it gets neither mound nor candle, and the candle's draw is
            // not made.
            return;
        }
        else
        {
            var stone = new SceneObject("Headstone", plot) { LocalPosition = head, LocalRotation = tilt };
            float height = 0.75f + (float)random.NextDouble() * 0.4f;
            Prop(stone, "Slab", PrimitiveMeshes.Box, new Vector3(0f, height * 0.5f, 0f), new Vector3(0.72f, height, 0.16f), stoneColor);
            var top = Prop(stone, "Round", PrimitiveMeshes.Cylinder, new Vector3(0f, height, 0f), new Vector3(0.72f, 0.16f, 0.72f), stoneColor);
            // Lays the cylinder's axis along z: its 0.72 m circle then faces front, centred on the
            // slab's top edge, and rounds it off at the slab's own width and thickness.
            top.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
            top.LocalScale = new Vector3(0.72f, 0.16f, 0.72f);
        }
        Prop(plot, "Mound", PrimitiveMeshes.Box, new Vector3(0f, ground + 0.1f, -0.25f), new Vector3(0.95f, 0.22f, 1.7f), s_Dirt * 0.8f).GetComponent<MeshRenderer>()!.CastsShadow = false;
        // One chance in three, at the foot of the stone.
        if (random.Next(0, 3) == 0) Candle(plot, new Vector3(0.3f, ground, 0.55f));
    }

    /// <summary>
    /// Takes the candle's foot as its position and raises the wax by half its height.
    /// </summary>
    static void Candle(SceneObject parent, Vector3 at)
    {
        var candle = Prop(parent, "Candle", PrimitiveMeshes.Cylinder, at + new Vector3(0f, 0.1f, 0f), new Vector3(0.08f, 0.2f, 0.08f), new Rgba(0.85f, 0.8f, 0.65f));
        // Measured in the candle's scale: 0.75 × 0.2 puts the flame 0.15 m above the wax's middle,
        // and its size comes to about 0.064 by 0.22 m.
        var flame = Prop(candle, "Flame", s_Flame, new Vector3(0f, 0.75f, 0f), new Vector3(0.8f, 1.1f, 0.8f), s_CandleGlow);
        Glowing(flame.GetComponent<MeshRenderer>()!, s_CandleGlow, 1.5f);
        // Hung on the plot and not on the candle, whose scale would shrink the offset to a few
        // centimetres.
        PointLight(parent, "CandleLight", at + new Vector3(0f, 0.5f, -0.3f), s_CandleGlow, 1.3f, 3.5f, 0.35f);
    }

    // ---- crypts ----

    static void BuildCrypts(SceneObject root)
    {
        Crypt(root, "CryptWest", new Vector3(-14f, 0f, 15.5f));
        Crypt(root, "CryptEast", new Vector3(14.5f, 0f, -15f));
        // Ruined crypt walls: free-standing segments with open ends.
        RuinedWall(root, "RuinNorth", new Vector3(6.5f, 0f, 15.5f), new Vector3(5f, 0f, 0.7f));
        RuinedWall(root, "RuinWest", new Vector3(-8.5f, 0f, -4.5f), new Vector3(0.7f, 0f, 3.2f));
        RuinedWall(root, "RuinEast", new Vector3(9.5f, 0f, 1.5f), new Vector3(4f, 0f, 0.7f));
    }

    /// <summary>
    /// Builds a crypt facing south, with door, columns and lamp on its -z side. The collider's
    /// middle is 1.6 m up, so the ground is -1.6 for the parts, and the plinth matches the
    /// collider's footprint.
    /// </summary>
    static void Crypt(SceneObject root, string name, Vector3 at)
    {
        var size = new Vector3(4.2f, 3.2f, 3.4f);
        var crypt = Obstacle(root, name, at + new Vector3(0f, size.Y * 0.5f, 0f), size);
        Prop(crypt, "Body", PrimitiveMeshes.Box, new Vector3(0f, -0.2f, 0f), new Vector3(3.8f, 2.8f, 3.0f), s_WallStone);
        Prop(crypt, "Plinth", PrimitiveMeshes.Box, new Vector3(0f, -1.45f, 0f), new Vector3(4.2f, 0.3f, 3.4f), s_OldStone);
        var roofL = Prop(crypt, "RoofLeft", PrimitiveMeshes.Box, new Vector3(-1.0f, 1.55f, 0f), new Vector3(2.5f, 0.18f, 3.5f), new Rgba(0.2f, 0.22f, 0.25f));
        // The opposite turns raise the panels' inner ends to a ridge. Each panel reaches 1.25 ×
        // cos 0.45 = 1.13 m from its centre at 1 m, so they cross slightly over the middle and
        // leave no slit.
        roofL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.45f);
        var roofR = Prop(crypt, "RoofRight", PrimitiveMeshes.Box, new Vector3(1.0f, 1.55f, 0f), new Vector3(2.5f, 0.18f, 3.5f), new Rgba(0.2f, 0.22f, 0.25f));
        roofR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.45f);
        Prop(crypt, "Door", PrimitiveMeshes.Box, new Vector3(0f, -0.55f, -1.52f), new Vector3(1.1f, 1.9f, 0.08f), new Rgba(0.08f, 0.07f, 0.07f));
        Prop(crypt, "Lintel", PrimitiveMeshes.Box, new Vector3(0f, 0.5f, -1.55f), new Vector3(1.6f, 0.25f, 0.12f), s_Stone);
        for (int side = -1; side <= 1; side += 2)
            Prop(crypt, "Column", PrimitiveMeshes.Cylinder, new Vector3(side * 1.55f, -0.3f, -1.6f), new Vector3(0.35f, 2.6f, 0.35f), s_Stone);
        // Placed from the root, so the crypt's ground position is added; it hangs 0.9 m in front
        // of the collider and lights the door side.
        PointLight(root, name + "Light", at + new Vector3(0f, 1.2f, -2.6f), s_LanternGlow, 1.1f, 5f, 0.25f);
        var lamp = Prop(crypt, "Lamp", PrimitiveMeshes.Box, new Vector3(0f, 0.9f, -1.65f), new Vector3(0.22f, 0.3f, 0.22f), s_LanternGlow);
        Glowing(lamp.GetComponent<MeshRenderer>()!, s_LanternGlow, 1.4f);
    }

    /// <summary>
    /// Shows a broken top edge over a collider that keeps the full 1.8 m along its whole length, so
    /// a low block stops movement like a high one.
    /// </summary>
    static void RuinedWall(SceneObject root, string name, Vector3 at, Vector3 footprint)
    {
        float height = 1.8f;
        var wall = Obstacle(root, name, at + new Vector3(0f, height * 0.5f, 0f), new Vector3(footprint.X, height, footprint.Z));
        bool alongX = footprint.X > footprint.Z;
        float length = alongX ? footprint.X : footprint.Z;
        // Rounds down and stretches the blocks to fill the length: 5 m gives 6 blocks of 0.83 m,
        // each 4 cm short to leave a joint. A wall under 0.8 m would have a collider and no
        // blocks.
        int blocks = (int)(length / 0.8f);
        for (int i = 0; i < blocks; i++)
        {
            float s = -length * 0.5f + (i + 0.5f) * length / blocks;
            // Between 45 and 100 percent of the full height for noise from 0 to 1, that is 0.81 to
            // 1.8 m. The wall's position enters the sample, so ruins differ without using the
            // generator.
            float h = height * (0.45f + 0.55f * PerlinNoise.Sample(at.X + i * 0.71f, at.Z + 0.3f));
            var pos = alongX ? new Vector3(s, -height * 0.5f + h * 0.5f, 0f) : new Vector3(0f, -height * 0.5f + h * 0.5f, s);
            var size = alongX ? new Vector3(length / blocks - 0.04f, h, footprint.Z) : new Vector3(footprint.X, h, length / blocks - 0.04f);
            Prop(wall, "Block", PrimitiveMeshes.Box, pos, size, Rgba.Lerp(s_WallStone, s_OldStone, h / height));
        }
    }

    // ---- trees ----

    static void BuildTrees(SceneObject root, Random random)
    {
        var spots = new[]
        {
            new Vector3(-18.1f, 0f, -18.1f), new Vector3(17.5f, 0f, 17.5f), new Vector3(-3.5f, 0f, 12.5f),
            new Vector3(3.5f, 0f, -12.8f), new Vector3(-18f, 0f, 1.5f), new Vector3(17.6f, 0f, -5f),
        };
        for (int i = 0; i < spots.Length; i++) DeadTree(root, $"DeadTree{i}", spots[i], random);
    }

    /// <summary>
    /// Only the trunk blocks, as a 0.8 m square box 3 m high; branches reach beyond it and have no
    /// collider.
    /// </summary>
    static void DeadTree(SceneObject root, string name, Vector3 at, Random random)
    {
        var tree = Obstacle(root, name, at + new Vector3(0f, 1.5f, 0f), new Vector3(0.8f, 3f, 0.8f));
        var bark = new Rgba(0.17f, 0.14f, 0.13f);
        Prop(tree, "Trunk", PrimitiveMeshes.Cone, new Vector3(0f, 0.9f, 0f), new Vector3(0.6f, 5.4f, 0.6f), bark);
        // Four to six branches, as the upper bound is exclusive.
        int branches = 4 + random.Next(0, 3);
        for (int i = 0; i < branches; i++)
        {
            // Steps of 2.3 rad, about 132 degrees, plus up to 1 rad of chance send successive
            // branches to different sides. Higher ones are shorter: 1.6 m for the first, 0.85 m
            // for a sixth.
            float yaw = i * 2.3f + (float)random.NextDouble();
            float y = 0.3f + i * 0.55f;
            var dir = new Vector3(MathF.Cos(yaw), 0.9f, MathF.Sin(yaw));
            float length = 1.6f - i * 0.15f;
            // The mesh is placed by its middle, so half the length along the unit direction brings
            // the branch's base to the trunk's axis.
            var branch = Prop(tree, "Branch", PrimitiveMeshes.Cone, new Vector3(0f, y, 0f) + Vector3.Normalize(dir) * length * 0.5f,
                new Vector3(0.16f, length, 0.16f), bark);
            branch.LocalRotation = FromUpTo(Vector3.Normalize(dir));
        }
    }

    /// <summary>
    /// Gives the shortest turn from straight up to a direction, which must have unit length for the
    /// arc cosine of the dot product to be the angle.
    /// </summary>
    static Quaternion FromUpTo(Vector3 direction)
    {
        var axis = Vector3.Cross(Vector3.UnitY, direction);
        // Rounding can push the dot product just past 1, where Acos gives NaN; the clamp prevents
        // it.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, direction), -1f, 1f));
        // Near straight up the cross product vanishes and normalising it would divide by zero, so
        // no turn is made. The branches passed in always rise, so a zero axis means up here.
        return axis.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    // ---- lanterns ----

    static void BuildLanterns(SceneObject root)
    {
        Lantern(root, "LanternNorthWest", new Vector3(-3.2f, 0f, 3.2f));
        Lantern(root, "LanternSouthEast", new Vector3(3.2f, 0f, -3.2f));
        Lantern(root, "LanternWest", new Vector3(-18.2f, 0f, -3f));
        Lantern(root, "LanternEast", new Vector3(18.2f, 0f, 3f));
        Lantern(root, "LanternPortalLeft", new Vector3(-3.3f, 0f, 18.2f));
        Lantern(root, "LanternPortalRight", new Vector3(3.3f, 0f, 18.2f));
    }

    /// <summary>
    /// Builds a lantern round a collider 0.4 m square, wider than the thin post. The parts hang on
    /// an unscaled object, so their offsets are metres from its middle, 1.3 m up.
    /// </summary>
    static void Lantern(SceneObject root, string name, Vector3 at)
    {
        var post = Obstacle(root, name, at + new Vector3(0f, 1.3f, 0f), new Vector3(0.4f, 2.6f, 0.4f));
        Prop(post, "Post", PrimitiveMeshes.Box, new Vector3(0f, -0.05f, 0f), new Vector3(0.12f, 2.5f, 0.12f), s_Iron);
        Prop(post, "Foot", PrimitiveMeshes.Box, new Vector3(0f, -1.2f, 0f), new Vector3(0.35f, 0.2f, 0.35f), s_WallStone);
        Prop(post, "Hook", PrimitiveMeshes.Box, new Vector3(0f, 1.15f, 0f), new Vector3(0.5f, 0.06f, 0.06f), s_Iron);
        var cage = Prop(post, "Cage", PrimitiveMeshes.Box, new Vector3(0f, 1.25f, 0f), new Vector3(0.3f, 0.4f, 0.3f), s_LanternGlow);
        Glowing(cage.GetComponent<MeshRenderer>()!, s_LanternGlow, 1.6f);
        Prop(post, "Roof", PrimitiveMeshes.Cone, new Vector3(0f, 1.55f, 0f), new Vector3(0.45f, 0.25f, 0.45f), s_Iron);
        // Sits just below the cage, whose underside is at 1.05.
        PointLight(post, "Light", new Vector3(0f, 1.0f, 0f), s_LanternGlow, 2.4f, 9f, 0.2f);
    }

    // ---- mist ----

    /// <summary>Pale banks of ground mist: wide soft discs, blended, hovering under knee height.</summary>
    static void BuildMist(SceneObject root)
    {
        var mist = new SceneObject("Mist", root);
        for (int i = 0; i < 6; i++)
        {
            // Turns about 137.5 degrees per bank, which scatters six banks round the centre
            // without lining them up.
            float a = i * 2.39996f;
            // Between 5 and 16 m out for noise from 0 to 1, so the banks' centres stay inside the
            // walls.
            float d = 5f + 11f * PerlinNoise.Sample(i * 0.77f + 0.3f, 2.1f);
            // Three heights in turn, 0.25, 0.33 and 0.41 m, so banks that overlap are often not in
            // the same plane.
            var at = new Vector3(MathF.Cos(a) * d, 0.25f + 0.08f * (i % 3), MathF.Sin(a) * d);
            var bank = Prop(mist, "Bank", PrimitiveMeshes.Disc, at, new Vector3(11f, 1f, 8f), new Rgba(0.55f, 0.7f, 0.75f, 0.16f));
            var r = bank.GetComponent<MeshRenderer>()!;
            // The colour's alpha of 0.16 needs blending to show as a thin veil.
            r.Blend = BlendMode.Alpha;
            r.SoftEdge = true;
            r.CastsShadow = false;
        }
    }

    // ---- markers ----

    /// <summary>Hero markers stand south of the centre, zombie markers near the walls.</summary>
    public static readonly Vector3[] HeroMarkers =
    {
        new(-1.5f, 0f, -5.5f), new(1.5f, 0f, -5.5f), new(-4.5f, 0f, -7f), new(4.5f, 0f, -7f),
    };

    /// <summary>
    /// Ground positions that must stay clear of the obstacles: the one at x = -18, z = 0 is 1.1 m
    /// from the box of the dead tree beside it.
    /// </summary>
    public static readonly Vector3[] ZombieMarkers =
    {
        new(-17.5f, 0f, 17f), new(0f, 0f, 17f), new(17f, 0f, 13f), new(-18f, 0f, 0f),
        new(18f, 0f, 0f), new(-18f, 0f, -12f), new(18.3f, 0f, -7f), new(0f, 0f, -18f),
    };

    /// <summary>
    /// Names follow the array index, so reordering an array renames its markers.
    /// </summary>
    static void BuildMarkers(SceneObject root)
    {
        var markers = new SceneObject("SpawnPoints", root);
        for (int i = 0; i < HeroMarkers.Length; i++) Marker(markers, $"Hero{i}", HeroMarkers[i], SpawnPoint.Kind.Hero);
        for (int i = 0; i < ZombieMarkers.Length; i++) Marker(markers, $"Zombie{i}", ZombieMarkers[i], SpawnPoint.Kind.Zombie);
    }

    static void Marker(SceneObject parent, string name, Vector3 at, SpawnPoint.Kind kind)
    {
        var obj = new SceneObject(name, parent) { LocalPosition = at };
        // The kind is set before the component is attached, so whatever runs on attaching already
        // sees it.
        obj.AddComponent(new SpawnPoint { kind = kind });
    }

    // ---- helpers ----

    /// <summary>An invisible obstacle: one axis-aligned box collider centred on the object.</summary>
    static SceneObject Obstacle(SceneObject parent, string name, Vector3 worldCentre, Vector3 size)
    {
        var obj = new SceneObject(name, parent);
        // Set in world space after parenting, so callers can pass arena coordinates whatever the
        // parent. Turn or scale the children rather than this object, or the box and the offsets
        // of its parts change with it.
        obj.Position = worldCentre;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Layer = CollisionLayers.World;
        return obj;
    }

    /// <summary>
    /// Adds something seen but not solid. Size is given as scale on a shared mesh, and children
    /// inherit it, so anything hung on a prop must be measured in that prop's scale.
    /// </summary>
    static SceneObject Prop(SceneObject parent, string name, MeshData mesh, Vector3 localPosition, Vector3 scale, Rgba color)
    {
        var obj = new SceneObject(name, parent) { LocalPosition = localPosition, LocalScale = scale };
        Render(obj, mesh, color);
        return obj;
    }

    static MeshRenderer Render(SceneObject obj, MeshData mesh, Rgba color)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        // The colour belongs to the renderer and not to the mesh, so one mesh serves props of many
        // colours.
        renderer.Properties.BaseColor = color;
        return renderer;
    }

    /// <summary>
    /// Makes a surface look lit from within; it lights nothing else, so callers add a PointLight
    /// beside it. Shadows go off so that the lamp does not block the light placed at it.
    /// </summary>
    static void Glowing(MeshRenderer renderer, Rgba color, float strength)
    {
        renderer.Properties.Emission = color * strength;
        renderer.CastsShadow = false;
    }

    /// <summary>
    /// The offset is in the parent's space, so the parent should be unscaled. A light under seal or
    /// glow goes on and off with that group.
    /// </summary>
    static void PointLight(SceneObject parent, string name, Vector3 localPosition, Rgba color, float intensity, float range, float flicker)
    {
        var obj = new SceneObject(name, parent) { LocalPosition = localPosition };
        var light = obj.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        light.Flicker = flicker;
    }
}
