using System.Diagnostics;

namespace Morrowgate.Tests;

/// <summary>
/// How every test waits for what another peer, process or window does: look until the condition holds or the time
/// is up, never sleep a fixed time for it. A wait that fails says what it waited for and where each peer stood,
/// as the fixture that waited knows them (its status, screen, room, phase, last events).
/// </summary>
public static class Wait
{
    /// <summary>Between two looks when nothing wakes the wait sooner.</summary>
    public static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Whether the condition came to hold within the time. A <paramref name="step"/> (a frame, a pump) runs before
    /// each look; between looks the wait pauses (<see cref="Poll"/> by default, a millisecond when it steps).
    /// </summary>
    public static bool Until(Func<bool> condition, TimeSpan timeout, Action? step = null, TimeSpan? pause = null)
    {
        var clock = Stopwatch.StartNew();
        var between = pause ?? (step == null ? Poll : TimeSpan.FromMilliseconds(1));
        while (true)
        {
            step?.Invoke();
            if (condition()) return true;
            if (clock.Elapsed >= timeout) return false;
            if (between > TimeSpan.Zero) Thread.Sleep(between);
        }
    }

    /// <summary>The same, and a failure naming what was awaited and where each peer stood when the time is up.</summary>
    public static void For(string what, Func<bool> condition, TimeSpan timeout, Func<string>? where, Action? step = null, TimeSpan? pause = null)
    {
        if (!Until(condition, timeout, step, pause)) throw new TimeoutException(Failure(what, timeout, where));
    }

    /// <summary>
    /// Under a lock that whoever adds what the condition reads pulses (Monitor.PulseAll): the condition is read
    /// holding the lock, and the wait wakes as soon as something arrives. Gives up early once
    /// <paramref name="over"/> says nothing more can come (the process ended), after a last look.
    /// </summary>
    public static bool Signalled(object signal, Func<bool> condition, TimeSpan timeout, Func<bool>? over = null)
    {
        var clock = Stopwatch.StartNew();
        lock (signal)
        {
            while (true)
            {
                if (condition()) return true;
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                if (over?.Invoke() == true) return condition();
                // A bounded nap: a process that ends pulses nobody.
                Monitor.Wait(signal, left < Poll * 4 ? left : Poll * 4);
            }
        }
    }

    /// <summary>What a failed wait says: what it waited for, how long, and where each peer stood.</summary>
    public static string Failure(string what, TimeSpan timeout, Func<string>? where)
    {
        var text = $"{what}: not within {timeout.TotalSeconds:0.##} s";
        if (where == null) return text;
        string stood;
        try
        {
            stood = where();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ObjectDisposedException)
        {
            stood = "(where the peers stood could not be read: " + e.Message + ")";
        }
        return text + "\n" + stood;
    }
}
