/*
 * Each builder puts its collider on a new SceneObject of its own and uses the centre as that
 * object's local position, so the collider itself is given only its dimensions. Nothing here
 * removes the objects it makes; Reset passes that job to the scene, for tests that must not meet
 * colliders left by an earlier one.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Physics;

namespace Morrowgate.Tests.Physics;

/// <summary>Builds hand-placed colliders for the physics and navigation tests.</summary>
static class ColliderFixture
{
    /// <summary>
    /// Size is the full extent, not half of it: Floor passes height 1 centred at y = -0.5, which
    /// puts its top at 0.
    /// </summary>
    public static BoxCollider Box(Vector3 center, Vector3 size, string name = "box")
    {
        var obj = new SceneObject(name) { LocalPosition = center };
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static SphereCollider Sphere(Vector3 center, float radius, string name = "sphere")
    {
        var obj = new SceneObject(name) { LocalPosition = center };
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        return sphere;
    }

    public static CapsuleCollider Capsule(Vector3 center, float radius, float height, string name = "capsule")
    {
        var obj = new SceneObject(name) { LocalPosition = center };
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        return capsule;
    }

    /// <summary>A 20 × 20 m floor whose top is at y = 0.</summary>
    public static BoxCollider Floor(float size = 20f) => Box(new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size), "floor");

    public static void Reset()
    {
        Scene.Reset();
    }
}
