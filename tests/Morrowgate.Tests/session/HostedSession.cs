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
    public readonly ushort Port = LoopbackPort.Free();

    public HostedSession()
    {
        StartUp.ResetStatics();
        Templates.Clear();
        GameTime.Reset();
        var scene = Scene.Reset();
        Session = GameScene.Build(scene, ContentLoader.Load(),
            new GameSceneOptions { ListenAddress = "127.0.0.1", Port = Port, WithCameraAndInput = false });
        Session.StatusChanged += Status.Add;
        Session.InGameChanged += InGame.Add;
    }

    public void Frame() => Scene.Current.Tick(1f / 60f);

    public void Dispose()
    {
        Session.networkManager?.Shutdown();
        Scene.Reset();
        Templates.Clear();
        StartUp.ResetStatics();
    }
}
