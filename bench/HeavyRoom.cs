using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Bench;

/// <summary>
/// The heaviest room the benchmarks measure, built headless on loopback but not yet hosted: the host's own hero
/// played by a bot, the room filler keeping that many zombies up, the first kind only or every kind in turn.
/// </summary>
static class HeavyRoom
{
    public static (Scene Scene, GameContent Content, GameSession Session) Build(float frame, int zombies, bool everyKind)
    {
        StartUp.ResetStatics();
        GameTime.Reset();
        GameTime.FixedDelta = frame;
        Application.IsHeadless = true;
        var content = ContentLoader.Load();
        var scene = Scene.Reset();
        var session = GameScene.Build(scene, content, new GameSceneOptions
        {
            ListenAddress = "127.0.0.1",
            // Any free port the system gives: nobody joins this host, and a port looked up beforehand can be taken meanwhile.
            Port = 0,
            WithCameraAndInput = false,
            Bot = true,
            FillRoom = zombies,
            FillEveryKind = everyKind,
        });
        return (scene, content, session);
    }
}
