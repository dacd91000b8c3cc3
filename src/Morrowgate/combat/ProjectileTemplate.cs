using Morrowgate.Platform;
using Morrowgate.Platform.Render;

namespace Morrowgate.Combat;

/// <summary>The game's projectile: a small glowing ball that takes the hero's tint, with a short streak behind it.</summary>
public static class ProjectileTemplate
{
    public static SceneObject Build()
    {
        var obj = new SceneObject("Projectile");
        // Built inactive so the projectile's creation sees its renderers.
        obj.SetActive(false);
        var projectile = obj.AddComponent<Projectile>();

        var ball = new SceneObject("Ball", obj);
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMeshes.Sphere;
        renderer.Unlit = true;
        renderer.CastsShadow = false;
        projectile.visual = ball;

        var streak = new SceneObject("Trail", obj);
        var line = streak.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        var trail = obj.AddComponent<ProjectileTrail>();
        trail.line = line;
        projectile.trail = trail;

        obj.SetActive(true);
        return obj;
    }
}
