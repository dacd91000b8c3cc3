using System.Numerics;
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Platform;

/// <summary>
/// The frame's passes walk only what is switched on and has something to run, and a component switched on or off
/// by another's callback in the middle of a pass neither skips nor repeats anyone. A moved object's world matrix,
/// and those of everything under it, are always what the chain of parents makes of them.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ScenePassesTests
{
    static readonly List<string> s_Updates = new();

    sealed class Named : Component
    {
        public string Tag = "";
        public override void OnUpdate() => s_Updates.Add(Tag);
    }

    // Switches other components (or whole objects) during its update; a target name "obj:X" parks or unparks X's object.
    sealed class Switcher : Component
    {
        public Action? During;
        public override void OnUpdate()
        {
            s_Updates.Add("S");
            During?.Invoke();
            During = null;
        }
    }

    sealed class NothingToRun : Component;

    public ScenePassesTests()
    {
        Scene.Reset();
        GameTime.Reset();
        s_Updates.Clear();
    }

    // Components A, S (the switcher), B, C in that order, all started on a first frame. During the second frame's
    // update S runs an action; the table gives who updates in that frame and in the third.
    [Theory]
    [InlineData("off B", "A S C", "A S C")]
    [InlineData("off A", "A S B C", "S B C")]
    [InlineData("off S", "A S B C", "A B C")]
    [InlineData("off S, off B", "A S C", "A C")]
    [InlineData("off C, on C", "A S B C", "A S B C")]
    [InlineData("off A, off B, off C", "A S", "S")]
    [InlineData("park B", "A S C", "A S C")]
    [InlineData("park B, unpark B", "A S B C", "A S B C")]
    [InlineData("on D", "A S B C D", "A S B C D")]
    [InlineData("on Z", "A S B C", "Z A S B C")]
    [InlineData("off B, on Z, on D", "A S C D", "Z A S C D")]
    public void A_component_switched_during_a_pass_runs_exactly_where_its_place_says(string actions, string second, string third)
    {
        var scene = Scene.Current;
        var byName = new Dictionary<string, Component>();
        Named Add(string tag)
        {
            var c = new SceneObject(tag).AddComponent(new Named { Tag = tag });
            byName[tag] = c;
            return c;
        }
        // Z was made first and D last; both start switched off after their first frame, so each is started.
        Add("Z");
        Add("A");
        var switcher = new SceneObject("S").AddComponent<Switcher>();
        byName["S"] = switcher;
        Add("B");
        Add("C");
        Add("D");
        scene.Tick(0.016f);
        byName["Z"].Enabled = false;
        byName["D"].Enabled = false;
        s_Updates.Clear();

        switcher.During = () =>
        {
            foreach (var action in actions.Split(", "))
            {
                var (verb, target) = (action.Split(' ')[0], byName[action.Split(' ')[1]]);
                if (verb == "on") target.Enabled = true;
                else if (verb == "off") target.Enabled = false;
                else target.SceneObject.SetActive(verb == "unpark");
            }
        };
        scene.Tick(0.016f);
        Assert.Equal(second, string.Join(' ', s_Updates));
        s_Updates.Clear();
        scene.Tick(0.016f);
        Assert.Equal(third, string.Join(' ', s_Updates));
    }

    [Fact]
    public void Parked_objects_leave_the_passes_and_come_back_in_their_place()
    {
        var scene = Scene.Current;
        var parts = new List<SceneObject>();
        for (int i = 0; i < 50; i++)
        {
            var root = new SceneObject($"zombie {i}");
            root.AddComponent(new Named { Tag = $"{i}" });
            // A model's parts have nothing to run: they never take a place in the passes.
            for (int k = 0; k < 4; k++) new SceneObject($"part {k}", root).AddComponent<NothingToRun>();
            parts.Add(root);
        }
        scene.Tick(0.016f);
        Assert.Equal(50, scene.RunningCount);
        Assert.Equal(250, scene.ComponentCount);

        for (int i = 0; i < 50; i++)
            if (i % 10 != 3) parts[i].SetActive(false);
        s_Updates.Clear();
        scene.Tick(0.016f);
        Assert.Equal(5, scene.RunningCount);
        Assert.Equal("3 13 23 33 43", string.Join(' ', s_Updates));

        // Taken back off the shelf in another order, they still run in the order they were made.
        for (int i = 49; i >= 0; i--) parts[i].SetActive(true);
        s_Updates.Clear();
        scene.Tick(0.016f);
        Assert.Equal(50, scene.RunningCount);
        Assert.Equal(string.Join(' ', Enumerable.Range(0, 50)), string.Join(' ', s_Updates));

        scene.DestroyImmediate(parts[7]);
        Assert.Equal(49, scene.RunningCount);
    }

    // Random moves, turns, scalings, re-parentings and reads on a small forest: every read equals the matrix
    // worked out from scratch along the chain of parents, whatever was read or moved before.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_world_matrix_always_follows_every_move_above_it(int seed)
    {
        var random = new Random(seed);
        var objects = new List<SceneObject>();
        for (int i = 0; i < 24; i++)
        {
            SceneObject? parent = i < 3 || random.Next(4) == 0 ? null : objects[random.Next(objects.Count)];
            objects.Add(new SceneObject($"o{i}", parent));
        }
        float Next() => (float)(random.NextDouble() * 4 - 2);
        for (int step = 0; step < 4000; step++)
        {
            var o = objects[random.Next(objects.Count)];
            switch (random.Next(7))
            {
                case 0: o.LocalPosition = new Vector3(Next(), Next(), Next()); break;
                case 1: o.LocalRotation = Quaternion.CreateFromYawPitchRoll(Next(), Next(), Next()); break;
                case 2: o.LocalScale = new Vector3(1f + Next() * 0.2f, 1f, 1f + Next() * 0.2f); break;
                case 3: o.Position = new Vector3(Next(), Next(), Next()); break;
                case 4:
                    var parent = objects[random.Next(objects.Count)];
                    bool cycle = false;
                    for (var p = parent; p != null; p = p.Parent) cycle |= p == o;
                    if (!cycle) o.SetParent(random.Next(3) == 0 ? null : parent, random.Next(2) == 0);
                    break;
                default:
                    var world = o.LocalToWorld;
                    var expected = FromScratch(o);
                    for (int k = 0; k < 16; k++)
                        Assert.True(MathF.Abs(world[k / 4, k % 4] - expected[k / 4, k % 4]) < 1e-3f,
                            $"step {step}: '{o.Name}' has {world}, its chain makes {expected}");
                    break;
            }
        }
    }

    static Matrix4x4 FromScratch(SceneObject o)
    {
        var local = Matrix4x4.CreateScale(o.LocalScale) * Matrix4x4.CreateFromQuaternion(o.LocalRotation) * Matrix4x4.CreateTranslation(o.LocalPosition);
        return o.Parent == null ? local : local * FromScratch(o.Parent);
    }
}
