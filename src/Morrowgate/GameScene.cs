using Morrowgate.Arena;
using Morrowgate.DebugScenes;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Render;
using Morrowgate.Presentation;
using Morrowgate.Session;
using Morrowgate.UI;

namespace Morrowgate;

/// <summary>
/// Builds the one scene of the game, the same in a window and in a headless peer: the network manager with
/// the session, the arena with its markers, the camera, the desktop input and the interface.
/// </summary>
public static class GameScene
{
    public static GameSession Build(Scene scene, GameContent content, GameSceneOptions options)
    {
        var config = content.Config;
        if (options.Port is { } port) config.port = port;
        GameTemplates.Register(config, content.Boss);
        FxPulse.Prewarm(config.pulsePrefab, FxPulse.ReadyRings);

        // The walkable grid is built from the arena's colliders, so it goes on once they all stand.
        ArenaBuilder.Build(scene).AddComponent<ArenaNavMesh>();

        // Inactive until the session knows its content and manager, so its creation sees both.
        var network = new SceneObject("Network", scene) { DestroyWithScene = false };
        network.SetActive(false);
        var manager = network.AddComponent<NetworkManager>();
        manager.OwnerSamples = HeroSampleLimits(config);
        var session = network.AddComponent<GameSession>();
        session.config = config;
        session.networkManager = manager;
        session.listenAddress = options.ListenAddress;
        // Clients send it with their request, so a host refuses one whose dungeon is not its own.
        session.Digest = ContentDigest.Of(content.Directory);
        network.SetActive(true);

        if (options.WithCameraAndInput)
        {
            var camera = new SceneObject("MainCamera", scene);
            camera.AddComponent<Camera>();
            var follow = camera.AddComponent<TopDownCamera>();
            camera.LocalPosition = follow.offset;
            follow.AlignRotation();
            // A bot in the seat replaces the keyboard and mouse; both writing the hub would fight.
            if (!options.Bot) new SceneObject("DesktopInput", scene).AddComponent<DesktopInput>();
            if (options.WithHud) HudTemplate.Build();
            NetworkOverlay.Build();
            HeroNameplates.Build();
        }
        if (options.Bot)
        {
            var bot = new SceneObject("Bot", scene).AddComponent<BotInput>();
            bot.chooseBoons = options.BotChoosesBoons;
            bot.fireSuper = options.BotFiresSuper;
        }
        if (options.BossStage) new SceneObject("BossStage", scene).AddComponent<BossStage>();
        if (options.FillRoom > 0)
        {
            var filler = new SceneObject("RoomFiller", scene).AddComponent<RoomFiller>();
            filler.living = options.FillRoom;
            filler.everyKind = options.FillEveryKind;
        }
        if (options.Showcase) new SceneObject("AbilityShowcase", scene).AddComponent<AbilityShowcase>();
        if (options.Moment != ShowcaseMoment.None) new SceneObject("MomentShowcase", scene).AddComponent<MomentShowcase>().moment = options.Moment;
        return session;
    }

    /// <summary>
    /// What the host believes of a hero's movement: inside the arena's walls (with room for a hero's capsule
    /// against them), at most the hero's own speed (each hero sets its own; this is the fastest, for anything
    /// without one) with a burst of half a second of it for stalls and clock steps. Dashes, knockbacks and
    /// jumps are the host's own orders and are allowed for as it gives them.
    /// </summary>
    public static OwnerSampleLimits HeroSampleLimits(GameConfig config)
    {
        float fastest = 0f;
        if (config.heroes != null)
            foreach (var hero in config.heroes) fastest = MathF.Max(fastest, hero.moveSpeed);
        float reach = ArenaBuilder.HalfSize + ArenaReachMargin;
        return new OwnerSampleLimits
        {
            Min = new System.Numerics.Vector3(-reach, -2f, -reach),
            Max = new System.Numerics.Vector3(reach, 10f, reach),
            MaxSpeed = MathF.Max(1f, fastest) * HeroController.SpeedHeadroom,
            Burst = 1.5f,
            BurstSeconds = 0.5f,
        };
    }

    /// <summary>Metres past the walls' inner face a hero's sample may lie: its capsule keeps it inside.</summary>
    public const float ArenaReachMargin = 0.5f;
}
