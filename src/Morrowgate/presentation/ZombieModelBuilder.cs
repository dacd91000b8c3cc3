using System.Numerics;
using Morrowgate.Enemies;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;

namespace Morrowgate.Presentation;

/// <summary>
/// Builds a zombie's figure from the same unit shapes as the heroes and with the same named pivots ("LegL",
/// "LegR", "ArmL", "ArmR", "EyeL", "EyeR", "Muzzle"): green-grey skin, torn clothes, arms reaching forward and
/// glowing eyes. Each kind gets its own silhouette (the leaper crouches, the brute is broad, the spitter has a
/// swollen throat, the bloated one a belly, the necromancer a hood and robe). Feet at the origin, facing +z.
/// </summary>
public static class ZombieModelBuilder
{
    static readonly Rgba s_Skin = new(0.52f, 0.62f, 0.46f);
    static readonly Rgba s_PaleSkin = new(0.62f, 0.66f, 0.56f);
    static readonly Rgba s_Shirt = new(0.36f, 0.32f, 0.27f);
    static readonly Rgba s_Trousers = new(0.22f, 0.24f, 0.3f);
    static readonly Rgba s_Rags = new(0.3f, 0.26f, 0.22f);
    static readonly Rgba s_Eye = new(0.95f, 0.9f, 0.35f);
    static readonly Rgba s_Wound = new(0.45f, 0.1f, 0.1f);
    static readonly Rgba s_Bile = new(0.6f, 0.85f, 0.2f);
    static readonly Rgba s_Robe = new(0.26f, 0.2f, 0.38f);
    static readonly Rgba s_Blister = new(0.8f, 0.55f, 0.35f);

