/*
 * Measures the time and allocation of a frame of projectile flight in a scene built by hand,
 * without a network host. Run sets up the arena, session and director first, then has Hero and
 * Zombie create the shooters and targets, and prewarms the projectile pool last. Its loop tops the
 * flights up, advances the clock by one step and runs the scene, first unrecorded, then for the
 * sampled frames. A static counter, fed by an effect event, supplies the impact figure. One fixed
 * seed drives zombie places, shot origins and directions.
 */
using System.Diagnostics;
using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Physics;
using Morrowgate.Presentation;
using Morrowgate.Session;

namespace Morrowgate.Bench;

/// <summary>
/// 96 projectiles kept in flight across the arena against 40 zombie capsules, fired by four heroes whose boons
/// differ (none, two ricochets, pierce, both): the cost of a frame of flight and the bytes it allocates.
/// </summary>
static class ProjectileBench
{
    const string Template = "Projectile";
    const int InFlight = 96;
    const int Zombies = 40;
    // Long enough for the runtime to finish recompiling the hot paths (a 15 ms one-off otherwise lands in the sample).
    const int Warmup = 2400;
    /// <summary>
    /// At 1/60 s a step this is 100 s of simulated flight, after 40 s of warm-up.
    /// </summary>
    const int Frames = 6000;

    /// <summary>
    /// Runs on through warm-up and is not reset, so Run subtracts the value it held at frame 0.
    /// </summary>
    static long s_Sparks;

    public static void Run(TextWriter output)
    {
        ArenaFixture.Build(withBodies: false);
        Templates.Clear();
        // Prewarm and Acquire look the projectile up by this name, so the registration has to come
        // before both.
        Templates.Register(Template, ProjectileTemplate.Build);
        var definition = new HeroDefinition();
        var session = new SceneObject("Session");
        // The object stays inactive until its config is assigned, so activation finds the hero
        // list in place.
        session.SetActive(false);
        session.AddComponent<GameSession>().config = new GameConfig { heroes = new List<HeroDefinition> { definition } };
        session.SetActive(true);

        var director = new SceneObject("GameDirector").AddComponent<GameDirector>();
        director.Phase.Value = GamePhase.Wave;
        // Stands in for the spawn a host would do: the director is the scene's one instance, in a wave.
        director.OnNetworkSpawn();
        director.StopAllRoutines();

        var random = new Random(4321);
        var heroes = new HeroController[4];
        for (int h = 0; h < heroes.Length; h++)
        {
            heroes[h] = Hero(new Vector3(h * 3f - 4.5f, 0f, -2f));
            // Bit 0 of the index gives ricochets and bit 1 piercing: hero 0 has neither, 1
            // ricochets twice, 2 pierces, 3 does both.
            heroes[h].Ricochets.Value = (h & 1) != 0 ? 2 : 0;
            heroes[h].Piercing.Value = (h & 2) != 0;
        }
        var zombies = new Health[Zombies];
        for (int z = 0; z < Zombies; z++) zombies[z] = Zombie(ArenaFixture.RandomPoint(random, 0f));

        FxHook.Requested += CountSpark;
        Projectile.Prewarm(Template, InFlight);
        var attack = new AttackDefinition();
        output.WriteLine($"projectiles: {InFlight} in flight, {Zombies} zombie capsules, {Collider.All.Count} colliders, " +
                         $"range {attack.range} m at {attack.projectileSpeed} m/s");

        var samples = new double[Frames];
        long launches = 0, sparks = 0, before = 0, launchesBefore = 0;
        int shot = 0;
        // Negative frames are the warm-up: they do the same work, but only f >= 0 indexes samples.
        for (int f = -Warmup; f < Frames; f++)
        {
            if (f == 0)
            {
                // Read after samples is allocated, so the array's own bytes stay out of the
                // per-frame figure.
                before = GC.GetAllocatedBytesForCurrentThread();
                launchesBefore = launches;
                sparks = s_Sparks;
            }
            long start = Stopwatch.GetTimestamp();
            // The first pass launches all 96; later ones replace only the flights that have ended,
            // so launches per frame shows how fast they end.
            while (Projectile.Active.Count < InFlight)
            {
                var hero = heroes[shot++ & 3];
                var projectile = Projectile.Acquire(Template);
                // Without a projectile the active count cannot grow, so leaving here prevents an
                // endless loop; the frame then runs with fewer in flight.
                if (projectile == null) break;
                var origin = ArenaFixture.RandomPoint(random);
                projectile.Launch(origin, ArenaFixture.RandomDirection(random), attack, hero, true, Rgba.White);
                launches++;
            }
            // The step is fixed rather than taken from the wall clock, so a slow machine simulates
            // the same amount of flight per frame.
            GameTime.Advance(1f / 60f);
            Scene.Current.RunFrame();
            if (f >= 0) samples[f] = BenchStats.Microseconds(Stopwatch.GetTimestamp() - start);
        }
        // Taken before the summary and the report strings, which allocate too.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        FxHook.Requested -= CountSpark;

        var (mean, p99, max) = BenchStats.Summarise(samples);
        output.WriteLine($"projectile frame (96 flights, refills included): mean {mean:0.0} µs, p99 {p99:0.0} µs, max {max:0.0} µs, " +
                         $"{bytes / (double)Frames:0.##} bytes/frame");
        output.WriteLine($"  per frame: {(launches - launchesBefore) / (double)Frames:0.00} launches, {(s_Sparks - sparks) / (double)Frames:0.00} impacts; " +
                         $"pool {Projectile.PooledCount + Projectile.Active.Count} projectiles in all");
    }

    static void CountSpark(FxKind kind, Vector3 position, Quaternion rotation, Rgba color, float scale) => s_Sparks++;

    static HeroController Hero(Vector3 feet)
    {
        var obj = new SceneObject("Hero");
        obj.SetActive(false);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = GameTemplates.HeroRadius;
        capsule.Height = GameTemplates.HeroHeight;
        // Raising the centre by half the height puts the object's position at the feet, which is
        // what callers pass in.
        capsule.Center = new Vector3(0f, GameTemplates.HeroHeight * 0.5f, 0f);
        capsule.Layer = CollisionLayers.Character;
        obj.AddComponent<Health>().SetMaxHealth(100f, true);
        var hero = obj.AddComponent<HeroController>();
        obj.SetActive(true);
        obj.Position = feet;
        hero.ApplyDefinition(0);
        // Only the flights are measured: the heroes stand still.
        hero.Enabled = false;
        return hero;
    }

    static Health Zombie(Vector3 feet)
    {
        var obj = new SceneObject("Zombie");
        obj.SetActive(false);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0f, 1f, 0f);
        capsule.Layer = CollisionLayers.Character;
        var health = obj.AddComponent<Health>();
        health.team = Team.Zombies;
        obj.SetActive(true);
        obj.Position = feet;
        // They never fall, so every frame keeps the same crowd in the way.
        health.SetMaxHealth(1e9f, true);
        return health;
    }
}
