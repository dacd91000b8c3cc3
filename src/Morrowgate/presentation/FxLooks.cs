using Morrowgate.Platform;
using Morrowgate.Platform.Render;

namespace Morrowgate.Presentation;

/// <summary>
/// The template of the effects library and the look of its five kinds: a grey puff of smoke that rises and
/// swells, a shower of hot sparks, a cone of fire with a bright core, a ring of falling glitter and a ground
/// cloud of dust. Each kind is a small tree of particle systems that the library copies eight times.
/// </summary>
public static class FxLooks
{
    /// <summary>Registers the "FxLibrary" template: a window registers it, a headless peer does not.</summary>
    public static void Register() => Templates.Register(FxLibrary.TemplateName, BuildLibrary);

    public static SceneObject BuildLibrary()
    {
        var root = new SceneObject(FxLibrary.TemplateName);
        root.SetActive(false);
        var library = root.AddComponent<FxLibrary>();
        var templates = new SceneObject[5];
        templates[(int)FxKind.Poof] = Poof(root);
        templates[(int)FxKind.Spark] = Spark(root);
        templates[(int)FxKind.Muzzle] = Muzzle(root);
        templates[(int)FxKind.Glitter] = Glitter(root);
        templates[(int)FxKind.Dust] = Dust(root);
        library.templates = templates;
        root.SetActive(true);
        return root;
    }

    static SceneObject Poof(SceneObject parent)
    {
        var obj = new SceneObject("Poof", parent);
        var p = obj.AddComponent<ParticleSystem>();
        p.Batch = (int)FxKind.Poof;
        p.Capacity = 14;
        p.BurstCount = 14;
        p.MinSpeed = 0.8f;
        p.MaxSpeed = 2.4f;
        p.MinLifetime = 0.45f;
        p.MaxLifetime = 0.8f;
        p.StartSize = 1f;
        p.EndSize = 1.9f;
        p.SpawnRadius = 0.4f;
        p.Drag = 3f;
        p.Gravity = 0.9f;
        p.Blend = BlendMode.Alpha;
        return obj;
    }

    static SceneObject Spark(SceneObject parent)
    {
        var obj = new SceneObject("Spark", parent);
        var p = obj.AddComponent<ParticleSystem>();
        p.Batch = (int)FxKind.Spark;
        p.Capacity = 10;
        p.BurstCount = 10;
        p.MinSpeed = 3f;
        p.MaxSpeed = 7f;
        p.MinLifetime = 0.12f;
        p.MaxLifetime = 0.3f;
        p.StartSize = 0.24f;
        p.EndSize = 0.03f;
        p.Drag = 4f;
        p.Gravity = -6f;
        p.Blend = BlendMode.Additive;
        return obj;
    }

    static SceneObject Muzzle(SceneObject parent)
    {
        var obj = new SceneObject("Muzzle", parent);
        var p = obj.AddComponent<ParticleSystem>();
        p.Batch = (int)FxKind.Muzzle;
        p.Capacity = 8;
        p.BurstCount = 8;
        p.Shape = ParticleShape.Cone;
        p.ConeAngle = 18f;
        p.MinSpeed = 4f;
        p.MaxSpeed = 9f;
        p.MinLifetime = 0.05f;
        p.MaxLifetime = 0.12f;
        p.StartSize = 0.7f;
        p.EndSize = 0.15f;
        p.Drag = 8f;
        p.Blend = BlendMode.Additive;
        // A child: the bright core that sits at the barrel for a blink.
        var core = new SceneObject("Core", obj).AddComponent<ParticleSystem>();
        core.Batch = (int)FxKind.Muzzle;
        core.Capacity = 1;
        core.BurstCount = 1;
        core.MinSpeed = 0f;
        core.MaxSpeed = 0f;
        core.MinLifetime = 0.07f;
        core.MaxLifetime = 0.08f;
        core.StartSize = 1.5f;
        core.EndSize = 0.6f;
        core.Blend = BlendMode.Additive;
        // White-hot whatever the hero's colour: the flame around it carries the tint.
        core.TakesTint = false;
        core.StartColor = new Rgba(1f, 0.95f, 0.8f, 1f);
        return obj;
    }

    static SceneObject Glitter(SceneObject parent)
    {
        var obj = new SceneObject("Glitter", parent);
        var p = obj.AddComponent<ParticleSystem>();
        p.Batch = (int)FxKind.Glitter;
        p.Capacity = 16;
        p.BurstCount = 16;
        p.MinSpeed = 1.5f;
        p.MaxSpeed = 3.5f;
        p.MinLifetime = 0.5f;
        p.MaxLifetime = 0.9f;
        p.StartSize = 0.22f;
        p.EndSize = 0f;
        p.SpawnRadius = 0.5f;
        p.Drag = 1.5f;
        p.Gravity = -1.2f;
        p.Blend = BlendMode.Additive;
        return obj;
    }

    static SceneObject Dust(SceneObject parent)
    {
        var obj = new SceneObject("Dust", parent);
        var p = obj.AddComponent<ParticleSystem>();
        p.Batch = (int)FxKind.Dust;
        p.Capacity = 12;
        p.BurstCount = 12;
        p.MinSpeed = 1f;
        p.MaxSpeed = 2.6f;
        p.MinLifetime = 0.5f;
        p.MaxLifetime = 0.9f;
        p.StartSize = 0.5f;
        p.EndSize = 1.2f;
        p.SpawnRadius = 0.6f;
        p.Drag = 3.5f;
        p.Gravity = -0.5f;
        p.Blend = BlendMode.Alpha;
        return obj;
    }

    /// <summary>A copy of an effect's tree (its particle systems and their settings) under the parent.</summary>
    public static SceneObject Copy(SceneObject template, SceneObject parent)
    {
        var copy = new SceneObject(template.Name, parent)
        {
            LocalPosition = template.LocalPosition,
            LocalRotation = template.LocalRotation,
            LocalScale = template.LocalScale,
        };
        var components = template.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ParticleSystem source) CopySettings(source, copy.AddComponent<ParticleSystem>());
        var children = template.Children;
        for (int i = 0; i < children.Count; i++) Copy(children[i], copy);
        return copy;
    }

    static void CopySettings(ParticleSystem from, ParticleSystem to)
    {
        to.Capacity = from.Capacity;
        to.BurstCount = from.BurstCount;
        to.Shape = from.Shape;
        to.ConeAngle = from.ConeAngle;
        to.MinSpeed = from.MinSpeed;
        to.MaxSpeed = from.MaxSpeed;
        to.MinLifetime = from.MinLifetime;
        to.MaxLifetime = from.MaxLifetime;
        to.StartSize = from.StartSize;
        to.EndSize = from.EndSize;
        to.SpawnRadius = from.SpawnRadius;
        to.Gravity = from.Gravity;
        to.Drag = from.Drag;
        to.StartColor = from.StartColor;
        to.TakesTint = from.TakesTint;
        to.Blend = from.Blend;
        to.Batch = from.Batch;
    }
}
