using System.Numerics;
using Morrowgate.Enemies;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using static Morrowgate.Presentation.ModelPieces;

namespace Morrowgate.Presentation;

/// <summary>
/// Builds a zombie's figure from the same unit shapes as the heroes and with the same named pivots ("LegL",
/// "LegR", "ArmL", "ArmR", "EyeL", "EyeR", "Muzzle"): green-grey skin, torn clothes, arms reaching forward and
/// glowing eyes. Each kind gets its own silhouette (the leaper crouches, the brute is broad, the spitter has a
/// swollen throat, the bloated one a belly, the necromancer a hood and robe). The pieces that move together are
/// merged into one vertex-coloured mesh per pivot, shared by every zombie of a kind, so a horde of 40 costs a
/// few draw calls each. Feet at the origin, facing +z.
/// </summary>
public static class ZombieModelBuilder
{
    static readonly Rgba s_Skin = new(0.56f, 0.7f, 0.47f);
    static readonly Rgba s_PaleSkin = new(0.62f, 0.66f, 0.56f);
    static readonly Rgba s_Shirt = new(0.55f, 0.5f, 0.4f);
    static readonly Rgba s_Trousers = new(0.28f, 0.3f, 0.38f);
    static readonly Rgba s_Rags = new(0.42f, 0.36f, 0.28f);
    static readonly Rgba s_Eye = new(0.95f, 0.9f, 0.35f);
    static readonly Rgba s_Wound = new(0.45f, 0.1f, 0.1f);
    static readonly Rgba s_Bile = new(0.6f, 0.85f, 0.2f);
    static readonly Rgba s_Robe = new(0.26f, 0.2f, 0.38f);
    static readonly Rgba s_Blister = new(0.8f, 0.55f, 0.35f);
    static readonly Rgba s_SoulGlow = new(0.6f, 1f, 0.6f);

    static readonly Vector3 s_LegL = new(-0.13f, 0.7f, 0f);
    static readonly Vector3 s_LegR = new(0.13f, 0.7f, 0f);
    static readonly Vector3 s_ArmL = new(-0.36f, HeroModelBuilder.ShoulderHeight, 0.02f);
    static readonly Vector3 s_ArmR = new(0.36f, HeroModelBuilder.ShoulderHeight, 0.02f);

