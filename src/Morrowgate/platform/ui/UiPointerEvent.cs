using System.Numerics;

namespace Morrowgate.Platform.UI;

/// <summary>One pointer notification: which pointer (the mouse is <see cref="UiSystem.MousePointerId"/>,
/// touches count from 0) and where, in screen pixels with y up.</summary>
public readonly record struct UiPointerEvent(int PointerId, Vector2 Position, Vector2 Delta);
