/*
 * Runs a seeded random walk over 20 root objects with five child renderers each, flipping
 * renderers, switching roots and destroying whole subtrees. In between, it compares the registry
 * with a set worked out afresh from each renderer's own state. The seed fixes the sequence, so a
 * failing step can be replayed.
 */
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Xunit;

namespace Morrowgate.Tests.Platform.Render;

/// <summary>
/// The registry the renderer walks holds exactly the enabled renderers, however they are switched, parked with
/// their objects or destroyed: a renderer leaving it hands its place to the last one.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class MeshRendererRegistryTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_registry_is_always_the_enabled_renderers(int seed)
    {
        var scene = Scene.Reset();
        var random = new Random(seed);
        var roots = new List<SceneObject>();
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 20; i++)
        {
            var root = new SceneObject($"zombie {i}");
            roots.Add(root);
            for (int k = 0; k < 5; k++) renderers.Add(new SceneObject($"part {k}", root).AddComponent<MeshRenderer>());
        }
        for (int step = 0; step < 2000; step++)
        {
            switch (random.Next(4))
            {
                case 0: renderers[random.Next(renderers.Count)].Enabled ^= true; break;
                case 1: roots[random.Next(roots.Count)].SetActive(random.Next(2) == 0); break;
                // Only one step in 50 may destroy, which leaves about 10 destructions in a run; on
                // the other steps a roll of 2 falls through to the comparison.
                case 2 when step % 50 == 0:
                    var doomed = roots[random.Next(roots.Count)];
                    scene.DestroyImmediate(doomed);
                    roots.Remove(doomed);
                    // Destroyed renderers must leave the test's own list too, since it is the
                    // source of the expected set.
                    renderers.RemoveAll(r => r.SceneObject.IsDestroyed || !r.IsAlive);
                    break;
                default:
                    var expected = renderers.Where(r => r.IsActiveAndEnabled).ToHashSet();
                    // The counts are compared as well because SetEquals ignores duplicates: a
                    // renderer listed twice would pass the set check alone.
                    Assert.Equal(expected.Count, MeshRenderer.All.Count);
                    Assert.True(expected.SetEquals(MeshRenderer.All), $"step {step}: the registry and the enabled renderers differ");
                    break;
            }
        }
        Scene.Reset();
    }
}
