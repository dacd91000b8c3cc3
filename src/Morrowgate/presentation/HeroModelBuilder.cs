using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;

namespace Morrowgate.Presentation;

/// <summary>
/// Builds a hero's figure from a few shared unit shapes: legs, torso, arms and a head with eyes, plus what
/// tells the roles apart from above (the tank's helmet and shield, the healer's robe and staff, the
/// assassin's hood and daggers, the gunner's hat and rifle). The limbs and eyes are pivots named "LegL",
/// "LegR", "ArmL", "ArmR", "EyeL", "EyeR" with their mesh as a child, so procedural animation can swing
/// them at the hip and shoulder; "Muzzle" marks where shots leave. Feet at the root's origin, facing +z.
/// </summary>
public static class HeroModelBuilder
{
    public const string LegL = "LegL";
    public const string LegR = "LegR";
    public const string ArmL = "ArmL";
    public const string ArmR = "ArmR";
    public const string EyeL = "EyeL";
    public const string EyeR = "EyeR";
    public const string Muzzle = "Muzzle";

    /// <summary>Height of the shoulders and of shots, metres at body scale 1.</summary>
    public const float ShoulderHeight = 1.22f;

    static readonly Rgba s_Skin = new(0.93f, 0.78f, 0.66f);
    static readonly Rgba s_Cloth = new(0.16f, 0.16f, 0.2f);
    static readonly Rgba s_Leather = new(0.3f, 0.2f, 0.13f);
    static readonly Rgba s_Metal = new(0.62f, 0.65f, 0.7f);
    static readonly Rgba s_DarkMetal = new(0.3f, 0.32f, 0.36f);
    static readonly Rgba s_Wood = new(0.42f, 0.28f, 0.16f);
    static readonly Rgba s_Eye = new(0.05f, 0.05f, 0.08f);
    static readonly Rgba s_Glow = new(0.7f, 1f, 0.75f);

    // The shared shapes' full detail with coarser simpler stand-ins: four heroes in a crowded room are a good
    // share of the triangles a software renderer draws.
    static readonly MeshData s_Capsule = MeshBuilder.Capsule(0.5f, 2f, 16, 5, 6, 1);
    static readonly MeshData s_Sphere = MeshBuilder.Sphere(0.5f, 16, 10, 8, 4);

    /// <summary>
    /// One figure for a role under the parent. Renderers that take the hero's colour are added to tinted.
    /// </summary>
    public static SceneObject Build(SceneObject parent, string name, HeroRole role, List<MeshRenderer> tinted)
    {
        var root = new SceneObject(name, parent);

        // Legs: pivots at the hips, so a swing moves the foot and not the hip.
        var legL = Pivot(root, LegL, new Vector3(-0.13f, 0.7f, 0f));
        var legR = Pivot(root, LegR, new Vector3(0.13f, 0.7f, 0f));
        Part(legL, "Mesh", s_Capsule, new Vector3(0f, -0.35f, 0f), new Vector3(0.2f, 0.35f, 0.22f), s_Cloth);
        Part(legR, "Mesh", s_Capsule, new Vector3(0f, -0.35f, 0f), new Vector3(0.2f, 0.35f, 0.22f), s_Cloth);
        Part(legL, "Boot", PrimitiveMeshes.Box, new Vector3(0f, -0.64f, 0.04f), new Vector3(0.2f, 0.12f, 0.3f), s_Leather);
        Part(legR, "Boot", PrimitiveMeshes.Box, new Vector3(0f, -0.64f, 0.04f), new Vector3(0.2f, 0.12f, 0.3f), s_Leather);

        tinted.Add(Part(root, "Torso", s_Capsule, new Vector3(0f, 1.0f, 0f), new Vector3(0.56f, 0.32f, 0.4f), Rgba.White));
        Part(root, "Belt", PrimitiveMeshes.Cylinder, new Vector3(0f, 0.76f, 0f), new Vector3(0.58f, 0.08f, 0.42f), s_Leather);

        var armL = Pivot(root, ArmL, new Vector3(-0.37f, ShoulderHeight, 0f));
        var armR = Pivot(root, ArmR, new Vector3(0.37f, ShoulderHeight, 0f));
        tinted.Add(Part(armL, "Mesh", s_Capsule, new Vector3(0f, -0.27f, 0f), new Vector3(0.16f, 0.27f, 0.16f), Rgba.White));
        tinted.Add(Part(armR, "Mesh", s_Capsule, new Vector3(0f, -0.27f, 0f), new Vector3(0.16f, 0.27f, 0.16f), Rgba.White));
        Part(armL, "Hand", ModelPieces.HandSphere, new Vector3(0f, -0.56f, 0f), new Vector3(0.15f), s_Skin);
        Part(armR, "Hand", ModelPieces.HandSphere, new Vector3(0f, -0.56f, 0f), new Vector3(0.15f), s_Skin);

        var head = Part(root, "Head", s_Sphere, new Vector3(0f, 1.52f, 0f), new Vector3(0.44f), s_Skin).SceneObject;
        var eyeL = Pivot(root, EyeL, new Vector3(-0.09f, 1.56f, 0.19f));
        var eyeR = Pivot(root, EyeR, new Vector3(0.09f, 1.56f, 0.19f));
        Part(eyeL, "Mesh", ModelPieces.EyeSphere, Vector3.Zero, new Vector3(0.08f, 0.1f, 0.06f), s_Eye);
        Part(eyeR, "Mesh", ModelPieces.EyeSphere, Vector3.Zero, new Vector3(0.08f, 0.1f, 0.06f), s_Eye);

        // Shots leave from chest height, half a metre ahead, as the attack's origin says.
        Pivot(root, Muzzle, new Vector3(0f, 1f, 0.5f));

        switch (role)
        {
            case HeroRole.Tank: DressTank(root, armL, head, tinted); break;
            case HeroRole.Healer: DressHealer(root, armR, tinted); break;
            case HeroRole.Assassin: DressAssassin(root, armL, armR, tinted); break;
            default: DressGunner(root, armR, tinted); break;
        }
        return root;
    }

