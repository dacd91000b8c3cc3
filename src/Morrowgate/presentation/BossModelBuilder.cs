using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using static Morrowgate.Presentation.ModelPieces;

namespace Morrowgate.Presentation;

/// <summary>
/// Brutus from shapes: a hulking, hunched zombie king twice a zombie's height, with a broad back under a torn
/// crimson cape, huge forearms ending in fists, bone spikes on the shoulders, glowing eyes and a golden crown
/// whose spikes and ruby catch the eye from the camera above. The same named pivots as the other figures
/// ("LegL", "LegR", "ArmL", "ArmR", "EyeL", "EyeR", "Muzzle"), plus "Crown" and "Cape". The pieces that move
/// together are one vertex-coloured mesh per pivot. Feet at the origin, facing +z. Also the shield's dome and
/// the glowing crystal.
/// </summary>
public static class BossModelBuilder
{
    public const string Crown = "Crown";
    public const string Cape = "Cape";

    /// <summary>Height of the figure at scale 1 is that of a zombie; the boss stands at this scale.</summary>
    public const float FigureScale = 1.9f;

    static readonly Rgba s_Skin = new(0.46f, 0.58f, 0.4f);
    static readonly Rgba s_DarkSkin = new(0.34f, 0.44f, 0.3f);
    static readonly Rgba s_Bone = new(0.9f, 0.86f, 0.72f);
    static readonly Rgba s_Cape = new(0.55f, 0.08f, 0.12f);
    static readonly Rgba s_CapeLining = new(0.3f, 0.05f, 0.1f);
    static readonly Rgba s_Belt = new(0.25f, 0.17f, 0.1f);
    static readonly Rgba s_Loincloth = new(0.32f, 0.26f, 0.2f);
    static readonly Rgba s_Iron = new(0.35f, 0.35f, 0.38f);
    static readonly Rgba s_Gold = new(1f, 0.78f, 0.22f);
    static readonly Rgba s_Ruby = new(1f, 0.12f, 0.2f);
    static readonly Rgba s_Eye = new(1f, 0.45f, 0.15f);
    static readonly Rgba s_Wound = new(0.42f, 0.08f, 0.1f);
    static readonly Rgba s_CrystalBlue = new(0.35f, 0.85f, 1f);

    static readonly MeshData s_Sphere = MeshBuilder.Sphere(0.5f, 14, 8);
    static readonly MeshData s_Capsule = MeshBuilder.Capsule(0.5f, 2f, 12, 3);
    static readonly MeshData s_Cone = MeshBuilder.Cylinder(0.5f, 0f, 1f, 10);
    static readonly MeshData s_Spike = MeshBuilder.Cylinder(0.5f, 0f, 1f, 4);
    static readonly MeshData s_Band = MeshBuilder.Cylinder(0.5f, 0.5f, 1f, 16);
    static readonly MeshData s_Gem = MeshBuilder.Cylinder(0.5f, 0f, 1f, 6);
    static readonly MeshData s_Drape = MeshBuilder.Cylinder(0.6f, 0.35f, 1f, 10);

    static MeshData[]? s_Meshes;
    static MeshData? s_CrystalMesh;