    // Arms held out in front, a little apart: the classic shamble.
    static readonly Quaternion s_Reach = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI * 0.42f);

    /// <summary>One figure of that kind under the parent.</summary>
    public static SceneObject Build(SceneObject parent, string name, EnemyAbilityKind kind)
    {
        var root = new SceneObject(name, parent);
        var figure = new SceneObject("Figure", root);
        // Per-kind build: overall size, how broad, and the crouch of the leaper.
        (float size, float girth) = kind switch
        {
            EnemyAbilityKind.GroundSlam => (1.3f, 1.35f),
            EnemyAbilityKind.Leap => (0.92f, 0.9f),
            EnemyAbilityKind.Explode => (1f, 1.2f),
            _ => (1f, 1f),
        };
        figure.LocalScale = new Vector3(size * girth, size, size * girth);
        var skin = kind == EnemyAbilityKind.Revive ? s_PaleSkin : s_Skin;

        var legL = Pivot(figure, HeroModelBuilder.LegL, new Vector3(-0.13f, 0.7f, 0f));
        var legR = Pivot(figure, HeroModelBuilder.LegR, new Vector3(0.13f, 0.7f, 0f));
        Part(legL, "Mesh", PrimitiveMeshes.Capsule, new Vector3(0f, -0.35f, 0f), new Vector3(0.2f, 0.35f, 0.22f), s_Trousers);
        Part(legR, "Mesh", PrimitiveMeshes.Capsule, new Vector3(0f, -0.35f, 0f), new Vector3(0.2f, 0.35f, 0.22f), s_Trousers);
        Part(legL, "Foot", PrimitiveMeshes.Box, new Vector3(0f, -0.65f, 0.05f), new Vector3(0.17f, 0.1f, 0.28f), skin);
        Part(legR, "Foot", PrimitiveMeshes.Box, new Vector3(0f, -0.65f, 0.05f), new Vector3(0.17f, 0.1f, 0.28f), skin);
        // One torn trouser leg shows the shin.
        Part(legR, "Shin", PrimitiveMeshes.Capsule, new Vector3(0f, -0.5f, 0f), new Vector3(0.17f, 0.14f, 0.19f), skin);

        // Hunched: the torso leans forward and the head hangs ahead of it.
        var torso = Part(figure, "Torso", PrimitiveMeshes.Capsule, new Vector3(0f, 1f, 0.04f), new Vector3(0.54f, 0.31f, 0.38f), s_Shirt);
        torso.SceneObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.18f);
        Part(figure, "Tatter", PrimitiveMeshes.Box, new Vector3(-0.12f, 0.72f, 0.17f), new Vector3(0.16f, 0.16f, 0.04f), s_Rags)
            .SceneObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        Part(figure, "Tatter2", PrimitiveMeshes.Box, new Vector3(0.15f, 0.7f, -0.16f), new Vector3(0.14f, 0.2f, 0.04f), s_Rags)
            .SceneObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f);
        Part(figure, "Wound", PrimitiveMeshes.Sphere, new Vector3(0.12f, 1.08f, 0.2f), new Vector3(0.14f, 0.1f, 0.05f), s_Wound);
        Part(figure, "Ribs", PrimitiveMeshes.Box, new Vector3(-0.1f, 0.95f, 0.2f), new Vector3(0.14f, 0.18f, 0.03f), skin);

        var armL = Pivot(figure, HeroModelBuilder.ArmL, new Vector3(-0.36f, HeroModelBuilder.ShoulderHeight, 0.02f));
        var armR = Pivot(figure, HeroModelBuilder.ArmR, new Vector3(0.36f, HeroModelBuilder.ShoulderHeight, 0.02f));
        armL.LocalRotation = s_Reach * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.08f);
        armR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI * 0.36f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);
        Part(armL, "Sleeve", PrimitiveMeshes.Capsule, new Vector3(0f, -0.13f, 0f), new Vector3(0.17f, 0.14f, 0.17f), s_Shirt);
        Part(armL, "Mesh", PrimitiveMeshes.Capsule, new Vector3(0f, -0.3f, 0f), new Vector3(0.13f, 0.26f, 0.13f), skin);
        Part(armR, "Mesh", PrimitiveMeshes.Capsule, new Vector3(0f, -0.28f, 0f), new Vector3(0.13f, 0.28f, 0.13f), skin);
        Part(armL, "Hand", PrimitiveMeshes.Sphere, new Vector3(0f, -0.56f, 0f), new Vector3(0.15f, 0.13f, 0.17f), skin);
        Part(armR, "Hand", PrimitiveMeshes.Sphere, new Vector3(0f, -0.56f, 0f), new Vector3(0.15f, 0.13f, 0.17f), skin);

        var head = Part(figure, "Head", PrimitiveMeshes.Sphere, new Vector3(0.03f, 1.5f, 0.1f), new Vector3(0.42f, 0.44f, 0.42f), skin).SceneObject;
        head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.15f);
        Part(figure, "Jaw", PrimitiveMeshes.Box, new Vector3(0.03f, 1.36f, 0.2f), new Vector3(0.22f, 0.07f, 0.12f), s_Wound);
        var eyeL = Pivot(figure, HeroModelBuilder.EyeL, new Vector3(-0.07f, 1.55f, 0.3f));
        var eyeR = Pivot(figure, HeroModelBuilder.EyeR, new Vector3(0.12f, 1.53f, 0.29f));
        Glow(Part(eyeL, "Mesh", PrimitiveMeshes.Sphere, Vector3.Zero, new Vector3(0.08f, 0.08f, 0.05f), s_Eye));
        Glow(Part(eyeR, "Mesh", PrimitiveMeshes.Sphere, Vector3.Zero, new Vector3(0.1f, 0.07f, 0.05f), s_Eye));
        Part(figure, "Hair", PrimitiveMeshes.Sphere, new Vector3(-0.06f, 1.66f, 0.02f), new Vector3(0.3f, 0.14f, 0.3f), s_Rags);

        // Where thrown things leave: the mouth.
        Pivot(figure, HeroModelBuilder.Muzzle, new Vector3(0f, 1.4f, 0.4f));

        switch (kind)
        {
            case EnemyAbilityKind.Leap:
                figure.LocalPosition = new Vector3(0f, -0.08f, 0f);
                Part(figure, "Spine", PrimitiveMeshes.Box, new Vector3(0f, 1.15f, -0.2f), new Vector3(0.08f, 0.4f, 0.08f), s_PaleSkin);
                break;
            case EnemyAbilityKind.GroundSlam:
                Part(figure, "Shoulders", PrimitiveMeshes.Sphere, new Vector3(0f, 1.24f, -0.02f), new Vector3(0.8f, 0.3f, 0.4f), skin);
                Part(armL, "Fist", PrimitiveMeshes.Sphere, new Vector3(0f, -0.6f, 0f), new Vector3(0.24f), skin);
                Part(armR, "Fist", PrimitiveMeshes.Sphere, new Vector3(0f, -0.6f, 0f), new Vector3(0.24f), skin);
                break;
            case EnemyAbilityKind.LobProjectile:
                Part(figure, "Throat", PrimitiveMeshes.Sphere, new Vector3(0.02f, 1.32f, 0.16f), new Vector3(0.3f, 0.22f, 0.26f), s_Bile);
                Part(figure, "Drip", PrimitiveMeshes.Sphere, new Vector3(0.05f, 1.26f, 0.3f), new Vector3(0.08f, 0.12f, 0.08f), s_Bile);
                break;
            case EnemyAbilityKind.Explode:
                Part(figure, "Belly", PrimitiveMeshes.Sphere, new Vector3(0f, 0.95f, 0.14f), new Vector3(0.7f, 0.66f, 0.62f), s_Blister);
                Part(figure, "Blister", PrimitiveMeshes.Sphere, new Vector3(0.2f, 1.05f, 0.42f), new Vector3(0.14f), s_Bile);
                Part(figure, "Blister2", PrimitiveMeshes.Sphere, new Vector3(-0.22f, 0.85f, 0.4f), new Vector3(0.11f), s_Bile);
                break;
            case EnemyAbilityKind.Revive:
                Part(figure, "Robe", PrimitiveMeshes.Cone, new Vector3(0f, 0.5f, 0f), new Vector3(0.74f, 0.95f, 0.66f), s_Robe);
                Part(figure, "Hood", PrimitiveMeshes.Sphere, new Vector3(0.02f, 1.56f, 0.04f), new Vector3(0.5f, 0.5f, 0.5f), s_Robe);
                Glow(Part(armR, "Skull", PrimitiveMeshes.Sphere, new Vector3(0f, -0.68f, 0.05f), new Vector3(0.16f), new Rgba(0.6f, 1f, 0.6f)));
                break;
        }
        return root;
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

    static void Glow(MeshRenderer renderer)
    {
        renderer.Properties.Emission = renderer.Properties.BaseColor * 0.9f;
        renderer.CastsShadow = false;
    }

    static SceneObject Pivot(SceneObject parent, string name, Vector3 position) =>
        new(name, parent) { LocalPosition = position };

    static MeshRenderer Part(SceneObject parent, string name, MeshData mesh, Vector3 position, Vector3 scale, Rgba color)
    {
        var obj = new SceneObject(name, parent) { LocalPosition = position, LocalScale = scale };
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Properties.BaseColor = color;
        return renderer;
    }
}
