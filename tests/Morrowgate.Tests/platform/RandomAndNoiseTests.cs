/*
 * Samples GameRandom and PerlinNoise many times and checks the range, spread and repeatability of
 * the results. GameRandom is one static sequence shared by its callers, so the tests that draw
 * from it seed it first, and the class runs in the scene collection.
 */
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Platform;

[Collection(SceneCollection.Name)]
public class RandomAndNoiseTests
{
    [Fact]
    public void Integer_draws_never_reach_the_upper_bound_and_cover_the_rest()
    {
        GameRandom.Seed(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = GameRandom.Range(2, 6);
            Assert.InRange(v, 2, 5);
            seen.Add(v);
        }
        // Range(2, 6) can give 2, 3, 4 and 5. With 2000 draws from a fixed seed, all four turn up,
        // and do so on every run.
        Assert.Equal(4, seen.Count);
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(3, GameRandom.Range(3, 3));
    }

    [Fact]
    public void The_same_seed_repeats_the_same_draws()
    {
        GameRandom.Seed(42);
        var first = Enumerable.Range(0, 10).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.Seed(42);
        var second = Enumerable.Range(0, 10).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Assert.Equal(first, second);
    }

    // What a device shows depends on its graphics level (secondary effects play only from level 1): bursts of
    // particles must not move the draws the host's rules make after them.
    [Fact]
    public void Particles_leave_the_rules_draws_alone()
    {
        Scene.Reset();
        var burst = new SceneObject("burst").AddComponent<Morrowgate.Platform.Render.ParticleSystem>();
        GameRandom.Seed(42);
        var quiet = Enumerable.Range(0, 10).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.Seed(42);
        var busy = new int[10];
        for (int i = 0; i < busy.Length; i++)
        {
            burst.Play();
            busy[i] = GameRandom.Range(0, 1000);
        }
        // Proves that the bursts really made particles; without any, equal draws would say nothing
        // about them.
        Assert.True(burst.AliveCount > 0);
        Assert.Equal(quiet, busy);
        Scene.Reset();
    }

    [Fact]
    public void Noise_stays_in_the_unit_range_varies_smoothly_and_repeats()
    {
        float min = 1, max = 0;
        for (int i = 0; i < 4000; i++)
        {
            float x = i * 0.137f, y = i * 0.071f;
            float v = PerlinNoise.Sample(x, y);
            Assert.InRange(v, 0f, 1f);
            Assert.Equal(v, PerlinNoise.Sample(x, y));
            // A step of 0.01 along x may change the value by less than 0.05, which rules out jumps
            // between neighbouring samples.
            Assert.True(MathF.Abs(PerlinNoise.Sample(x + 0.01f, y) - v) < 0.05f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.True(min < 0.3f && max > 0.7f, $"range {min}..{max} is too narrow");
        // Gradient noise is zero at whole-number coordinates, and zero lands on 0.5 once mapped to
        // the unit range.
        Assert.Equal(0.5f, PerlinNoise.Sample(3, 8), 4);
    }
}
