/*
 * Checks the pool that all projectiles share, through its static calls. Prewarm fills it, Acquire
 * takes a projectile out or makes one when it is empty, Launch starts the flight, and ClearActive
 * brings back those in use. Tests compare PooledCount and Active with the projectiles found in the
 * scene, so lost or surplus objects show up. No frames are run, so a launched projectile stays in
 * flight until a test ends it.
 */
using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Platform;
using Morrowgate.Session;
using Morrowgate.Tests.Platform;
using Xunit;

namespace Morrowgate.Tests.Combat;

[Collection(SceneCollection.Name)]
public sealed class ProjectilePoolTests : IDisposable
{
    const string Template = "Projectile";

    /// <summary>
    /// The pool and the scene have to be reset together: resetting the statics forgets the pooled
    /// projectiles but leaves their objects in the scene, where they would spoil the counts. The
    /// template comes last, after the registry has been cleared.
    /// </summary>
    public ProjectilePoolTests()
    {
        StartUp.ResetStatics();
        Scene.Reset();
        GameTime.Reset();
        Templates.Clear();
        Templates.Register(Template, ProjectileTemplate.Build);
    }

    public void Dispose()
    {
        Scene.Reset();
        Templates.Clear();
        StartUp.ResetStatics();
    }

    /// <summary>
    /// Counts projectiles in flight and in the pool alike, switched-off objects included, so the
    /// number grows only when a new one is made.
    /// </summary>
    static int ProjectilesInScene()
    {
        var found = new List<Projectile>();
        Scene.Current.FindComponents(found);
        return found.Count;
    }

    static Projectile Launched()
    {
        var projectile = Projectile.Acquire(Template)!;
        projectile.Launch(new Vector3(0f, 1f, 0f), Vector3.UnitX, ProjectileRange.Attack(), null, true, Rgba.White);
        return projectile;
    }

