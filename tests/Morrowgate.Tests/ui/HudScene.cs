using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.UI;
using Morrowgate.Session;
using Morrowgate.UI;

namespace Morrowgate.Tests.UI;

/// <summary>
/// The game's own scene with its session and the whole interface, in this process and without a window, on a port
/// of 127.0.0.1: the screens are driven by their buttons and keys as a player would, and read back.
/// </summary>
public sealed class HudScene : IDisposable
{
    public readonly GameSession Session;
    public readonly Hud Hud;
    public readonly ushort Port;
    public readonly List<string> Status = new();

    public HudScene(ushort? port = null, GameContent? content = null)
    {
        StartUp.ResetStatics();
        Templates.Clear();
        GameTime.Reset();
        Port = port ?? LoopbackPort.Free();
        var scene = Scene.Reset();
        Session = GameScene.Build(scene, content ?? ContentLoader.Load(),
            new GameSceneOptions { ListenAddress = "127.0.0.1", Port = Port, WithCameraAndInput = false });
        Session.StatusChanged += Status.Add;
        Hud = HudTemplate.Build();
        Frames(2);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    public void Frame()
    {
        var input = InputState.Current;
        input.BeginFrame();
        input.KeyboardPresent = true;
        input.EndFrame();
        Scene.Current.Tick(1f / 60f);
    }

    /// <summary>One frame with Escape pressed, then one with it let go.</summary>
    public void PressEscape()
    {
        var input = InputState.Current;
        input.BeginFrame();
        input.KeyboardPresent = true;
        input.SetKey(Key.Escape, true);
        input.EndFrame();
        Scene.Current.Tick(1f / 60f);
        input.BeginFrame();
        input.SetKey(Key.Escape, false);
        input.EndFrame();
        Scene.Current.Tick(1f / 60f);
    }

    /// <summary>
    /// One frame with that key pressed (Shift held too when asked) and the characters typed, routed into the
    /// interface as the desktop's feed does, then one with everything let go.
    /// </summary>
    public void Press(Key key, bool shift = false, string typed = "")
    {
        var input = InputState.Current;
        input.BeginFrame();
        input.KeyboardPresent = true;
        input.SetKey(Key.Shift, shift);
        input.SetKey(key, true);
        foreach (char c in typed) input.AddTypedCharacter(c);
        input.EndFrame();
        UiInputRouter.Instance.Feed(input);
        Scene.Current.Tick(1f / 60f);
        input.BeginFrame();
        input.SetKey(key, false);
        input.SetKey(Key.Shift, false);
        input.EndFrame();
        UiInputRouter.Instance.Feed(input);
        Scene.Current.Tick(1f / 60f);
    }

    /// <summary>Characters typed into whatever field is being edited, one frame each.</summary>
    public void Type(string text)
    {
        var input = InputState.Current;
        foreach (char c in text)
        {
            input.BeginFrame();
            input.KeyboardPresent = true;
            input.AddTypedCharacter(c);
            input.EndFrame();
            UiInputRouter.Instance.Feed(input);
            Scene.Current.Tick(1f / 60f);
        }
    }

    /// <summary>Frames until the condition holds, within a generous real-time deadline.</summary>
    public bool FramesUntil(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Frame();
            Thread.Sleep(2);
        }
        return condition();
    }

    public void Dispose()
    {
        Session.networkManager?.Shutdown();
        Scene.Reset();
        Templates.Clear();
        StartUp.ResetStatics();
        GameTime.Reset();
    }
}
