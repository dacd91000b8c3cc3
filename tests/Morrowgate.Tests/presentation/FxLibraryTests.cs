/*
 * Plays effects through the static FxLibrary.Play and looks into its pools to see which instance
 * was used, how often, and with what position, scale and colour. Library, templates, quality, time
 * and scene are static state, so the constructor and Dispose reset them around each test. Sharing
 * one collection with the other scene tests keeps xUnit from running them at the same time.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Morrowgate.Presentation;
using Morrowgate.Settings;
using Xunit;

namespace Morrowgate.Tests.Presentation;

/// <summary>The pooled effects: used in turn, skipped where the quality says, silent without a template, and free of allocation.</summary>
[Collection(SceneCollection.Name)]
public sealed class FxLibraryTests : IDisposable
{
    readonly Scene m_Scene;

    public FxLibraryTests()
    {
        StartUp.ResetStatics();
        GraphicsQuality.ResetStatics();
        GameTime.Reset();
        GameTime.FixedDelta = 1f / 60f;
        // Clearing has to come before FxLooks.Register at the end, or it would remove the
        // templates just registered.
        Templates.Clear();
        m_Scene = Scene.Reset();
        FxLooks.Register();
    }

    public void Dispose()
    {
        Templates.Clear();
        Scene.Reset();
        StartUp.ResetStatics();
        GameTime.Reset();
    }

    /// <summary>
    /// Counts how often one pooled instance was started. It needs a library, so call it after a
    /// Play; a kind that was skipped still has its instances and gives 0.
    /// </summary>
    static int Plays(FxKind kind, int instance) =>
        FxLibrary.Instance!.PoolInstance(kind, instance)!.GetComponent<ParticleSystem>()!.Plays;

    [Fact]
    public void Nine_sparks_in_a_frame_reuse_the_eight_instances_in_turn_and_the_ninth_restarts_the_first()
    {
        // Each spark gets its own x from 0 to 8, so the position tells which call an instance
        // served last.
        for (int i = 0; i < 9; i++) FxLibrary.Play(FxKind.Spark, new Vector3(i, 1f, 0f), Rgba.White, 1f);
        var library = FxLibrary.Instance!;
        // Only sparks were played, yet the pools of the other kinds exist as well.
        Assert.Equal(5, library.PoolCount);
        Assert.Equal(2, Plays(FxKind.Spark, 0));
        for (int i = 1; i < FxLibrary.PoolSize; i++)
        {
            Assert.Equal(1, Plays(FxKind.Spark, i));
            Assert.Equal(new Vector3(i, 1f, 0f), library.PoolInstance(FxKind.Spark, i)!.Position);
        }
        Assert.Equal(new Vector3(8f, 1f, 0f), library.PoolInstance(FxKind.Spark, 0)!.Position);
        // Nine plays in a ring of eight: 9 mod 8 = 1 is next.
        Assert.Equal(1, library.NextIndex(FxKind.Spark));
        // The restarted instance holds only the new burst: its old particles were cleared.
        var first = library.PoolInstance(FxKind.Spark, 0)!.GetComponent<ParticleSystem>()!;
        // No tick has run, so nothing has died. Without the clearing, two bursts would be alive
        // here.
        Assert.Equal(first.BurstCount, first.AliveCount);
    }

    /// <summary>
    /// Builds a row for each pair of level and kind. The pattern covers both names, so it reads as
    /// level above 0, or else Poof or Spark: at level 0 a Muzzle is skipped and a Spark still
    /// plays.
    /// </summary>
    public static TheoryData<int, FxKind, bool> LevelsAndKinds()
    {
        var data = new TheoryData<int, FxKind, bool>();
        foreach (int level in new[] { 0, 1, 2 })
            foreach (var kind in Enum.GetValues<FxKind>())
                data.Add(level, kind, level > 0 || kind is FxKind.Poof or FxKind.Spark);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndKinds))]
    public void The_secondary_kinds_are_skipped_at_the_lowest_level_only(int level, FxKind kind, bool plays)
    {
        GraphicsQuality.Apply(level);
        FxLibrary.Play(kind, Vector3.Zero, Rgba.White, 1f);
        Assert.Equal(plays ? 1 : 0, Plays(kind, 0));
    }

    [Fact]
    public void Scale_and_rotation_and_colour_go_to_the_instance()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var red = new Rgba(1f, 0f, 0f);
        FxLibrary.Play(FxKind.Muzzle, new Vector3(1f, 2f, 3f), turn, red, 2f);
        var e = FxLibrary.Instance!.PoolInstance(FxKind.Muzzle, 0)!;
        Assert.Equal(new Vector3(2f), e.LocalScale);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, e.Rotation)) > 0.99999f);
        // The muzzle's white-hot core is a child: it plays too, and keeps its own colour while the flame takes the tint.
        var systems = new List<ParticleSystem>();
        e.GetComponentsInChildren(systems);
        Assert.Equal(2, systems.Count);
        // The instance's own system comes first in the list and its child second, so index 0 is
        // the flame and index 1 the core.
        Assert.Equal(red, systems[0].StartColor);
        Assert.NotEqual(red, systems[1].StartColor);
        Assert.All(systems, s => Assert.Equal(1, s.Plays));
    }

    [Fact]
    public void Without_the_template_every_effect_does_nothing()
    {
        // Undoes the registration made in the constructor. Play must then return quietly, and it
        // must not leave a half-built library behind.
        Templates.Clear();
        FxLibrary.Play(FxKind.Poof, Vector3.Zero, Rgba.White, 1f);
        Assert.Null(FxLibrary.Instance);
        Assert.Empty(ParticleSystem.All);
    }

    [Fact]
    public void Particles_fly_and_fade_then_the_instance_is_idle_again()
    {
        FxLibrary.Play(FxKind.Poof, Vector3.Zero, Rgba.White, 1f);
        var system = FxLibrary.Instance!.PoolInstance(FxKind.Poof, 0)!.GetComponent<ParticleSystem>()!;
        // The shared list holds playing systems only: this one enters on Play and has to leave
        // once its last particle is gone, or idle effects would go on being simulated.
        Assert.Contains(system, ParticleSystem.All);
        m_Scene.Tick(0f);
        Assert.True(system.AliveCount > 0);
        for (int i = 0; i < 60; i++) m_Scene.Tick(0f);
        Assert.Equal(0, system.AliveCount);
        Assert.DoesNotContain(system, ParticleSystem.All);
    }

    [Fact]
    public void After_warm_up_playing_and_simulating_effects_allocates_nothing()
    {
        // Warm-up: every instance of every kind has played once, so the list of playing systems has its size.
        for (int i = 0; i < 5 * FxLibrary.PoolSize; i++) FxLibrary.Play((FxKind)(i % 5), Vector3.Zero, Rgba.White, 1f);
        // Ticking is part of the warm-up too, so that whatever the simulation sets up on first use
        // is not counted.
        for (int i = 0; i < 10; i++) m_Scene.Tick(0f);
        // Counts this thread only, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 300 frames with one play of each kind take every pool of eight round 37 times, so
        // restarts are measured as well. The expected difference is exactly 0, so even a single
        // small allocation fails the test.
        for (int frame = 0; frame < 300; frame++)
        {
            for (int k = 0; k < 5; k++) FxLibrary.Play((FxKind)k, new Vector3(frame, 0f, k), Rgba.White, 1f);
            m_Scene.Tick(0f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