    /// <summary>
    /// The count is a target for the pool's size, not a number to add: with 90 pooled a call for 96
    /// makes 6, and with 100 it makes none and removes none.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(96, 0)]
    [InlineData(90, 6)]
    [InlineData(0, 96)]
    public void Prewarm_fills_the_pool_up_to_the_count_and_never_beyond(int alreadyPooled, int expectedMade)
    {
        Projectile.Prewarm(Template, alreadyPooled);
        Projectile.Prewarm(Template, 96);

        Assert.Equal(alreadyPooled + expectedMade, ProjectilesInScene());
        Assert.Equal(Math.Max(alreadyPooled, 96), Projectile.PooledCount);
        Assert.Empty(Projectile.Active);
        var found = new List<Projectile>();
        Scene.Current.FindComponents(found);
        Assert.All(found, p => Assert.False(p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_returned_projectile_is_the_next_one_taken()
    {
        Projectile.Prewarm(Template, 2);
        var first = Launched();
        Assert.True(first.InUse);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Same(first, Assert.Single(Projectile.Active));
        Assert.Equal(1, Projectile.PooledCount);

        // The returned projectile joins one that was never used, so getting the same one back
        // shows that the last in is the first out. The scene still holding two shows that nothing
        // was made.
        Projectile.ClearActive();
        Assert.Equal(2, Projectile.PooledCount);
        Assert.Same(first, Projectile.Acquire(Template));
        Assert.Equal(2, ProjectilesInScene());
    }

    [Fact]
    public void An_empty_pool_grows_one_at_a_time_and_says_so_once()
    {
        using var log = new CapturedLog();
        Projectile.Prewarm(Template, 2);
        // The first two launches empty the pool and the other three each make one projectile.
        // Three growths still give a single warning.
        for (int i = 0; i < 5; i++) Launched();

        Assert.Equal(5, ProjectilesInScene());
        Assert.Equal(5, Projectile.Active.Count);
        Assert.Equal(0, Projectile.PooledCount);
        Assert.Contains("projectile pool ran dry", Assert.Single(log.Warnings));
    }

    [Fact]
    public void Destroyed_projectiles_are_dropped_from_the_pool_and_from_the_flights()
    {
        Projectile.Prewarm(Template, 3);
        var inFlight = Launched();
        var alsoInFlight = Launched();
        Scene.Current.DestroyImmediate(inFlight.SceneObject);
        Assert.Same(alsoInFlight, Assert.Single(Projectile.Active));

        // The one left in the pool is destroyed too: taking one now has to make a new projectile.
        var pooled = new List<Projectile>();
        Scene.Current.FindComponents(pooled);
        // Of the three, one is destroyed and one is in flight, so the one not in use is the one
        // still pooled.
        foreach (var p in pooled)
            if (!p.InUse) Scene.Current.DestroyImmediate(p.SceneObject);
        using var log = new CapturedLog();
        var fresh = Projectile.Acquire(Template)!;
        Assert.True(fresh.IsAlive);
        Assert.NotSame(alsoInFlight, fresh);
        Assert.Single(log.Warnings);

        Projectile.ClearActive();
        Assert.Empty(Projectile.Active);
        // The two are the survivor in flight and the fresh one. The fresh one was never launched,
        // so a projectile counts as active from Acquire on.
        Assert.Equal(2, Projectile.PooledCount);
    }

    [Fact]
    public void ClearActive_returns_every_flight_to_the_pool_inert()
    {
        Projectile.Prewarm(Template, 8);
        var flights = new List<Projectile>();
        for (int i = 0; i < 5; i++) flights.Add(Launched());

        Projectile.ClearActive();

        Assert.Empty(Projectile.Active);
        Assert.Equal(8, Projectile.PooledCount);
        Assert.All(flights, p =>
        {
            Assert.False(p.InUse);
            Assert.False(p.SceneObject.ActiveSelf);
            // A pooled projectile must not hold on to the attack or the hero of its last flight.
            Assert.Null(p.Attack);
            Assert.Null(p.Source);
        });
        // Clearing twice changes nothing.
        Projectile.ClearActive();
        // Returning a projectile twice would push the count past 8 and let two later flights share
        // one object.
        Assert.Equal(8, Projectile.PooledCount);
    }

    [Fact]
    public void The_session_prewarms_96_at_creation_and_start_up_forgets_the_pool_without_touching_its_objects()
    {
        var obj = new SceneObject("Session");
        // Switched off while the component is added, so the config is in place before the session
        // wakes and prewarms from it.
        obj.SetActive(false);
        obj.AddComponent<GameSession>().config = new GameConfig { projectilePrefab = Template };
        obj.SetActive(true);
        Assert.Equal(96, Projectile.PooledCount);

        var flying = Launched();
        StartUp.ResetStatics();
        Assert.Equal(0, Projectile.PooledCount);
        Assert.Empty(Projectile.Active);
        Assert.True(flying.IsAlive);
        Assert.True(flying.SceneObject.ActiveSelf);
        // 95 from the pool and the one in flight: the reset drops the lists, not the objects.
        Assert.Equal(96, ProjectilesInScene());
    }

    /// <summary>
    /// None of these can be made into a unit vector: zero has no length, and NaN or infinity turns
    /// into NaN when normalized. The projectile has left the pool by then, so Launch itself has to
    /// return it or it would be lost.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    public void A_launch_with_no_usable_direction_gives_the_projectile_back(float x, float y, float z)
    {
        Projectile.Prewarm(Template, 1);
        var projectile = Projectile.Acquire(Template)!;
        projectile.Launch(Vector3.One, new Vector3(x, y, z), ProjectileRange.Attack(), null, true, Rgba.White);
        Assert.False(projectile.InUse);
        Assert.Empty(Projectile.Active);
        Assert.Equal(1, Projectile.PooledCount);
    }

    [Fact]
    public void An_unknown_template_gives_none_with_one_warning()
    {
        using var log = new CapturedLog();
        Assert.Null(Projectile.Acquire("nothing"));
        // Asking again for the same unknown name, four times over, adds nothing to the pool and
        // repeats no warning.
        Projectile.Prewarm("nothing", 4);
        Assert.Equal(0, Projectile.PooledCount);
        Assert.Empty(Projectile.Active);
        Assert.Single(log.Warnings, w => w.Contains("gives no projectile"));
    }
}
