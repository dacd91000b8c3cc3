using System.Numerics;

namespace Morrowgate.Platform.Input;

/// <summary>A mouse button going down or up during the frame, where the pointer was at that moment (pixels, y down).</summary>
public readonly record struct ButtonEvent(MouseButton Button, bool Down, Vector2 Position);
