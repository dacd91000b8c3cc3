using System.Numerics;
using Morrowgate.Platform;

namespace Morrowgate.Presentation;

/// <summary>A ring at a hero's feet drawn over everything on the ground: solid with a pointer above for the player's own, dashed for an ally.</summary>
public readonly record struct HeroMarker(Vector3 Position, Rgba Color, bool Local, bool Down);
