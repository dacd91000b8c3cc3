using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Xunit;

namespace Morrowgate.Tests.Input;

/// <summary>
/// A hero on the ground, the real top-down camera framing it, keyboard and mouse on a 1280 × 720 screen, and the
/// desktop input; records what the hub raises. Each <see cref="Frame"/> feeds the devices, then runs one frame.
/// </summary>
sealed class DesktopRig
{
    public static readonly Vector2 Screen = new(1280f, 720f);
    public static readonly ScreenRect Button = new(0f, 0f, 200f, 100f);
    public static readonly Vector2 OnButton = new(100f, 50f);

    public readonly FakeHero Hero;
    public readonly TopDownCamera Camera;
    public readonly List<Vector2?> Attacks = new();
    public int Supers;

    public DesktopRig(Vector3 heroPosition = default)
    {
        InputStatics.Reset();
        GameTime.FixedDelta = 1f / 60f;
        Hero = new FakeHero { Position = heroPosition };
        LocalHero.Set(Hero);

        var cameraObject = new SceneObject("Camera");
        Camera = cameraObject.AddComponent<TopDownCamera>();
        cameraObject.Position = heroPosition + Camera.offset;
        Camera.AlignRotation();

        new SceneObject("Input").AddComponent<DesktopInput>();

        var devices = InputState.Current;
        devices.KeyboardPresent = true;
        devices.MousePresent = true;
        devices.ScreenSize = Screen;
        devices.InterfaceHitTest = new FakeInterface(Button);

        InputHub.AttackReleased += direction => Attacks.Add(direction);
        InputHub.SuperPressed += () => Supers++;
    }

    /// <summary>Where a world point shows on screen through the main camera.</summary>
    public static Vector2 PixelOf(Vector3 world)
    {
        Assert.True(MainCamera.TryWorldToScreen(world, out var pixel));
        return pixel;
    }

    /// <summary>The pixel of the ground point at a stick-space offset from the hero.</summary>
    public Vector2 PixelAtStick(Vector2 stick, float metres) =>
        PixelOf(Hero.Position + CameraSpace.ToWorld(Vector2.Normalize(stick)) * metres);

    public void Frame(Action<InputState>? write = null)
    {
        var devices = InputState.Current;
        devices.BeginFrame();
        write?.Invoke(devices);
        devices.EndFrame();
        Scene.Current.Tick(1f / 60f);
    }

    /// <summary>Holds the left button over the pointer position given.</summary>
    public void Hold(Vector2 pointer) => Frame(d =>
    {
        d.PointerPosition = pointer;
        d.SetButton(MouseButton.Left, true);
    });

    public void Release(Vector2 pointer) => Frame(d =>
    {
        d.PointerPosition = pointer;
        d.SetButton(MouseButton.Left, false);
    });
}
