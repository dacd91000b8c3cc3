/*
 * Builds trees of known size, destroys them by different routes and compares the scene's object
 * count with the expected one. Each test starts from Scene.Reset, whose scene the new objects
 * join. Counts are taken relative to what was there before, so a wrong removal shows up as a wrong
 * difference.
 */
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Platform;

/// <summary>Destroyed trees leave the scene's object list whole, however they are destroyed.</summary>
[Collection(SceneCollection.Name)]
public sealed class SceneDestroyTests
{
    /// <summary>
    /// Destroys a second tree from inside the first one's destruction, so one removal begins while
    /// another is under way.
    /// </summary>
    sealed class DestroysOther : Component
    {
        public SceneObject? other;
        public override void OnDestroy() => other?.Scene.DestroyImmediate(other);
    }

    static SceneObject Tree(string name, int depth, int width)
    {
        var root = new SceneObject(name);
        Grow(root, depth, width);
        return root;
    }

    /// <summary>
    /// Adds width children per object for depth levels: depth 3 and width 3 give 1 + 3 + 9 + 27 =
    /// 40 objects, root included.
    /// </summary>
    static void Grow(SceneObject parent, int depth, int width)
    {
        if (depth == 0) return;
        for (int i = 0; i < width; i++) Grow(new SceneObject(parent.Name + i, parent), depth - 1, width);
    }

    [Fact]
    public void A_tree_destroyed_at_once_or_at_the_end_of_the_frame_leaves_no_object_of_it_in_the_list()
    {
        var scene = Scene.Reset();
        var keep = Tree("keep", 2, 3);
        int kept = scene.Objects.Count;
        var now = Tree("now", 3, 3);
        var later = Tree("later", 3, 3);

        scene.DestroyImmediate(now);
        // Only the 40 objects of the later tree remain beside the kept ones.
        Assert.Equal(kept + 40, scene.Objects.Count);
        Assert.DoesNotContain(scene.Objects, o => o.IsDestroyed);

        later.Destroy();
        scene.Tick(0.02f);
        Assert.Equal(kept, scene.Objects.Count);
        Assert.All(scene.Objects, o => Assert.False(o.IsDestroyed));
        Assert.False(keep.IsDestroyed);
    }

    [Fact]
    public void A_destroy_started_from_another_destroy_is_taken_out_with_it()
    {
        var scene = Scene.Reset();
        var first = Tree("first", 2, 2);
        var second = Tree("second", 2, 2);
        first.AddComponent<DestroysOther>().other = second;
        int before = scene.Objects.Count;

        scene.DestroyImmediate(first);
        Assert.True(second.IsDestroyed);
        // Two trees of 1 + 2 + 4 = 7 objects each are gone.
        Assert.Equal(before - 14, scene.Objects.Count);
        Assert.DoesNotContain(scene.Objects, o => o.IsDestroyed);
    }
}
