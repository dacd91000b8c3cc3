using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate;

/// <summary>
/// Builds the one scene of the game, the same in a window and in a headless peer: the network manager with
/// the session, the arena with its markers, the camera and the desktop input.
/// </summary>
public static class GameScene
{
    public static GameSession Build(Scene scene, GameContent content, GameSceneOptions options)
    {
        var config = content.Config;
        if (options.Port is { } port) config.port = port;
        GameTemplates.Register(config);

        BuildArena(scene);

        // Inactive until the session knows its content and manager, so its creation sees both.
        var network = new SceneObject("Network", scene) { DestroyWithScene = false };
        network.SetActive(false);
        var manager = network.AddComponent<NetworkManager>();
        var session = network.AddComponent<GameSession>();
        session.config = config;
        session.networkManager = manager;
        session.listenAddress = options.ListenAddress;
        network.SetActive(true);

        if (options.WithCameraAndInput)
        {
            var camera = new SceneObject("MainCamera", scene);
            camera.AddComponent<TopDownCamera>().AlignRotation();
            new SceneObject("DesktopInput", scene).AddComponent<DesktopInput>();
        }
        return session;
    }

    static void BuildArena(Scene scene)
    {
        // Four hero markers around the centre and four zombie markers at the edges.
        var arena = new SceneObject("Arena", scene);
        for (int i = 0; i < 4; i++)
        {
            float angle = i * MathF.PI / 2f;
            AddMarker(arena, SpawnPoint.Kind.Hero, new Vector3(MathF.Cos(angle) * 2f, 0f, MathF.Sin(angle) * 2f), "HeroSpawn" + i);
            AddMarker(arena, SpawnPoint.Kind.Zombie, new Vector3(MathF.Cos(angle) * 12f, 0f, MathF.Sin(angle) * 12f), "ZombieSpawn" + i);
        }
    }

    static void AddMarker(SceneObject parent, SpawnPoint.Kind kind, Vector3 position, string name)
    {
        var obj = new SceneObject(name, parent);
        obj.SetActive(false);
        obj.LocalPosition = position;
        obj.AddComponent<SpawnPoint>().kind = kind;
        obj.SetActive(true);
    }
}
