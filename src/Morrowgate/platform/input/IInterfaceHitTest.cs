using System.Numerics;

namespace Morrowgate.Platform.Input;

/// <summary>
/// Answered by the interface's event system: whether a screen point lies over an element that takes pointer
/// hits. Desktop aiming asks it so a click on a button never starts a shot.
/// </summary>
public interface IInterfaceHitTest
{
    /// <param name="screenPixel">Screen pixels, origin at the top-left corner, y growing downward.</param>
    bool IsOverElement(Vector2 screenPixel);
}
