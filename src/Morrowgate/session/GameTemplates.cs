using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Render;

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
        // A plain capsule in the hero's colour until the hero models arrive.
        var body = new SceneObject("Body", obj);
        var capsule = new SceneObject("Capsule", body) { LocalPosition = new System.Numerics.Vector3(0f, 1f, 0f) };
        var renderer = capsule.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMeshes.Capsule;
        renderer.BlobShadowRadius = 0.6f;
        hero.body = body;
        hero.tintRenderers = new[] { renderer };
        return obj;
    }
}
