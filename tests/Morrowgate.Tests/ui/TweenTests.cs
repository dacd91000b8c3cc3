/*
 * Pins down the tween engine: a fixed table of 96 slots, each holding one running tween identified
 * by its kind and its target. Starting a tween takes a slot, Tick advances the active ones and
 * writes their values, and Cancel or the end of the tween frees the slot. Most tests call Tick
 * directly with chosen time steps so the expected values can be worked out by hand; the last two
 * deal with the runner that ticks the table from the scene. Slots are static, so every test starts
 * by resetting them.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

[Collection(SceneCollection.Name)]
public class TweenTests
{
    public TweenTests()
    {
        Scene.Reset();
        GameTime.Reset();
        Tween.ResetStatics();
    }

    /// <summary>
    /// Steps the table without the scene, so neither the runner nor the game clock plays a part.
    /// </summary>
    static void Frame(float dt) => Tween.Tick(dt);

    /// <summary>
    /// At the midpoint OutQuad gives 1 - 0.5² = 0.75 and OutCubic 1 - 0.5³ = 0.875. An ease value
    /// outside the enum, here 42, behaves as linear.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.OutElastic, 1.0156250f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData((Ease)42, 0.5f)]
    public void Every_ease_starts_at_0_ends_at_1_and_has_its_midpoint(Ease ease, float half)
    {
        Assert.Equal(0f, Tween.Evaluate(ease, 0f), 5);
        Assert.Equal(half, Tween.Evaluate(ease, 0.5f), 4);
        Assert.Equal(1f, Tween.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Elastic_is_exact_at_its_ends_and_back_overshoots_on_the_way()
    {
        // No tolerance here: the usual elastic formula still leaves about 1.0005 at t = 1, so the
        // ends have to be returned exactly and not computed.
        Assert.Equal(0f, Tween.Evaluate(Ease.OutElastic, 0f));
        Assert.Equal(1f, Tween.Evaluate(Ease.OutElastic, 1f));
        float peak = 0f;
        for (int i = 0; i <= 100; i++) peak = MathF.Max(peak, Tween.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(peak, 1.09f, 1.11f); // about 10 % past the end value
    }

    [Fact]
    public void Back_ease_overshoots_the_written_scale_before_settling()
    {
        var obj = new SceneObject("card");
        Tween.Scale(obj, 2f, 1f, Ease.OutBack, 0f, null);
        float most = 0f;
        // Twenty steps of 0.05 s cover the whole second. Going from 1 to 2, a 10 % overshoot peaks
        // near 2.1; the bound of 2.05 leaves room for the peak falling between two steps.
        for (int i = 0; i < 20; i++)
        {
            Frame(0.05f);
            most = MathF.Max(most, obj.LocalScale.X);
        }
        Assert.True(most > 2.05f, $"peak {most}");
        Assert.Equal(2f, obj.LocalScale.X, 4);
    }

    [Fact]
    public void A_second_fade_on_the_same_group_takes_the_slot_over_from_where_the_first_got()
    {
        var group = new SceneObject("g").AddComponent<UiGroup>();
        int firstDone = 0, secondDone = 0;
        Tween.Fade(group, 0f, 1f, Ease.Linear, 0f, () => firstDone++);
        Frame(0.5f);
        Assert.Equal(0.5f, group.Alpha, 4);

        // The second fade starts from the current 0.5, so half way to 1 it reads 0.75. Taking the
        // slot over also drops the first callback, which must never run.
        Tween.Fade(group, 1f, 1f, Ease.Linear, 0f, () => secondDone++);
        Assert.Equal(1, Tween.ActiveCount);
        Frame(0.5f);
        Assert.Equal(0.75f, group.Alpha, 4);
        Frame(0.5f);
        Assert.Equal(0, firstDone);
        Assert.Equal(1, secondDone);
    }

    [Fact]
    public void The_matching_slot_is_taken_even_past_a_free_one_and_different_kinds_run_side_by_side()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var groupOfA = a.AddComponent<UiGroup>();
        Tween.Scale(a, 2f, 1f, Ease.Linear, 0f, null);   // slot 0
        Tween.Scale(b, 2f, 1f, Ease.Linear, 0f, null);   // slot 1
        Tween.Cancel(a);                                  // slot 0 free again
        // The search for the same kind and target has to come before the search for a free slot.
        // Otherwise b would have two scale tweens, both writing its scale on every tick.
        Tween.Scale(b, 3f, 1f, Ease.Linear, 0f, null);   // replaces slot 1, not slot 0
        Assert.False(Tween.Slots[0].Active);
        Assert.Equal(3f, Tween.Slots[1].To.X);

        Tween.Scale(a, 2f, 1f, Ease.Linear, 0f, null);
        Tween.Fade(groupOfA, 0f, 1f, Ease.Linear, 0f, null);
        // The three are the scale of b, the scale of a and the fade of a's group: sharing an
        // object does not make two kinds compete.
        Assert.Equal(3, Tween.ActiveCount);
    }

    [Fact]
    public void With_all_96_slots_busy_a_97th_tween_does_nothing_at_all()
    {
        var objects = new SceneObject[97];
        for (int i = 0; i < 97; i++) objects[i] = new SceneObject("o" + i);
        for (int i = 0; i < 96; i++) Tween.Scale(objects[i], 2f, 1f, Ease.Linear, 0f, null);
        Assert.Equal(96, Tween.ActiveCount);

        bool done = false;
        // With zero duration this tween would finish on the very next tick, so an unchanged scale
        // and a silent callback prove that it was dropped and not queued.
        Tween.Scale(objects[96], 5f, 0f, Ease.Linear, 0f, () => done = true);
        Frame(0.1f);
        Assert.Equal(Vector3.One, objects[96].LocalScale);
        Assert.False(done);

        // A tween matching a running kind and target still replaces its slot.
        Tween.Scale(objects[0], 9f, 0f, Ease.Linear, 0f, null);
        Frame(0.1f);
        Assert.Equal(9f, objects[0].LocalScale.X);
    }

    [Fact]
    public void A_destroyed_target_frees_its_slot_without_callback_or_write()
    {
        var element = new SceneObject("e").AddComponent<UiElement>();
        bool done = false;
        Tween.Move(element, new Vector2(100f, 0f), 0.5f, Ease.Linear, 0f, () => done = true);
        // The target dies while its tween is running. The next tick must notice this before
        // writing, although one second would be more than enough to finish the move.
        Scene.Current.DestroyImmediate(element.SceneObject);
        Frame(1f);
        Assert.False(done);
        Assert.Equal(Vector2.Zero, element.AnchoredPosition);
        Assert.Equal(0, Tween.ActiveCount);

        // Starting on a target already destroyed takes no slot at all.
        Tween.Move(element, new Vector2(5f, 5f), 0.5f, Ease.Linear, 0f, null);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Cancel_leaves_the_value_where_it_was_and_runs_no_callback()
    {
        var obj = new SceneObject("o");
        var group = obj.AddComponent<UiGroup>();
        bool done = false;
        Tween.Scale(obj, 3f, 1f, Ease.Linear, 0f, () => done = true);
        Tween.Fade(group, 0f, 1f, Ease.Linear, 0f, () => done = true);
        Frame(0.5f);
        Tween.Cancel(obj);
        Tween.Cancel(group);
        Frame(1f);
        // Half way from 1 to 3 is 2, and half way from 1 to 0 is 0.5; the extra second after the
        // cancel must not move either.
        Assert.Equal(2f, obj.LocalScale.X, 4);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.False(done);
    }

    [Fact]
    public void Zero_duration_jumps_to_the_end_and_the_callback_may_start_the_next_tween()
    {
        var obj = new SceneObject("o");
        int calls = 0;
        Tween.Scale(obj, 2f, 0f, Ease.OutBack, 0f, () =>
        {
            calls++;
            // This starts on the same object and kind as the tween just ending. The finished slot
            // must be released before the callback runs, since clearing it afterwards would wipe
            // out the new tween.
            Tween.Scale(obj, 4f, 1f, Ease.Linear, 0f, null);
        });
        Frame(0.016f);
        // Still 2: the tween started by the callback has not advanced within the same frame.
        Assert.Equal(2f, obj.LocalScale.X, 4);
        Assert.Equal(1, calls);
        Assert.Equal(1, Tween.ActiveCount);
    }

    [Fact]
    public void The_frame_after_the_delay_keeps_the_overshoot_and_the_start_value_is_taken_then()
    {
        var element = new SceneObject("e").AddComponent<UiElement>();
        Tween.Move(element, new Vector2(10f, 0f), 1f, Ease.Linear, 0.1f, null);
        element.AnchoredPosition = new Vector2(2f, 0f); // moved during the delay: the tween starts from here
        Frame(0.25f);
        // Of the 0.25 s step, 0.1 uses up the delay and 0.15 counts towards the tween. The move
        // then covers 15 % of the way from 2 to 10, giving 3.2; a start value taken at the call
        // would give 1.5.
        Assert.Equal(0.15f, Tween.Slots[0].Time, 5);
        Assert.Equal(2f + 8f * 0.15f, element.AnchoredPosition.X, 4);
    }

    [Fact]
    public void Pop_shows_its_start_scale_during_the_delay_and_fades_its_group_in_over_half_the_time()
    {
        var obj = new SceneObject("panel");
        var group = obj.AddComponent<UiGroup>();
        Tween.Pop(obj, group, 0.8f, 0.3f, 0.2f);
        Assert.Equal(0.8f, obj.LocalScale.X);
        Assert.Equal(0f, group.Alpha);
        Frame(0.1f);
        Assert.Equal(0.8f, obj.LocalScale.X);
        // Total time is now 0.35 s: the 0.2 delay plus 0.15, half of the 0.3 duration, so the fade
        // is over while the scale still has 0.15 to go.
        Frame(0.1f + 0.15f);
        Assert.Equal(1f, group.Alpha, 4);
        Frame(0.15f);
        Assert.Equal(1f, obj.LocalScale.X, 4);
    }

    [Fact]
    public void Delays_and_tweens_run_on_real_time_while_the_game_clock_is_stopped()
    {
        GameTime.TimeScale = 0f;
        var obj = new SceneObject("o");
        Tween.Scale(obj, 2f, 0.2f, Ease.Linear, 0.1f, null);
        for (int i = 0; i < 3; i++) Scene.Current.Tick(0.1f); // the runner is merged on the first frame
        // Four ticks make 0.4 s, but the first only brings the runner in. The remaining 0.3 s are
        // exactly the 0.1 delay and the 0.2 duration.
        Scene.Current.Tick(0.1f);
        Assert.Equal(0f, GameTime.Time);
        Assert.Equal(2f, obj.LocalScale.X, 4);
    }

    [Fact]
    public void A_destroyed_runner_is_replaced_by_the_next_start()
    {
        var obj = new SceneObject("o");
        Tween.Scale(obj, 2f, 0.1f, Ease.Linear, 0f, null);
        var runner = Scene.Current.FindComponent<Tween.Runner>()!;
        Scene.Current.DestroyImmediate(runner.SceneObject);
        // Starting must check that the runner is still alive; keeping a reference to the destroyed
        // one would leave later tweens in their slots with nothing to tick them.
        Tween.Scale(obj, 3f, 0.1f, Ease.Linear, 0f, null);
        var again = Scene.Current.FindComponent<Tween.Runner>();
        Assert.NotNull(again);
        Assert.NotSame(runner, again);
    }
}
