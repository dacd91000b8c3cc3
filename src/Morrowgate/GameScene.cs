using Morrowgate.Arena;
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
        if (options.BossStage) new SceneObject("BossStage", scene).AddComponent<Boss.BossStage>();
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
    /// What the host believes of a hero's movement: inside the arena (with room for the portal and a fall) and
    /// no faster than the fastest hero with some margin; a dash fits the owner's burst.
    /// </summary>
    public static OwnerSampleLimits HeroSampleLimits(GameConfig config)
    {
        float fastest = 0f;
        if (config.heroes != null)
            foreach (var hero in config.heroes) fastest = MathF.Max(fastest, hero.moveSpeed);
        float reach = ArenaBuilder.HalfSize + 4f;
        return new OwnerSampleLimits
        {
            Min = new System.Numerics.Vector3(-reach, -5f, -reach),
            Max = new System.Numerics.Vector3(reach, 25f, reach),
            MaxSpeed = MathF.Max(1f, fastest) * 1.5f,
        };
    }
}
