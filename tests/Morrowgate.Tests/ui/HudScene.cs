using System.Runtime.CompilerServices;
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
        Port = port ?? TestPorts.Free();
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
    public bool FramesUntil(Func<bool> condition, double seconds = 20) =>
        condition() || Wait.Until(condition, TimeSpan.FromSeconds(seconds), Frame, TimeSpan.FromMilliseconds(2));

    /// <summary>
    /// The same, else a failure naming what was awaited (<paramref name="why"/>, or the condition as written) and
    /// where the interface and its session stood.
    /// </summary>
    public void WaitUntil(Func<bool> condition, double seconds = 20, string? why = null,
        [CallerArgumentExpression(nameof(condition))] string expression = "")
    {
        if (!FramesUntil(condition, seconds)) throw new TimeoutException(Wait.Failure(why ?? expression, TimeSpan.FromSeconds(seconds), Whereabouts));
    }

    /// <summary>The same, with a message read once the time is up.</summary>
    public void WaitUntil(Func<bool> condition, Func<string> why, double seconds = 20)
    {
        if (!FramesUntil(condition, seconds)) throw new TimeoutException(Wait.Failure(why(), TimeSpan.FromSeconds(seconds), Whereabouts));
    }

    /// <summary>Where this peer stood: the screen on top, the session's last texts, the room and phase, the link.</summary>
    public string Whereabouts()
    {
        var manager = Session.networkManager;
        string link = manager == null ? "no network" : manager.IsHost ? $"hosting on port {manager.LocalPort} for [{string.Join(", ", manager.ConnectedClientIds)}]"
            : manager.IsClient ? $"client {manager.LocalClientId}, {(manager.IsConnectedClient ? "connected" : "not connected")}" : "not playing";
        string room = Morrowgate.Director.GameDirector.Instance is { } director ? $"room {director.Wave.Value}, phase {director.Phase.Value}" : "no director";
        return $"where the interface stood: screen {Hud.Screen}, {room}, {link}; last texts: '{string.Join("' / '", Status.TakeLast(4))}'";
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
