using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;

namespace Morrowgate.Session;

/// <summary>
/// The networked templates of a match, registered under the names the content gives them. Every peer registers
/// the same set, so a template id sent by the host builds the same object everywhere.
/// </summary>
public static class GameTemplates
{
    public static void Register(GameConfig config)
    {
        Templates.Register(config.directorPrefab, BuildDirector);
        Templates.Register(config.heroPrefab, BuildHero);
    }

    static SceneObject BuildDirector()
    {
        var obj = new SceneObject("GameDirector");
        obj.AddComponent<NetworkObject>();
        obj.AddComponent<GameDirector>();
        return obj;
    }

    static SceneObject BuildHero()
    {
        var obj = new SceneObject("Hero");
        obj.AddComponent<NetworkObject>();
        var hero = obj.AddComponent<HeroController>();
        // The owner moves its hero; everyone else follows its samples.
        obj.AddComponent<NetworkTransform>().Authority = TransformAuthority.Owner;
        hero.body = new SceneObject("Body", obj);
        return obj;
    }
}
