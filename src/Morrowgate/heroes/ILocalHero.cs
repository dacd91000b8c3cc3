using System.Numerics;

namespace Morrowgate.Heroes;

/// <summary>What the camera and the desktop input need of the hero this device controls.</summary>
public interface ILocalHero
{
    /// <summary>World position of the hero's feet, read live each time it is asked.</summary>
    Vector3 Position { get; }
}
