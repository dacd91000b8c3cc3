/*
 * Checks InputHub by itself, with no scene objects reading devices. The tests write its stick
 * values or raise its events directly and look at what handlers and properties give back. All of
 * its state is static, including the handlers, so the constructor resets it before each test.
 * Clear and ResetStatics differ in reach: the first only centres the sticks and ends the aim, the
 * second also drops handlers and the forced mode.
 */
using System.Numerics;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Xunit;

namespace Morrowgate.Tests.Input;

[Collection(SceneCollection.Name)]
public class InputHubTests
{
    public InputHubTests() => InputStatics.Reset();

    /// <summary>
    /// The rows fit one rule: forced or mobile is enough alone; otherwise a touchscreen counts only
    /// when no mouse is present.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, false)]  // desktop with a mouse
    [InlineData(false, false, true, true, false)]   // touchscreen laptop with a mouse
    [InlineData(false, false, true, false, true)]   // the same device without its mouse
    [InlineData(false, false, false, false, false)] // no pointer device at all
    [InlineData(false, true, false, true, true)]    // phone build
    [InlineData(true, false, false, true, true)]    // forced
    public void Touch_mode_rule(bool forced, bool mobile, bool touchscreen, bool mouse, bool expected)
    {
        InputHub.ForceTouchMode(forced);
        Application.IsMobile = mobile;
        InputState.Current.TouchscreenPresent = touchscreen;
        InputState.Current.MousePresent = mouse;
        Assert.Equal(expected, InputHub.TouchMode);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_with_the_direction_and_unsubscribe_cleanly()
    {
        // Both handlers write to one list, so it shows their order as well as their arguments. A
        // null direction must reach them as null, here "none".
        var calls = new List<string>();
        Action<Vector2?> first = d => calls.Add($"first {d?.ToString() ?? "none"}");
        Action<Vector2?> second = d => calls.Add($"second {d?.ToString() ?? "none"}");
        InputHub.AttackReleased += first;
        InputHub.AttackReleased += second;

        InputHub.RaiseAttack(new Vector2(1f, 0f));
        InputHub.RaiseAttack(null);
        InputHub.AttackReleased -= first;
        InputHub.RaiseAttack(null);

        Assert.Equal(new[]
        {
            $"first {new Vector2(1f, 0f)}", $"second {new Vector2(1f, 0f)}",
            "first none", "second none",
            "second none",
        }, calls);
    }

    [Fact]
    public void Raising_without_handlers_does_nothing()
    {
        // There is nothing to assert: the test fails if either call throws.
        InputHub.RaiseAttack(Vector2.UnitX);
        InputHub.RaiseSuper();
    }

    [Fact]
    public void Clear_centres_the_sticks_but_keeps_handlers_and_the_forced_mode()
    {
        int supers = 0;
        InputHub.SuperPressed += () => supers++;
        InputHub.ForceTouchMode(true);
        InputHub.Move = new Vector2(0.5f, 0.5f);
        InputHub.Aim = new Vector2(0f, 1f);
        InputHub.IsAiming = true;

        InputHub.Clear();

        Assert.Equal(Vector2.Zero, InputHub.Move);
        Assert.Equal(Vector2.Zero, InputHub.Aim);
        Assert.False(InputHub.IsAiming);
        Assert.True(InputHub.TouchMode);
        // Raised after Clear, so the count of 1 proves the handler is still attached.
        InputHub.RaiseSuper();
        Assert.Equal(1, supers);
    }

    [Fact]
    public void Reset_statics_drops_every_handler_and_the_forced_mode()
    {
        // Both events add to one counter, so zero covers both.
        int calls = 0;
        InputHub.SuperPressed += () => calls++;
        InputHub.AttackReleased += _ => calls++;
        InputHub.ForceTouchMode(true);
        InputHub.IsAiming = true;

        InputHub.ResetStatics();

        InputHub.RaiseSuper();
        InputHub.RaiseAttack(null);
        Assert.Equal(0, calls);
        Assert.False(InputHub.TouchMode);
        Assert.False(InputHub.IsAiming);
    }

    /// <summary>
    /// (3, 4) has length 5 and is scaled to (0.6, 0.8); (0.3, 0.4) is inside the disc and passes
    /// unchanged. A NaN or infinite part makes the hub refuse the whole vector.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(0.3f, 0.4f, 0.3f, 0.4f)]
    [InlineData(float.NaN, 0f, 0.1f, 0.2f)]
    [InlineData(float.PositiveInfinity, 1f, 0.1f, 0.2f)]
    public void Stick_values_stay_finite_and_within_the_unit_disc(float x, float y, float expectedX, float expectedY)
    {
        // Starting values other than zero tell a refused write, which keeps them, from one that
        // resets the stick.
        InputHub.Move = new Vector2(0.1f, 0.2f);
        InputHub.Aim = new Vector2(0.1f, 0.2f);
        InputHub.Move = new Vector2(x, y);
        InputHub.Aim = new Vector2(x, y);
        Assert.True(Vector2.Distance(new Vector2(expectedX, expectedY), InputHub.Move) < 1e-6f);
        Assert.True(Vector2.Distance(new Vector2(expectedX, expectedY), InputHub.Aim) < 1e-6f);
    }
}
