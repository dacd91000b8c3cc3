using System.Numerics;

namespace Morrowgate.Platform.Input;

/// <summary>One finger on the touchscreen this frame; the id stays the same from landing to lifting.</summary>
/// <param name="Position">Screen pixels, origin at the top-left corner, y growing downward.</param>
public readonly record struct TouchPoint(int Id, Vector2 Position, TouchPhase Phase);