    /// <summary>A soft dark disc under the hero; its object spans the ground with its local x and y.</summary>
    public static SceneObject BuildBlobShadow(SceneObject parent)
    {
        var shadow = new SceneObject("BlobShadow", parent);
        // Local x and y lie on the ground, so a scale of (s, s, 1) widens the shadow.
        shadow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        shadow.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        var disc = new SceneObject("Disc", shadow);
        disc.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        disc.LocalPosition = new Vector3(0f, 0f, -0.03f);
        var renderer = disc.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMeshes.Disc;
        renderer.Blend = BlendMode.Alpha;
        renderer.SoftEdge = true;
        renderer.Unlit = true;
        renderer.CastsShadow = false;
        renderer.Properties.BaseColor = new Rgba(0f, 0f, 0f, 0.5f);
        return shadow;
    }

    /// <summary>The aim line: a flat ribbon in world space, hidden until the player aims.</summary>
    public static LineRenderer BuildAimLine(SceneObject parent)
    {
        var line = new SceneObject("AimLine", parent).AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.Width = 0.12f;
        line.Color = new Rgba(1f, 1f, 1f, 0.55f);
        line.Visible = false;
        return line;
    }

    // ---- roles ----

    static void DressTank(SceneObject root, SceneObject armL, SceneObject head, List<MeshRenderer> tinted)
    {
        // A full helm with a dark visor slit, broad pauldrons and a tower shield on the left arm.
        Part(head, "Helmet", s_Sphere, new Vector3(0f, 0.06f, -0.02f), new Vector3(1.12f, 1.05f, 1.12f), s_Metal);
        Part(head, "Visor", PrimitiveMeshes.Box, new Vector3(0f, 0.06f, 0.5f), new Vector3(0.7f, 0.1f, 0.12f), s_Eye);
        Part(head, "Crest", PrimitiveMeshes.Box, new Vector3(0f, 0.55f, -0.05f), new Vector3(0.12f, 0.25f, 0.9f), s_DarkMetal);
        Part(root, "PauldronL", s_Sphere, new Vector3(-0.38f, 1.28f, 0f), new Vector3(0.3f, 0.22f, 0.3f), s_Metal);
        Part(root, "PauldronR", s_Sphere, new Vector3(0.38f, 1.28f, 0f), new Vector3(0.3f, 0.22f, 0.3f), s_Metal);
        Part(armL, "Shield", PrimitiveMeshes.Box, new Vector3(-0.1f, -0.42f, 0.12f), new Vector3(0.08f, 0.75f, 0.6f), s_Metal);
        tinted.Add(Part(armL, "Emblem", PrimitiveMeshes.Box, new Vector3(-0.15f, -0.42f, 0.12f), new Vector3(0.03f, 0.35f, 0.3f), Rgba.White));
    }

