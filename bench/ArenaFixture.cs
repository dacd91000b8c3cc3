using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;
using Morrowgate.Platform.Physics;

namespace Morrowgate.Bench;

/// <summary>
/// An arena-sized scene for the benchmarks: a 40 × 40 m floor, four boundary walls, 56 scattered grave-sized
/// boxes and, optionally, 200 sphere bodies standing in for characters.
/// </summary>
static class ArenaFixture
{
    public const float HalfSize = 20f;

    public static void Build(bool withBodies)
    {
        Scene.Reset();
        StartUp.ResetStatics();
        GameTime.Reset();
        // The fixed seed gives the same layout on each run, so timings can be compared; adding or
        // reordering draws below changes the boxes.
        var random = new Random(1234);

        // Centred at -0.5 with a height of 1, the floor has its top face at y = 0.
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), CollisionLayers.World);
        // The half metre of offset puts the wall's inner face exactly at HalfSize, and the length
        // of 42 closes the corners.
        Box(new Vector3(0, 1.5f, HalfSize + 0.5f), new Vector3(42, 3, 1), CollisionLayers.World);
        Box(new Vector3(0, 1.5f, -HalfSize - 0.5f), new Vector3(42, 3, 1), CollisionLayers.World);
        Box(new Vector3(HalfSize + 0.5f, 1.5f, 0), new Vector3(1, 3, 42), CollisionLayers.World);
        Box(new Vector3(-HalfSize - 0.5f, 1.5f, 0), new Vector3(1, 3, 42), CollisionLayers.World);
        for (int i = 0; i < 56; i++)
        {
            var size = new Vector3(0.8f + random.NextSingle() * 1.6f, 0.6f + random.NextSingle() * 1.2f, 0.5f + random.NextSingle() * 1.5f);
            var at = new Vector3(random.NextSingle() * 34f - 17f, size.Y * 0.5f, random.NextSingle() * 34f - 17f);
            // A box within 3 m of the origin moves 6 m along X: x = -2 becomes 4, so its centre
            // ends at least 3 m out.
            if (at.LengthSquared() < 9f) at.X += 6f;   // keep the middle open, as the arena does
            Box(at, size, CollisionLayers.World);
        }
        if (!withBodies) return;
        // The bodies are drawn after the boxes, so the boxes are identical with or without them.
        for (int i = 0; i < 200; i++)
        {
            var obj = new SceneObject("body") { LocalPosition = new Vector3(random.NextSingle() * 36f - 18f, 1f, random.NextSingle() * 36f - 18f) };
            var sphere = obj.AddComponent<SphereCollider>();
            sphere.Radius = 0.5f;
            sphere.Layer = CollisionLayers.Character;
        }
    }

    static void Box(Vector3 center, Vector3 size, int layer)
    {
        var obj = new SceneObject("box") { LocalPosition = center };
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Layer = layer;
    }

    /// <summary>
    /// Both coordinates lie between -18 and 18, at least 2 m inside the walls, but the point may
    /// fall inside a box.
    /// </summary>
    public static Vector3 RandomPoint(Random random, float height = 1f) =>
        new(random.NextSingle() * 36f - 18f, height, random.NextSingle() * 36f - 18f);

    public static Vector3 RandomDirection(Random random)
    {
        float angle = random.NextSingle() * MathF.Tau;
        return new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
    }
}
