/*
 * Measures physics queries first one kind at a time, then mixed together as a game frame would use
 * them. Run draws all origins and directions up front from a fixed seed, so random generation
 * stays out of the timings. Measure times each kind of query through a delegate that takes an
 * index into those arrays. The busy-frame loop then calls the same queries directly, and all of
 * them reuse the same two result buffers.
 */
using System.Diagnostics;
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Physics;

namespace Morrowgate.Bench;

/// <summary>Cost of the physics queries on the arena fixture (260 colliders), per query and per busy frame.</summary>
static class PhysicsBench
{
    /// <summary>
    /// Also the length of the input arrays, so it bounds every index passed to a query, including
    /// the 30,000 warm-up calls in Measure.
    /// </summary>
    const int Queries = 100_000;

    public static void Run(TextWriter output)
    {
        ArenaFixture.Build(withBodies: true);
        var hits = new RaycastHit[16];
        var overlaps = new Collider[64];
        var random = new Random(99);
        var origins = new Vector3[Queries];
        var directions = new Vector3[Queries];
        for (int i = 0; i < Queries; i++)
        {
            origins[i] = ArenaFixture.RandomPoint(random);
            directions[i] = ArenaFixture.RandomDirection(random);
        }
        output.WriteLine($"physics: {Collider.All.Count} colliders");

        Measure(output, "sphere cast r 0.15 over 0.6 m (projectile step)", i =>
            PhysicsWorld.SphereCast(origins[i], 0.15f, directions[i], 0.6f, hits));
        Measure(output, "sphere cast r 0.4 over 7 m (dash)", i =>
            PhysicsWorld.SphereCast(origins[i], 0.4f, directions[i], 7f, hits));
        Measure(output, "raycast over 20 m, all hits", i =>
            PhysicsWorld.Raycast(origins[i], directions[i], 20f, hits));
        Measure(output, "overlap sphere r 4.5 (slam)", i =>
            PhysicsWorld.OverlapSphere(origins[i], 4.5f, overlaps));

        // The heroes are created only now, so the casts and overlaps measured above ran without
        // them. They start in a row at x = -3, -1, 1 and 3.
        var movers = new CharacterMover[4];
        for (int h = 0; h < movers.Length; h++)
        {
            var hero = new SceneObject("hero") { LocalPosition = new Vector3(h * 2f - 3f, 0f, 0f) };
            movers[h] = hero.AddComponent<CharacterMover>();
        }
        Measure(output, "character mover move (5 m/s, 1/60 s, gravity)", i =>
        {
            // The mask cycles through the four movers: call 5 goes to mover 1. It relies on the
            // array's length being a power of two.
            var mover = movers[i & 3];
            mover.Move(directions[i] * (5f / 60f) + new Vector3(0f, -2f / 60f, 0f));
            // A move has no result count, so this line of the report shows 0.00 results per query.
            return 0;
        });

        // A busy frame: 96 projectiles step, four heroes move, two supers query a radius.
        const int Frames = 3000;
        var samples = new double[Frames];
        // Position in the input arrays, carried from frame to frame. Casts and moves use up 100
        // entries a frame, so the inputs repeat after 1000 frames.
        int q = 0;
        long before = 0;
        // The 200 frames below zero are warm-up and go unrecorded.
        for (int f = -200; f < Frames; f++)
        {
            if (f == 0) before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int p = 0; p < 96; p++, q = (q + 1) % Queries)
                PhysicsWorld.SphereCast(origins[q], 0.15f, directions[q], 0.6f, hits);
            for (int h = 0; h < 4; h++, q = (q + 1) % Queries)
                movers[h].Move(directions[q] * (5f / 60f) + new Vector3(0f, -2f / 60f, 0f));
            // Neither overlap advances q, so both radii are queried around the same origin.
            PhysicsWorld.OverlapSphere(origins[q], 4.5f, overlaps);
            PhysicsWorld.OverlapSphere(origins[q], 11.25f, overlaps);
            if (f >= 0) samples[f] = BenchStats.Microseconds(Stopwatch.GetTimestamp() - start);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var (mean, p99, max) = BenchStats.Summarise(samples);
        output.WriteLine($"busy frame (96 casts, 4 moves, 2 overlaps): mean {mean:0.0} µs, p99 {p99:0.0} µs, max {max:0.0} µs, {bytes / (double)Frames:0.##} bytes/frame");
    }

    /// <summary>
    /// Runs a query over the prepared inputs and reports averages. The whole loop is timed at once,
    /// which keeps clock reads out of the cost per query but includes the delegate call. The query
    /// returns its number of results, summed to give the mean per query.
    /// </summary>
    static void Measure(TextWriter output, string name, Func<int, int> query)
    {
        for (int i = 0; i < 30_000; i++) query(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        long found = 0;
        for (int i = 0; i < Queries; i++) found += query(i);
        long elapsed = Stopwatch.GetTimestamp() - start;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{name}: {BenchStats.Microseconds(elapsed) / Queries:0.000} µs/query, {found / (double)Queries:0.00} results/query, {bytes} bytes over {Queries} queries");
    }
}
