using System.Numerics;

namespace Morrowgate.Platform.Navigation;

/// <summary>A point found on the walkable area and its straight-line distance from the point asked about.</summary>
public struct NavHit
{
    public Vector3 Position;
    public float Distance;
}