    // Arms held out in front, a little apart and not quite level: the classic shamble.
    static readonly Quaternion s_ReachL =
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI * 0.42f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.08f);
    static readonly Quaternion s_ReachR =
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI * 0.36f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);

    // Coarser shapes than the heroes': a horde is seen from afar, and forty of them share the screen. Their
    // simpler stand-ins go further: a limb a few pixels wide reads as well with four sides as with ten.
    static readonly MeshData s_Sphere = MeshBuilder.Sphere(0.5f, 10, 6, 5, 3);
    static readonly MeshData s_Capsule = MeshBuilder.Capsule(0.5f, 2f, 10, 3, 4, 1);
    static readonly MeshData s_Hand = MeshBuilder.Sphere(0.5f, 10, 6, 4, 2);
    static readonly MeshData s_Cone = MeshBuilder.Cylinder(0.5f, 0f, 1f, 10);

    // Trunk, left leg, right leg, left arm, right arm: built once per kind, shared by all its zombies.
    [ProcessWide("built once from what never changes; any run may reuse it")]
    static readonly Dictionary<EnemyAbilityKind, MeshData[]> s_Meshes = new();

    /// <summary>Builds the figure of that kind under an empty holder (a zombie's variant, built when first shown).</summary>
    public static void Fill(SceneObject root, EnemyAbilityKind kind)
    {
        var meshes = MeshesFor(kind);
        var figure = new SceneObject("Figure", root);
        (float size, float girth) = kind switch
        {
            EnemyAbilityKind.GroundSlam => (1.3f, 1.35f),
            EnemyAbilityKind.Leap => (0.92f, 0.9f),
            EnemyAbilityKind.Explode => (1f, 1.2f),
            _ => (1f, 1f),
        };
        figure.LocalScale = new Vector3(size * girth, size, size * girth);
        // The leaper crouches, ready to spring.
        if (kind == EnemyAbilityKind.Leap) figure.LocalPosition = new Vector3(0f, -0.08f, 0f);

        Renderer(figure, "Trunk", meshes[0]);
        Renderer(Pivot(figure, HeroModelBuilder.LegL, s_LegL), "Mesh", meshes[1]);
        Renderer(Pivot(figure, HeroModelBuilder.LegR, s_LegR), "Mesh", meshes[2]);
        var armL = Pivot(figure, HeroModelBuilder.ArmL, s_ArmL);
        var armR = Pivot(figure, HeroModelBuilder.ArmR, s_ArmR);
        armL.LocalRotation = s_ReachL;
        armR.LocalRotation = s_ReachR;
        Renderer(armL, "Mesh", meshes[3]);
        Renderer(armR, "Mesh", meshes[4]);

        // Eyes stay apart: they glow, and a blink scales their pivots.
        var eyeL = Pivot(figure, HeroModelBuilder.EyeL, new Vector3(-0.07f, 1.55f, 0.3f));
        var eyeR = Pivot(figure, HeroModelBuilder.EyeR, new Vector3(0.12f, 1.53f, 0.29f));
        Glow(Part(eyeL, "Mesh", EyeSphere, Vector3.Zero, new Vector3(0.08f, 0.08f, 0.05f), s_Eye));
        Glow(Part(eyeR, "Mesh", EyeSphere, Vector3.Zero, new Vector3(0.1f, 0.07f, 0.05f), s_Eye));
        if (kind == EnemyAbilityKind.Revive)
            Glow(Part(armR, "Skull", s_Sphere, new Vector3(0f, -0.68f, 0.05f), new Vector3(0.16f), s_SoulGlow));

        // Where thrown things leave: the mouth.
        Pivot(figure, HeroModelBuilder.Muzzle, new Vector3(0f, 1.4f, 0.4f));
    }

    /// <summary>A flat ring at the zombie's feet, hidden until the zombie is an elite.</summary>
    public static MeshRenderer BuildAura(SceneObject parent)
    {
        var ring = new SceneObject("Aura", parent) { LocalPosition = new Vector3(0f, 0.04f, 0f), LocalScale = new Vector3(1.5f, 1f, 1.5f) };
        var renderer = ring.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMeshes.Ring(0.72f);
        renderer.Blend = BlendMode.Additive;
        renderer.Unlit = true;
        renderer.CastsShadow = false;
        renderer.Visible = false;
        return renderer;
    }

    // ---- the shared meshes ----

    static MeshData[] MeshesFor(EnemyAbilityKind kind)
    {
        if (s_Meshes.TryGetValue(kind, out var meshes)) return meshes;
        var trunk = new MeshBuilder();
        var legL = new MeshBuilder();
        var legR = new MeshBuilder();
        var armL = new MeshBuilder();
        var armR = new MeshBuilder();
        var skin = kind == EnemyAbilityKind.Revive ? s_PaleSkin : s_Skin;

        // Legs, from the hip pivots; one torn trouser leg shows the shin.
        foreach (var leg in new[] { legL, legR })
        {
            Add(leg, s_Capsule, new Vector3(0f, -0.35f, 0f), new Vector3(0.2f, 0.35f, 0.22f), s_Trousers);
            Add(leg, PrimitiveMeshes.Box, new Vector3(0f, -0.65f, 0.05f), new Vector3(0.17f, 0.1f, 0.28f), skin);
        }
        Detail(legR, s_Capsule, new Vector3(0f, -0.5f, 0f), new Vector3(0.17f, 0.14f, 0.19f), skin);

        // Hunched: the torso leans forward and the head hangs ahead of it, tilted.
        Add(trunk, s_Capsule, new Vector3(0f, 1f, 0.04f), new Vector3(0.54f, 0.31f, 0.38f), s_Shirt, Tilt(Vector3.UnitX, 0.18f));
        Detail(trunk, PrimitiveMeshes.Box, new Vector3(-0.12f, 0.72f, 0.17f), new Vector3(0.16f, 0.16f, 0.04f), s_Rags, Tilt(Vector3.UnitZ, 0.35f));
        Detail(trunk, PrimitiveMeshes.Box, new Vector3(0.15f, 0.7f, -0.16f), new Vector3(0.14f, 0.2f, 0.04f), s_Rags, Tilt(Vector3.UnitZ, -0.3f));
        Detail(trunk, s_Sphere, new Vector3(0.12f, 1.08f, 0.2f), new Vector3(0.14f, 0.1f, 0.05f), s_Wound);
        Detail(trunk, PrimitiveMeshes.Box, new Vector3(-0.1f, 0.95f, 0.2f), new Vector3(0.14f, 0.18f, 0.03f), skin);
        Add(trunk, s_Sphere, new Vector3(0.03f, 1.5f, 0.1f), new Vector3(0.42f, 0.44f, 0.42f), skin, Tilt(Vector3.UnitZ, 0.15f));
        Add(trunk, PrimitiveMeshes.Box, new Vector3(0.03f, 1.36f, 0.2f), new Vector3(0.22f, 0.07f, 0.12f), s_Wound);
        // A few tufts of hair left at the back of the skull.
        Detail(trunk, s_Sphere, new Vector3(-0.07f, 1.62f, -0.08f), new Vector3(0.24f, 0.12f, 0.2f), s_Rags);

        // Arms, from the shoulder pivots: a torn sleeve on the left, the bare right arm.
        Add(armL, s_Capsule, new Vector3(0f, -0.13f, 0f), new Vector3(0.17f, 0.14f, 0.17f), s_Shirt);
        Add(armL, s_Capsule, new Vector3(0f, -0.3f, 0f), new Vector3(0.13f, 0.26f, 0.13f), skin);
        Add(armR, s_Capsule, new Vector3(0f, -0.28f, 0f), new Vector3(0.13f, 0.28f, 0.13f), skin);
        foreach (var arm in new[] { armL, armR })
            Add(arm, s_Hand, new Vector3(0f, -0.56f, 0f), new Vector3(0.15f, 0.13f, 0.17f), skin);

        switch (kind)
        {
            case EnemyAbilityKind.Leap:
                Add(trunk, PrimitiveMeshes.Box, new Vector3(0f, 1.15f, -0.2f), new Vector3(0.08f, 0.4f, 0.08f), s_PaleSkin);
                break;
            case EnemyAbilityKind.GroundSlam:
                Add(trunk, s_Sphere, new Vector3(0f, 1.24f, -0.02f), new Vector3(0.8f, 0.3f, 0.4f), skin);
                Add(armL, s_Sphere, new Vector3(0f, -0.6f, 0f), new Vector3(0.24f), skin);
                Add(armR, s_Sphere, new Vector3(0f, -0.6f, 0f), new Vector3(0.24f), skin);
                break;
            case EnemyAbilityKind.LobProjectile:
                Add(trunk, s_Sphere, new Vector3(0.02f, 1.32f, 0.16f), new Vector3(0.3f, 0.22f, 0.26f), s_Bile);
                Add(trunk, s_Sphere, new Vector3(0.05f, 1.26f, 0.3f), new Vector3(0.08f, 0.12f, 0.08f), s_Bile);
                break;
            case EnemyAbilityKind.Explode:
                Add(trunk, s_Sphere, new Vector3(0f, 0.95f, 0.14f), new Vector3(0.7f, 0.66f, 0.62f), s_Blister);
                Add(trunk, s_Sphere, new Vector3(0.2f, 1.05f, 0.42f), new Vector3(0.14f), s_Bile);
                Add(trunk, s_Sphere, new Vector3(-0.22f, 0.85f, 0.4f), new Vector3(0.11f), s_Bile);
                break;
            case EnemyAbilityKind.Revive:
                Add(trunk, s_Cone, new Vector3(0f, 0.5f, 0f), new Vector3(0.74f, 0.95f, 0.66f), s_Robe);
                Add(trunk, s_Sphere, new Vector3(0.02f, 1.56f, 0.04f), new Vector3(0.5f, 0.5f, 0.5f), s_Robe);
                break;
        }

        string prefix = "zombie " + kind;
        meshes = new[]
        {
            trunk.Build(prefix + " trunk"), legL.Build(prefix + " leg L"), legR.Build(prefix + " leg R"),
            armL.Build(prefix + " arm L"), armR.Build(prefix + " arm R"),
        };
        s_Meshes[kind] = meshes;
        return meshes;
    }
}
