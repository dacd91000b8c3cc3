using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Tests.Director;

/// <summary>
/// One host in this process with the game's scene, its own hero and its director, stepped a frame at a time
/// in game time (as fast as the machine goes). Extra heroes, owned by the host, stand in for other players.
/// </summary>
public sealed class DirectorHost : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly GameSession Session;
    public readonly Scene Scene;

    /// <summary>The content the scene was built from; a test may tune it before spawning what reads it.</summary>
    public readonly GameContent Content;

    public DirectorHost(string? contentDirectory = null, bool holdRun = false, float timeScale = 1f)
    {
        StartUp.ResetStatics();
        Templates.Clear();
        GameTime.Reset();
        GameTime.TimeScale = timeScale;
        GameDirector.HoldRun = holdRun;
        Scene = Scene.Reset();
        var content = contentDirectory != null ? ContentLoader.Load(contentDirectory) : ContentLoader.Load();
        Content = content;
        Session = GameScene.Build(Scene, content, new GameSceneOptions { ListenAddress = "127.0.0.1", Port = 0, WithCameraAndInput = false });
        Session.Host();
        Scene.Tick(Frame);
    }

    public GameDirector Director => GameDirector.Instance ?? throw new InvalidOperationException("no director");

    /// <summary>Another hero in the registry, spawned by the host as its own.</summary>
    public HeroController AddHero()
    {
        var manager = Session.networkManager!;
        var built = manager.InstantiateHere(Session.config!.heroPrefab, Vector3.Zero, Quaternion.Identity)!;
        built.GetComponent<NetworkObject>()!.SpawnWithOwnership(NetworkManager.ServerClientId);
        return built.GetComponent<HeroController>()!;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Tick(Frame);
    }

    /// <summary>Steps frames until the condition holds or that much game time has gone by; whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        double end = GameTime.Time + maxSeconds;
        while (!condition())
        {
            if (GameTime.Time >= end) return false;
            Scene.Tick(Frame);
        }
        return true;
    }

    public void Dispose()
    {
        Session.networkManager?.Shutdown();
        Scene.Reset();
        Templates.Clear();
        GameTime.Reset();
        StartUp.ResetStatics();
    }
}
