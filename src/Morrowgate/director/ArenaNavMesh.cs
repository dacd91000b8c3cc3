using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;

namespace Morrowgate.Director;

/// <summary>
/// Sits next to the arena's navigation surface and, when the surface holds no grid yet, builds it at creation
/// from the colliders already in the scene (so it goes on the arena after the floor and the obstacles).
/// </summary>
public sealed class ArenaNavMesh : Component
{
    public NavSurface? Surface { get; private set; }

    public override void OnCreate()
    {
        Surface = GetComponent<NavSurface>() ?? SceneObject.AddComponent<NavSurface>();
        if (Surface.HasData) return;
        var grid = Surface.Build();
        Log.Info($"navigation grid {grid.Width} × {grid.Depth} cells, {grid.WalkableCount} walkable, built in {Surface.LastBuildMilliseconds:0.0} ms");
    }
}
