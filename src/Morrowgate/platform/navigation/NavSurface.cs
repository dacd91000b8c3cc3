using System.Diagnostics;
using System.Numerics;
using Morrowgate.Platform.Physics;

namespace Morrowgate.Platform.Navigation;

/// <summary>
/// Holds the scene's walkable grid and makes it the current one while enabled. The grid is built on demand from
/// the enabled colliders; without explicit bounds it covers the floor colliders' extent.
/// </summary>
public sealed class NavSurface : Component
{
    public NavGridSettings Settings { get; set; } = new();

    /// <summary>When false, the grid covers <see cref="BoundsMin"/>–<see cref="BoundsMax"/> (x and z) instead of the floor.</summary>
    public bool BoundsFromFloor { get; set; } = true;

    public Vector3 BoundsMin { get; set; }
    public Vector3 BoundsMax { get; set; }

    public NavGrid? Grid { get; private set; }

    public bool HasData => Grid != null;

    /// <summary>Time the last build took, in milliseconds.</summary>
    public double LastBuildMilliseconds { get; private set; }

    /// <summary>Builds (or rebuilds) the grid from the scene's colliders and makes it current.</summary>
    public NavGrid Build()
    {
        var watch = Stopwatch.StartNew();
        var min = BoundsMin;
        var max = BoundsMax;
        if (BoundsFromFloor && !NavGrid.FloorBounds(Settings, Collider.All, out min, out max))
        {
            Log.Warning($"NavSurface on '{SceneObject.Name}': no floor collider found, nothing is walkable");
            min = SceneObject.Position - Vector3.One;
            max = SceneObject.Position + Vector3.One;
        }
        Grid = NavGrid.Build(min, max, Settings);
        LastBuildMilliseconds = watch.Elapsed.TotalMilliseconds;
        if (IsActiveAndEnabled) SceneObject.Scene.Navigation.Grid = Grid;
        return Grid;
    }

    public override void OnEnable()
    {
        if (Grid != null) SceneObject.Scene.Navigation.Grid = Grid;
    }

    public override void OnDisable()
    {
        var navigation = SceneObject.Scene.Navigation;
        if (navigation.Grid == Grid) navigation.Grid = null;
    }
}
