using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Physics;
using Morrowgate.Session;
using Morrowgate.Tests.Net;

namespace Morrowgate.Tests.Heroes;

/// <summary>
/// One host (server and owner at once) with the game's own hero template on a wide floor, and a director whose
/// phase the test sets: the rules of one hero, run exactly as in a match, without a second peer.
/// </summary>
public sealed class HeroHost : IDisposable
{
    public readonly NetHarness Net;
    public readonly NetworkManager Host;
    public readonly GameConfig Config;
    public readonly GameDirector Director;

    public static readonly Rgba Red = new(1f, 0.2f, 0.1f);
    public static readonly Rgba Green = new(0.2f, 0.9f, 0.3f);

    public HeroHost()
    {
        StartUp.ResetStatics();
        Net = new NetHarness();
        Config = new GameConfig
        {
            heroes = new List<HeroDefinition>
            {
                new() { displayName = "Rouge", color = Red, bodyScale = 1.2f, maxHealth = 120f, role = HeroRole.Tank },
                new() { displayName = "Vert", color = Green, bodyScale = 0.8f, maxHealth = 90f, role = HeroRole.Assassin },
            },
        };
        GameTemplates.Register(Config);
        Host = Net.StartHost();
        Scene.Current = Host.SceneObject.Scene;

        var session = new SceneObject("Session");
        session.SetActive(false);
        session.AddComponent<GameSession>().config = Config;
        session.SetActive(true);

        var floor = new SceneObject("Floor").AddComponent<BoxCollider>();
        floor.Size = new Vector3(200f, 1f, 200f);
        floor.Center = new Vector3(0f, -0.5f, 0f);
        floor.Layer = CollisionLayers.World;

        // The tests choose the phase themselves; no run loop may move it on.
        GameDirector.HoldRun = true;
        Director = Host.InstantiateHere(Config.directorPrefab, Vector3.Zero, Quaternion.Identity)!.GetComponent<GameDirector>()!;
        Director.NetworkObject!.Spawn(destroyWithScene: false);
        SetPhase(GamePhase.Wave);
    }

    public void SetPhase(GamePhase phase) => Director.SetPhase(phase, 1000f);

    /// <summary>Spawns a hero owned by the host at a position.</summary>
    public HeroController SpawnHero(Vector3 position, int heroIndex = 0)
    {
        var built = Host.InstantiateHere(Config.heroPrefab, position, Quaternion.Identity)!;
        var hero = built.GetComponent<HeroController>()!;
        hero.HeroIndex.Value = heroIndex;
        built.GetComponent<NetworkObject>()!.SpawnAsPlayerObject(Host.LocalClientId);
        return hero;
    }

    /// <summary>Spawns a zombie of the first kind at a position, thought for by the host.</summary>
    public ZombieAI SpawnZombie(Vector3 position)
    {
        var built = Host.InstantiateHere(Config.zombiePrefab, position, Quaternion.Identity)!;
        built.GetComponent<NetworkObject>()!.Spawn();
        return built.GetComponent<ZombieAI>()!;
    }

    /// <summary>A main camera turned about the vertical by that many degrees (looking down as in play).</summary>
    public static void CameraYaw(float degrees)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(degrees * MathF.PI / 180f, 50f * MathF.PI / 180f, 0f);
        MainCamera.Set(typeof(HeroHost), new Vector3(0f, 15f, -12.5f), rotation);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Net.Frame();
    }

    public void Dispose()
    {
        Net.Dispose();
        GameDirector.HoldRun = false;
        StartUp.ResetStatics();
        GameTime.Reset();
    }
}
