/*
 * Checks when routines started on a component resume, how they nest, and what ends them. The
 * constructor builds a fresh scene with one host and a fixed step of 0.1 s, so waits can be
 * counted in frames. Tests start an iterator on the host, advance the scene with Frames, then read
 * m_Log, to which most iterators write. A routine runs up to its first yield inside StartRoutine,
 * so the log has entries before any frame.
 */
using System.Collections;
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Platform;

[Collection(SceneCollection.Name)]
public class RoutineTests
{
    sealed class Host : Component;

    readonly List<string> m_Log = new();
    readonly Host m_Host;

    public RoutineTests()
    {
        Scene.Reset();
        GameTime.Reset();
        GameTime.FixedDelta = 0.1f;
        m_Host = new SceneObject("host").AddComponent<Host>();
    }

    /// <summary>
    /// Passes a zero delta to Tick; time still moves because FixedDelta supplies 0.1 s a frame.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++) Scene.Current.Tick(0f);
    }

    /// <summary>
    /// Logs the frame number at each resumption, so the test can pin the exact frame each kind of
    /// wait ends on.
    /// </summary>
    IEnumerator Waits()
    {
        m_Log.Add($"begin {GameTime.FrameCount}");
        yield return null;
        m_Log.Add($"next frame {GameTime.FrameCount}");
        yield return new WaitForSeconds(0.3f);
        m_Log.Add($"after 0.3 s {GameTime.FrameCount}");
        bool flag = false;
        m_Flag = () => flag = true;
        yield return new WaitUntil(() => flag);
        m_Log.Add($"condition {GameTime.FrameCount}");
    }

    /// <summary>
    /// Null until Waits reaches its last wait, so it can be called only after the 0.3 s wait has
    /// ended.
    /// </summary>
    Action? m_Flag;

    [Fact]
    public void Waits_resume_on_the_expected_frames()
    {
        m_Host.StartRoutine(Waits());
        Assert.Equal(new[] { "begin 0" }, m_Log);
        Frames(1);
        Assert.Equal("next frame 1", m_Log[^1]);
        // The 0.3 s wait begins on frame 1 and needs three steps of 0.1 s: frames 2 and 3 stay
        // silent and frame 4 resumes.
        Frames(2);
        Assert.Equal(2, m_Log.Count);
        Frames(1);
        Assert.Equal("after 0.3 s 4", m_Log[^1]);
        Frames(3);
        Assert.Equal(3, m_Log.Count);
        // Frames 5 to 7 left the condition false; once it is true, the next frame, 8, resumes the
        // routine.
        m_Flag!();
        Frames(1);
        Assert.Equal("condition 8", m_Log[^1]);
    }

    [Fact]
    public void Game_time_waits_pause_with_the_time_scale_but_real_time_waits_do_not()
    {
        GameTime.TimeScale = 0f;
        var game = m_Host.StartRoutine(Wait(new WaitForSeconds(0.2f)));
        var real = m_Host.StartRoutine(Wait(new WaitForSecondsRealtime(0.2f)));
        Frames(5);
        Assert.True(game.IsRunning);
        Assert.False(real.IsRunning);
    }

    static IEnumerator Wait(object wait)
    {
        yield return wait;
    }

    IEnumerator Outer()
    {
        m_Log.Add("outer start");
        yield return Inner();
        m_Log.Add("outer after inner");
        var other = m_Host.StartRoutine(Inner());
        yield return other;
        m_Log.Add("outer after routine");
    }

    IEnumerator Inner()
    {
        m_Log.Add("inner start");
        yield return new WaitForSeconds(0.2f);
        m_Log.Add("inner end");
    }

    [Fact]
    public void Nested_iterators_run_inline_and_routines_can_be_awaited()
    {
        var routine = m_Host.StartRoutine(Outer());
        Assert.Equal(new[] { "outer start", "inner start" }, m_Log);
        // Two frames finish the inner wait, and in that same frame the outer iterator goes on and
        // starts the second Inner.
        Frames(2);
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer after inner", "inner start" }, m_Log);
        // The second wait takes two frames; the third leaves the outer routine time to see that it
        // has ended.
        Frames(3);
        Assert.Equal("outer after routine", m_Log[^1]);
        Assert.False(routine.IsRunning);
    }

    IEnumerator Forever()
    {
        while (true)
        {
            m_Log.Add("tick");
            yield return null;
        }
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    [InlineData("stop all")]
    public void A_routine_stops_with_its_owner(string how)
    {
        var routine = m_Host.StartRoutine(Forever());
        Frames(2);
        switch (how)
        {
            case "destroy": m_Host.SceneObject.Destroy(); break;
            case "deactivate": m_Host.SceneObject.SetActive(false); break;
            case "stop": m_Host.StopRoutine(routine); break;
            case "stop all": m_Host.StopAllRoutines(); break;
        }
        // Destroy takes effect only at the end of a frame, so one frame passes before the count is
        // taken.
        Frames(1);
        int count = m_Log.Count;
        Frames(3);
        Assert.Equal(count, m_Log.Count);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_throwing_routine_stops_without_breaking_others()
    {
        var previous = Log.Output;
        // The failure is expected, so its log output is discarded; the writer is static and must
        // be put back for other tests.
        Log.Output = TextWriter.Null;
        try
        {
            var bad = m_Host.StartRoutine(Throws());
            var good = m_Host.StartRoutine(Forever());
            Frames(2);
            Assert.False(bad.IsRunning);
            Assert.True(good.IsRunning);
        }
        finally
        {
            Log.Output = previous;
        }
    }

    static IEnumerator Throws()
    {
        // Yields first so that the exception arises during a frame, not inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("broken");
    }
}
