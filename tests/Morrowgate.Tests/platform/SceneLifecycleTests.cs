/*
 * Checks the order in which a scene calls its components, how activity and failures affect those
 * calls, and how world transforms follow parents. Recorder subclasses append "tag.callback" to the
 * static s_Calls list, and the tests compare that list after a number of ticks. The constructor
 * runs before each test and resets the scene, the clock and the list, so no calls carry over. The
 * shared collection keeps xUnit from running these tests in parallel with others that use the same
 * static scene.
 */
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Platform;

[Collection(SceneCollection.Name)]
public class SceneLifecycleTests
{
    static readonly List<string> s_Calls = new();

    /// <summary>
    /// Tag must be set before the component is added, since OnCreate and OnEnable run inside
    /// AddComponent and already use it. That is why the tests pass in a ready-made instance.
    /// </summary>
    class Recorder : Component
    {
        public string Tag = "";
        void Note(string what) => s_Calls.Add($"{Tag}.{what}");
        public override void OnCreate() => Note("create");
        public override void OnEnable() => Note("enable");
        public override void OnDisable() => Note("disable");
        public override void OnStart() => Note("start");
        public override void OnUpdate() => Note("update");
        public override void OnLateUpdate() => Note("late");
        public override void OnDestroy() => Note("destroy");
    }

    /// <summary>
    /// Lower orders run first, so this one precedes components without the attribute, and Late
    /// follows them.
    /// </summary>
    [ExecutionOrder(-100)]
    sealed class Early : Recorder;

    [ExecutionOrder(50)]
    sealed class Late : Recorder;

    sealed class Plain : Recorder;

    public SceneLifecycleTests()
    {
        Scene.Reset();
        GameTime.Reset();
        s_Calls.Clear();
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order_and_end_with_destroy()
    {
        var obj = new SceneObject("a");
        obj.AddComponent(new Plain { Tag = "a" });
        Assert.Equal(new[] { "a.create", "a.enable" }, s_Calls);

        Scene.Current.Tick(0.016f);
        Scene.Current.Tick(0.016f);
        obj.Destroy();
        // Destroy only schedules the removal: the object still gets the next frame's update and
        // late update, then disable and destroy.
        Assert.DoesNotContain("a.destroy", s_Calls);
        Scene.Current.Tick(0.016f);

        Assert.Equal(new[]
        {
            "a.create", "a.enable",
            "a.start", "a.update", "a.late",
            "a.update", "a.late",
            "a.update", "a.late", "a.disable", "a.destroy",
        }, s_Calls);

        // A further frame must add nothing to the 2 + 3 + 2 + 4 = 11 calls so far.
        Scene.Current.Tick(0.016f);
        Assert.Equal(11, s_Calls.Count);
    }

    [Fact]
    public void Execution_order_beats_creation_order_and_ties_keep_creation_order()
    {
        var obj = new SceneObject("o");
        // Added in the wrong order on purpose; only the two plain components, which tie, should
        // keep the order they were added in.
        obj.AddComponent(new Late { Tag = "late" });
        obj.AddComponent(new Plain { Tag = "p1" });
        obj.AddComponent(new Early { Tag = "early" });
        obj.AddComponent(new Plain { Tag = "p2" });
        s_Calls.Clear();

        Scene.Current.Tick(0.016f);

        var updates = s_Calls.Where(c => c.EndsWith(".update")).ToArray();
        Assert.Equal(new[] { "early.update", "p1.update", "p2.update", "late.update" }, updates);
        var starts = s_Calls.Where(c => c.EndsWith(".start")).ToArray();
        Assert.Equal(new[] { "early.start", "p1.start", "p2.start", "late.start" }, starts);
    }

    [Fact]
    public void An_inactive_object_defers_creation_and_toggles_enable_with_its_parent()
    {
        var parent = new SceneObject("parent");
        // The parent is inactive before the child exists, so the child's component is held back
        // even from OnCreate.
        parent.SetActive(false);
        var child = new SceneObject("child", parent);
        child.AddComponent(new Plain { Tag = "c" });
        Scene.Current.Tick(0.016f);
        Assert.Empty(s_Calls);

        parent.SetActive(true);
        Scene.Current.Tick(0.016f);
        // Disable is called by the deactivation itself, and the tick after it brings no update.
        // Creation and start happen once, on the first activation.
        parent.SetActive(false);
        Scene.Current.Tick(0.016f);

        Assert.Equal(new[] { "c.create", "c.enable", "c.start", "c.update", "c.late", "c.disable" }, s_Calls);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_frame()
    {
        var obj = new SceneObject("o");
        var spawner = obj.AddComponent(new Spawner());
        s_Calls.Clear();

        // The new component is created and enabled at once, in the middle of the update pass, but
        // start, update and late update wait for the second tick.
        Scene.Current.Tick(0.016f);
        Assert.Equal(new[] { "n.create", "n.enable" }, s_Calls);
        Scene.Current.Tick(0.016f);
        Assert.Equal(new[] { "n.create", "n.enable", "n.start", "n.update", "n.late" }, s_Calls);
        Assert.True(spawner.Spawned);
    }

    sealed class Spawner : Component
    {
        public bool Spawned;
        public override void OnUpdate()
        {
            // Without this guard a new component would be added on every frame and the expected
            // list would not match.
            if (Spawned) return;
            Spawned = true;
            SceneObject.AddComponent(new Plain { Tag = "n" });
        }
    }

    [Fact]
    public void A_throwing_callback_is_counted_and_the_frame_goes_on()
    {
        var obj = new SceneObject("o");
        // Added first, so it throws before the recorder's update; seeing "after.update" proves
        // that the pass went on.
        obj.AddComponent(new Thrower());
        obj.AddComponent(new Plain { Tag = "after" });
        var previous = Log.Output;
        Log.Output = TextWriter.Null;
        try
        {
            Scene.Current.Tick(0.016f);
        }
        finally
        {
            Log.Output = previous;
        }
        Assert.Equal(1, Scene.Current.CallbackFailures);
        Assert.Contains("after.update", s_Calls);
    }

    sealed class Thrower : Component
    {
        public override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void World_transform_follows_the_parent_chain()
    {
        var root = new SceneObject("root") { LocalPosition = new(10, 0, 0) };
        root.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2);
        var child = new SceneObject("child", root) { LocalPosition = new(0, 0, 2) };

        // A quarter turn about y takes +z to +x.
        AssertNear(new(12, 0, 0), child.Position);
        AssertNear(new(1, 0, 0), child.Forward);

        // Setting the world position converts back to local: less the root's (10, 0, 0) it leaves
        // (0, 5, 0), which a turn about y does not change.
        child.Position = new(10, 5, 0);
        AssertNear(new(0, 5, 0), child.LocalPosition);
        Assert.Same(child, root.Find("child"));
    }

    /// <summary>
    /// Allows a small distance because a rotation in floats does not give exact components.
    /// </summary>
    static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
    {
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
