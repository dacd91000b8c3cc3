/*
 * Presses, drags and releases a simulated finger on the two touch sticks of a HUD and checks the
 * result both on the stick and in the static InputHub. The constructor builds the HUD, forces
 * touch mode, runs two laid-out frames and picks the sticks out by kind. Tests then go Down, Drag,
 * Up in screen coordinates, where Y grows upwards, and m_Attacks collects whatever
 * InputHub.AttackReleased raises. Screen, input and settings are static, so the class joins the
 * scene collection and Dispose takes its handler off again.
 */
using System.Numerics;
using Morrowgate.Input;
using Morrowgate.Platform.UI;
using Morrowgate.Settings;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>The touch sticks of the in-game display, pressed through the interface's pointer routing on a 1920 × 1080 screen.</summary>
[Collection(SceneCollection.Name)]
public sealed class VirtualJoystickTests : IDisposable
{
    /// <summary>
    /// One pointer id shared by Down, Drag and Up, so that a move or release is matched to the
    /// press before it.
    /// </summary>
    const int Finger = 3;
    readonly HudHost m_Host;
    readonly VirtualJoystick m_Move, m_Aim;
    /// <summary>
    /// One entry per shot: a direction for an aimed one, null for one left to auto-aim.
    /// </summary>
    readonly List<Vector2?> m_Attacks = new();