    /// <summary>The boss's figure under the parent; the renderers the enrage tint pulls red are added to tinted.</summary>
    public static SceneObject Build(SceneObject parent, List<MeshRenderer> tinted)
    {
        var meshes = s_Meshes ??= BuildMeshes();
        var figure = new SceneObject("Figure", parent) { LocalScale = new Vector3(FigureScale) };

        tinted.Add(Renderer(figure, "Trunk", meshes[0]));
        tinted.Add(Renderer(Pivot(figure, "LegL", new Vector3(-0.2f, 0.72f, 0f)), "Mesh", meshes[1]));
        tinted.Add(Renderer(Pivot(figure, "LegR", new Vector3(0.2f, 0.72f, 0f)), "Mesh", meshes[2]));
        var armL = Pivot(figure, "ArmL", new Vector3(-0.55f, 1.3f, 0.08f));
        var armR = Pivot(figure, "ArmR", new Vector3(0.55f, 1.3f, 0.08f));
        // Arms hang heavy and a little forward, fists near the knees: ready to slam.
        armL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.18f);
        armR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.18f);
        tinted.Add(Renderer(armL, "Mesh", meshes[3]));
        tinted.Add(Renderer(armR, "Mesh", meshes[4]));

        // The cape is cloth, not flesh: the rage does not redden it.
        var cape = Pivot(figure, Cape, new Vector3(0f, 1.45f, -0.3f));
        Renderer(cape, "Mesh", meshes[5]);

        var crown = Pivot(figure, Crown, new Vector3(0f, 1.78f, 0.14f));
        var crownRenderer = Renderer(crown, "Mesh", meshes[6]);
        crownRenderer.Properties.Emission = new Rgba(0.35f, 0.25f, 0.05f);

        var eyeL = Pivot(figure, "EyeL", new Vector3(-0.1f, 1.62f, 0.42f));
        var eyeR = Pivot(figure, "EyeR", new Vector3(0.1f, 1.62f, 0.42f));
        Glow(Part(eyeL, "Mesh", s_Sphere, Vector3.Zero, new Vector3(0.09f, 0.07f, 0.05f), s_Eye));
        Glow(Part(eyeR, "Mesh", s_Sphere, Vector3.Zero, new Vector3(0.09f, 0.07f, 0.05f), s_Eye));

        Pivot(figure, "Muzzle", new Vector3(0f, 1.45f, 0.55f));
        return figure;
    }

    /// <summary>The shield: a translucent blue dome over the boss, hidden until the shield rises.</summary>
    public static SceneObject BuildShield(SceneObject parent, float radius)
    {
        var shield = new SceneObject("Shield", parent);
        var dome = Part(shield, "Dome", s_Sphere, new Vector3(0f, radius * 0.55f, 0f), new Vector3(radius * 2f, radius * 1.6f, radius * 2f),
            new Rgba(0.3f, 0.8f, 1f, 0.3f));
        dome.Blend = BlendMode.Alpha;
        dome.Unlit = true;
        dome.CastsShadow = false;
        var ring = new SceneObject("Rim", shield) { LocalPosition = new Vector3(0f, 0.05f, 0f), LocalScale = new Vector3(radius * 2.1f, 1f, radius * 2.1f) };
        var rim = ring.AddComponent<MeshRenderer>();
        rim.Mesh = PrimitiveMeshes.Ring(0.85f);
        rim.Blend = BlendMode.Alpha;
        rim.Unlit = true;
        rim.CastsShadow = false;
        rim.Properties.BaseColor = new Rgba(0.35f, 0.88f, 1f, 0.85f);
        shield.SetActive(false);
        return shield;
    }

    /// <summary>A crystal of the shield: a tall glowing blue gem over a dark rock, with a halo on the ground.</summary>
    public static SceneObject BuildCrystal(SceneObject parent)
    {
        var visual = new SceneObject("Visual", parent) { LocalScale = new Vector3(1.3f) };
        Part(visual, "Rock", s_Sphere, new Vector3(0f, 0.1f, 0f), new Vector3(1f, 0.45f, 0.9f), new Rgba(0.24f, 0.24f, 0.28f));
        var gem = new SceneObject("Gem", visual) { LocalPosition = new Vector3(0f, 0.3f, 0f) };
        var renderer = gem.AddComponent<MeshRenderer>();
        renderer.Mesh = s_CrystalMesh ??= BuildCrystalMesh();
        renderer.Properties.BaseColor = s_CrystalBlue;
        renderer.Properties.Emission = new Rgba(0.2f, 0.6f, 0.85f);
        var halo = new SceneObject("Halo", visual) { LocalPosition = new Vector3(0f, 0.04f, 0f), LocalScale = new Vector3(2.6f, 1f, 2.6f) };
        var glow = halo.AddComponent<MeshRenderer>();
        glow.Mesh = PrimitiveMeshes.Disc;
        // Blended by alpha, not added: it reads the same over a dark floor and a lit one.
        glow.Blend = BlendMode.Alpha;
        glow.SoftEdge = true;
        glow.Unlit = true;
        glow.CastsShadow = false;
        glow.Properties.BaseColor = new Rgba(0.3f, 0.78f, 1f, 0.7f);
        return visual;
    }

    // ---- the shared meshes ----

    static MeshData[] BuildMeshes()
    {
        var trunk = new MeshBuilder();
        var legL = new MeshBuilder();
        var legR = new MeshBuilder();
        var armL = new MeshBuilder();
        var armR = new MeshBuilder();
        var cape = new MeshBuilder();
        var crown = new MeshBuilder();

        // Short, thick legs under a loincloth.
        foreach (var leg in new[] { legL, legR })
        {
            Add(leg, s_Capsule, new Vector3(0f, -0.36f, 0f), new Vector3(0.32f, 0.36f, 0.34f), s_DarkSkin);
            Add(leg, PrimitiveMeshes.Box, new Vector3(0f, -0.66f, 0.08f), new Vector3(0.3f, 0.12f, 0.42f), s_DarkSkin);
            Add(leg, s_Band, new Vector3(0f, -0.5f, 0f), new Vector3(0.36f, 0.06f, 0.38f), s_Iron);
        }

        // A barrel of a body leaning forward, a sunken head thrust ahead between hunched shoulders.
        Add(trunk, s_Sphere, new Vector3(0f, 1.1f, 0.06f), new Vector3(1.05f, 0.85f, 0.75f), s_Skin, Tilt(Vector3.UnitX, 0.25f));
        Add(trunk, s_Sphere, new Vector3(0f, 0.82f, 0.1f), new Vector3(0.8f, 0.5f, 0.62f), s_DarkSkin);
        Add(trunk, s_Band, new Vector3(0f, 0.74f, 0.04f), new Vector3(0.82f, 0.12f, 0.62f), s_Belt);
        Add(trunk, PrimitiveMeshes.Box, new Vector3(0f, 0.6f, 0.3f), new Vector3(0.4f, 0.3f, 0.05f), s_Loincloth);
        Add(trunk, PrimitiveMeshes.Box, new Vector3(0f, 0.6f, -0.26f), new Vector3(0.45f, 0.28f, 0.05f), s_Loincloth);
        Add(trunk, s_Sphere, new Vector3(-0.2f, 1.18f, 0.4f), new Vector3(0.2f, 0.12f, 0.05f), s_Wound);
        Add(trunk, s_Sphere, new Vector3(0.25f, 0.95f, 0.38f), new Vector3(0.14f, 0.2f, 0.05f), s_Wound);
        // The head, low and forward, with a heavy jaw and tusks.
        Add(trunk, s_Sphere, new Vector3(0f, 1.6f, 0.3f), new Vector3(0.46f, 0.42f, 0.44f), s_Skin);
        Add(trunk, PrimitiveMeshes.Box, new Vector3(0f, 1.44f, 0.42f), new Vector3(0.4f, 0.14f, 0.22f), s_DarkSkin);
        Add(trunk, s_Cone, new Vector3(-0.13f, 1.53f, 0.53f), new Vector3(0.06f, 0.14f, 0.06f), s_Bone);
        Add(trunk, s_Cone, new Vector3(0.13f, 1.53f, 0.53f), new Vector3(0.06f, 0.14f, 0.06f), s_Bone);
        // Shoulder humps crowned with bone spikes, the mark of the king from above.
        foreach (float side in new[] { -1f, 1f })
        {
            Add(trunk, s_Sphere, new Vector3(side * 0.5f, 1.38f, 0.02f), new Vector3(0.48f, 0.4f, 0.48f), s_Skin);
            Add(trunk, s_Spike, new Vector3(side * 0.55f, 1.66f, -0.04f), new Vector3(0.12f, 0.32f, 0.12f), s_Bone, Tilt(Vector3.UnitZ, -side * 0.4f));
            Add(trunk, s_Spike, new Vector3(side * 0.42f, 1.64f, -0.18f), new Vector3(0.1f, 0.26f, 0.1f), s_Bone, Tilt(Vector3.UnitZ, -side * 0.25f));
        }
        // Spine ridge down the back.
        for (int i = 0; i < 3; i++)
            Add(trunk, s_Spike, new Vector3(0f, 1.45f - i * 0.2f, -0.36f + i * 0.03f), new Vector3(0.1f, 0.22f, 0.1f), s_Bone, Tilt(Vector3.UnitX, -0.9f));

        // Long arms with swollen forearms and huge fists.
        foreach (var (arm, side) in new[] { (armL, -1f), (armR, 1f) })
        {
            Add(arm, s_Capsule, new Vector3(0f, -0.25f, 0f), new Vector3(0.28f, 0.26f, 0.28f), s_Skin);
            Add(arm, s_Capsule, new Vector3(0f, -0.62f, 0.02f), new Vector3(0.34f, 0.28f, 0.34f), s_DarkSkin);
            Add(arm, s_Band, new Vector3(0f, -0.72f, 0.02f), new Vector3(0.38f, 0.1f, 0.38f), s_Iron);
            Add(arm, s_Sphere, new Vector3(0f, -0.95f, 0.05f), new Vector3(0.38f, 0.34f, 0.4f), s_Skin);
            Add(arm, s_Spike, new Vector3(side * 0.12f, -0.95f, 0.2f), new Vector3(0.06f, 0.14f, 0.06f), s_Bone, Tilt(Vector3.UnitX, 1.2f));
        }

        // A torn cape hanging from the shoulders, narrow at the neck and wide at the hem, the boss's colour from above.
        Add(cape, s_Drape, new Vector3(0f, -0.5f, -0.1f), new Vector3(1f, 1.05f, 0.16f), s_Cape, Tilt(Vector3.UnitX, 0.28f));
        Add(cape, s_Drape, new Vector3(0f, -0.48f, -0.02f), new Vector3(0.92f, 0.98f, 0.12f), s_CapeLining, Tilt(Vector3.UnitX, 0.28f));
        Add(cape, s_Sphere, new Vector3(0f, 0.02f, 0.08f), new Vector3(0.9f, 0.22f, 0.42f), s_Cape);
        Add(cape, PrimitiveMeshes.Box, new Vector3(-0.3f, -1.05f, -0.27f), new Vector3(0.22f, 0.14f, 0.05f), s_Cape, Tilt(Vector3.UnitX, 0.28f));

        // The crown: a gold band, seven tall spikes with gold balls, and a ruby in front; wide enough to sit on the skull.
        Add(crown, s_Band, new Vector3(0f, 0f, 0f), new Vector3(0.56f, 0.12f, 0.56f), s_Gold);
        for (int i = 0; i < 7; i++)
        {
            float angle = i * MathF.Tau / 7f;
            var at = new Vector3(MathF.Sin(angle) * 0.26f, 0.2f, MathF.Cos(angle) * 0.26f);
            Add(crown, s_Spike, at, new Vector3(0.12f, 0.3f, 0.12f), s_Gold);
            Add(crown, s_Sphere, at + new Vector3(0f, 0.17f, 0f), new Vector3(0.07f), s_Gold);
        }
        Add(crown, s_Gem, new Vector3(0f, 0.04f, 0.29f), new Vector3(0.12f, 0.14f, 0.06f), s_Ruby, Tilt(Vector3.UnitX, MathF.PI / 2f));
        Add(crown, s_Sphere, new Vector3(0f, 0.02f, 0f), new Vector3(0.5f, 0.08f, 0.5f), s_Ruby);

        return new[]
        {
            trunk.Build("boss trunk"), legL.Build("boss leg L"), legR.Build("boss leg R"),
            armL.Build("boss arm L"), armR.Build("boss arm R"), cape.Build("boss cape"), crown.Build("boss crown"),
        };
    }

    /// <summary>A faceted gem: a long six-sided point up and a short one down, with a few shards at its foot.</summary>
    static MeshData BuildCrystalMesh()
    {
        var gem = new MeshBuilder();
        Add(gem, s_Gem, new Vector3(0f, 1.1f, 0f), new Vector3(0.62f, 1.5f, 0.62f), Rgba.White);
        Add(gem, s_Gem, new Vector3(0f, 0.2f, 0f), new Vector3(0.62f, 0.3f, 0.62f), Rgba.White, Tilt(Vector3.UnitX, MathF.PI));
        Add(gem, s_Gem, new Vector3(0.38f, 0.3f, 0.1f), new Vector3(0.22f, 0.6f, 0.22f), Rgba.White, Tilt(Vector3.UnitZ, -0.5f));
        Add(gem, s_Gem, new Vector3(-0.32f, 0.25f, -0.16f), new Vector3(0.2f, 0.5f, 0.2f), Rgba.White, Tilt(Vector3.UnitZ, 0.55f));
        return gem.Build("boss crystal");
    }
}
