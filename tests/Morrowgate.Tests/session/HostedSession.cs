using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Tests.Session;

/// <summary>The game's scene with its session in this process, on a free port of 127.0.0.1, and its texts recorded.</summary>
public sealed class HostedSession : IDisposable
{
    public readonly List<string> Status = new();
    public readonly List<bool> InGame = new();
    public readonly GameSession Session;
    public readonly ushort Port = TestPorts.Free();

    public HostedSession()
    {
        StartUp.ResetStatics();
        Templates.Clear();
        GameTime.Reset();
        var scene = Scene.Reset();
        Session = GameScene.Build(scene, ContentLoader.Load(),
            new GameSceneOptions { ListenAddress = "127.0.0.1", Port = Port, WithCameraAndInput = false });
        // Subscribed after Build, so the lists hold only what the session reports from here on.
        Session.StatusChanged += Status.Add;
        Session.InGameChanged += InGame.Add;
    }

    public void Frame() => Scene.Current.Tick(1f / 60f);

    /// <summary>Frames (each followed by <paramref name="eachFrame"/>: the raw peers' pumps) until the condition holds; whether it did.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10, Action? eachFrame = null) =>
        Wait.Until(condition, TimeSpan.FromSeconds(seconds), () =>
        {
            Frame();
            eachFrame?.Invoke();
        });

    /// <summary>The same, else a failure naming what was awaited and where the host stood.</summary>
    public void WaitUntil(Func<bool> condition, string what, double seconds = 10, Action? eachFrame = null)
    {
        if (!RunUntil(condition, seconds, eachFrame)) throw new TimeoutException(Wait.Failure(what, TimeSpan.FromSeconds(seconds), Whereabouts));
    }

    /// <summary>Where the host stood: its last texts, its clients, seats and heroes.</summary>
    public string Whereabouts()
    {
        var manager = Session.networkManager;
        string link = manager is { IsServer: true }
            ? $"hosting on port {manager.LocalPort} for [{string.Join(", ", manager.ConnectedClientIds)}], {manager.PendingClientCount} pending"
            : manager is { IsClient: true } ? $"client {manager.LocalClientId}" : "not playing";
        var heroes = Morrowgate.Heroes.HeroController.All.Select(h => $"[{h.OwnerClientId}]{(h.Health is { IsDead: true } ? " down" : "")}");
        string room = Morrowgate.Director.GameDirector.Instance is { } director ? $"room {director.Wave.Value}, phase {director.Phase.Value}" : "no director";
        return $"where the host stood: {link}; {Session.SeatsHeld} seats being taken, {Session.HeldSeats} held for absent players; " +
               $"heroes {string.Join(" ", heroes)}; {room}; last texts: '{string.Join("' / '", Status.TakeLast(4))}'";
    }

    public void Dispose()
    {
        Session.networkManager?.Shutdown();
        Scene.Reset();
        Templates.Clear();
        StartUp.ResetStatics();
    }
}