    public VirtualJoystickTests()
    {
        m_Host = new HudHost();
        UiScreen.Set(1920, 1080);
        InputHub.ForceTouchMode(true);
        InputHub.AttackReleased += m_Attacks.Add;
        Frames(2);
        var sticks = new List<VirtualJoystick>();
        m_Host.Hud.touchControls!.GetComponentsInChildren(sticks);
        m_Move = sticks.Single(s => s.kind == VirtualJoystick.Kind.Move);
        m_Aim = sticks.Single(s => s.kind == VirtualJoystick.Kind.Aim);
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // recording later tests' shots.
        InputHub.AttackReleased -= m_Attacks.Add;
        m_Host.Dispose();

    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            m_Host.Frames(1);
            // Positions on screen are worked out again after each frame, so the next press is
            // tested against where things now are.
            UiSystem.Layout();
        }
    }

    static void Down(float x, float y) => UiSystem.PointerDown(Finger, new Vector2(x, y));
    static void Drag(float x, float y) => UiSystem.PointerMove(Finger, new Vector2(x, y));
    static void Up(float x, float y) => UiSystem.PointerUp(Finger, new Vector2(x, y));

    /// <summary>
    /// The last two points show that a zone is not simply half the screen: (300, 1000) is on the
    /// left but 80 below the top edge, and (1725, 195) is on the right, yet neither stick takes
    /// them.
    /// </summary>
    [Theory]
    [InlineData(300f, 300f, "move")]
    [InlineData(1500f, 500f, "aim")]
    [InlineData(300f, 1000f, "none")]
    [InlineData(1725f, 195f, "none")]
    public void Each_stick_takes_presses_in_its_own_zone_only(float x, float y, string taken)
    {
        Assert.True(m_Host.Hud.touchControls!.ActiveSelf);
        Down(x, y);
        Assert.Equal(taken == "move", m_Move.IsHeld);
        Assert.Equal(taken == "aim", m_Aim.IsHeld);
        Up(x, y);
        Assert.False(m_Move.IsHeld || m_Aim.IsHeld);
    }

    [Fact]
    public void The_knob_stays_within_the_radius_and_the_dead_zone_centres_the_move()
    {
        Down(400f, 400f);
        // 0.15 of the 110 radius is 16.5 units and still reads as zero. At 0.25, or 27.5 units,
        // Move.X is 0.25 itself, so the value is not rescaled from the edge of the dead zone.
        Drag(400f + 0.15f * 110f, 400f);
        Assert.Equal(Vector2.Zero, InputHub.Move);
        Drag(400f + 0.25f * 110f, 400f);
        Assert.Equal(0.25f, InputHub.Move.X, 3);
        // 200 units from the press, well past the radius: the knob stops at 110 and the value at
        // length 1.
        Drag(600f, 400f);
        Assert.Equal(new Vector2(110f, 0f), m_Move.handle!.AnchoredPosition);
        Assert.Equal(1f, m_Move.Value.Length(), 4);
        Assert.Equal(1f, InputHub.Move.X, 4);
        // The base came under the finger.
        var baseCentre = m_Move.background!.ScreenRect;
        // ScreenRect is read after a layout, which brings it up to date with the base's move to
        // the pressed point.
        UiSystem.Layout();
        baseCentre = m_Move.background.ScreenRect;
        Assert.Equal(400f, baseCentre.X + baseCentre.Width * 0.5f, 1);
        Up(600f, 400f);
        Assert.Equal(Vector2.Zero, InputHub.Move);
        Assert.Empty(m_Attacks);
    }

    /// <summary>
    /// The limit for a tap lies between 12 and 18 of the host's frames; a longer press without a
    /// drag ends with no shot.
    /// </summary>
    [Theory]
    [InlineData(12, 1)]
    [InlineData(18, 0)]
    public void A_quick_tap_on_the_aim_stick_fires_with_auto_aim(int heldFrames, int shots)
    {
        Down(1400f, 400f);
        Frames(heldFrames);
        Up(1400f, 400f);
        Assert.Equal(shots, m_Attacks.Count);
        if (shots > 0) Assert.Null(m_Attacks[0]);
    }

    [Fact]
    public void Releasing_the_aim_out_of_the_dead_zone_fires_that_way_and_coming_back_cancels()
    {
        Down(1400f, 400f);
        // 200 units straight up is clamped to the radius, which makes the aim exactly (0, 1).
        Drag(1400f, 600f);
        Assert.True(InputHub.IsAiming);
        Assert.Equal(new Vector2(0f, 1f), InputHub.Aim);
        Frames(9);
        Assert.Equal(1f, m_Aim.Glow, 3);
        Up(1400f, 600f);
        Assert.Single(m_Attacks);
        Assert.Equal(new Vector2(0f, 1f), m_Attacks[0]);
        Assert.False(InputHub.IsAiming);

        Down(1400f, 400f);
        Drag(1500f, 400f);
        // Five units from the press is about 0.045 of the radius, back inside the dead zone, so
        // the release adds nothing and the count stays at one.
        Drag(1405f, 400f);
        Up(1405f, 400f);
        Assert.Single(m_Attacks);
    }

    [Fact]
    public void The_stick_scale_resizes_and_the_left_handed_setting_mirrors_zones_and_buttons()
    {
        // Taken before either setting changes, since the later expectations are multiples or
        // mirror images of these values.
        var restBefore = m_Move.RestPosition;
        var baseSize = m_Move.background!.SizeDelta;
        var superElement = m_Host.Hud.superButton!.GetComponent<UiElement>()!;
        float superRight = superElement.AnchoredPosition.X;
        Assert.True(superRight < 0f && superElement.AnchorMin.X == 1f, "the super sits at the right for the right-handed");
        GameSettings.StickScale = 1.4f;
        Assert.Equal(154f, m_Move.radius, 3);
        Assert.Equal(baseSize.X * 1.4f, m_Move.background.SizeDelta.X, 3);
        Assert.Equal(restBefore * 1.4f, m_Move.RestPosition);

        GameSettings.LeftHanded = true;
        // Mirroring swaps the halves: the move zone now spans X anchors 0.5 to 1 and the aim zone
        // 0 to 0.5.
        Assert.Equal(new Vector2(0.5f, 0f), m_Move.Zone!.AnchorMin);
        Assert.Equal(1f, m_Move.Zone.AnchorMax.X);
        Assert.Equal(new Vector2(0f, 0f), m_Aim.Zone!.AnchorMin);
        Assert.Equal(0.5f, m_Aim.Zone.AnchorMax.X);
        Assert.Equal(-restBefore.X * 1.4f, m_Move.RestPosition.X, 3);
        var super = m_Host.Hud.superButton!.GetComponent<UiElement>()!;
        Assert.Equal(0f, super.AnchorMin.X);
        Assert.Equal(-superRight, super.AnchoredPosition.X);

        // A held stick is resized but stays under the finger.
        Frames(1);
        // X 1500 belongs to the move stick only because the zones are mirrored at this point.
        Down(1500f, 400f);
        var held = m_Move.background.AnchoredPosition;
        GameSettings.StickScale = 1f;
        Assert.Equal(held, m_Move.background.AnchoredPosition);
        Assert.Equal(110f, m_Move.radius, 3);
        Up(1500f, 400f);
    }
}