    static void DressHealer(SceneObject root, SceneObject armR, List<MeshRenderer> tinted)
    {
        // A long robe over the legs and a staff crowned with a glowing orb.
        tinted.Add(Part(root, "Robe", PrimitiveMeshes.Cone, new Vector3(0f, 0.48f, 0f), new Vector3(0.78f, 0.9f, 0.7f), Rgba.White));
        Part(root, "Collar", PrimitiveMeshes.Cylinder, new Vector3(0f, 1.3f, 0f), new Vector3(0.5f, 0.08f, 0.42f), s_Glow * 0.8f);
        Part(armR, "Staff", PrimitiveMeshes.Cylinder, new Vector3(0.05f, -0.4f, 0.12f), new Vector3(0.06f, 1.6f, 0.06f), s_Wood);
        var orb = Part(armR, "Orb", s_Sphere, new Vector3(0.05f, 0.45f, 0.12f), new Vector3(0.2f), s_Glow);
        orb.Properties.Emission = s_Glow * 0.8f;
    }

    static void DressAssassin(SceneObject root, SceneObject armL, SceneObject armR, List<MeshRenderer> tinted)
    {
        // A pointed hood drawn over the head, a dark mask, and a dagger in each hand.
        tinted.Add(Part(root, "Hood", s_Sphere, new Vector3(0f, 1.55f, -0.04f), new Vector3(0.5f, 0.5f, 0.52f), Rgba.White));
        tinted.Add(Part(root, "HoodTip", PrimitiveMeshes.Cone, new Vector3(0f, 1.72f, -0.2f), new Vector3(0.3f, 0.38f, 0.3f), Rgba.White));
        Part(root, "Mask", PrimitiveMeshes.Box, new Vector3(0f, 1.44f, 0.17f), new Vector3(0.34f, 0.14f, 0.1f), s_Cloth);
        Part(root, "Scarf", PrimitiveMeshes.Cylinder, new Vector3(0f, 1.3f, 0f), new Vector3(0.46f, 0.1f, 0.42f), s_Cloth);
        Part(armL, "Dagger", PrimitiveMeshes.Box, new Vector3(0f, -0.6f, 0.22f), new Vector3(0.05f, 0.05f, 0.4f), s_Metal);
        Part(armR, "Dagger", PrimitiveMeshes.Box, new Vector3(0f, -0.6f, 0.22f), new Vector3(0.05f, 0.05f, 0.4f), s_Metal);
    }

    static void DressGunner(SceneObject root, SceneObject armR, List<MeshRenderer> tinted)
    {
        // A wide-brimmed hat, a backpack of cartridges and a long rifle held forward.
        Part(root, "HatBrim", PrimitiveMeshes.Cylinder, new Vector3(0f, 1.7f, 0f), new Vector3(0.78f, 0.04f, 0.78f), s_Leather);
        Part(root, "HatCrown", PrimitiveMeshes.Cylinder, new Vector3(0f, 1.82f, 0f), new Vector3(0.4f, 0.22f, 0.4f), s_Leather);
        tinted.Add(Part(root, "HatBand", PrimitiveMeshes.Cylinder, new Vector3(0f, 1.74f, 0f), new Vector3(0.42f, 0.05f, 0.42f), Rgba.White));
        Part(root, "Pack", PrimitiveMeshes.Box, new Vector3(0f, 1.05f, -0.28f), new Vector3(0.42f, 0.45f, 0.2f), s_Leather);
        Part(armR, "Rifle", PrimitiveMeshes.Box, new Vector3(-0.05f, -0.5f, 0.35f), new Vector3(0.08f, 0.1f, 0.85f), s_DarkMetal);
        Part(armR, "Stock", PrimitiveMeshes.Box, new Vector3(-0.05f, -0.55f, -0.05f), new Vector3(0.09f, 0.16f, 0.22f), s_Wood);
    }

    // ---- pieces ----

    static SceneObject Pivot(SceneObject parent, string name, Vector3 position)
    {
        var pivot = new SceneObject(name, parent);
        pivot.LocalPosition = position;
        return pivot;
    }

    static MeshRenderer Part(SceneObject parent, string name, MeshData mesh, Vector3 position, Vector3 scale, Rgba color)
    {
        var obj = new SceneObject(name, parent);
        obj.LocalPosition = position;
        obj.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Properties.BaseColor = color;
        return renderer;
    }
}
