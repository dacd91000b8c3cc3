using System.Numerics;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>
/// What the keyboard asks of the menus this frame: the arrows step the focus (repeating as the system repeats
/// a held key), Tab goes to the next control in reading order and Shift and Tab to the one before, Enter
/// presses. Enter that a text field took to end its editing is not a press as well.
/// </summary>
public sealed class MenuKeys
{
    /// <summary>One step up, down, left or right (interface space, y up), or zero.</summary>
    public Vector2 Step { get; private set; }

    /// <summary>+1 for Tab, −1 for Shift and Tab, 0 otherwise.</summary>
    public int Cycle { get; private set; }

    public bool Press { get; private set; }

    public bool Any => Step != Vector2.Zero || Cycle != 0 || Press;

    public void Update(InputState devices, bool enterTaken)
    {
        Step = Vector2.Zero;
        Cycle = 0;
        Press = false;
        if (!devices.KeyboardPresent) return;
        if (devices.WasKeyPressedOrRepeated(Key.Up)) Step = Vector2.UnitY;
        else if (devices.WasKeyPressedOrRepeated(Key.Down)) Step = -Vector2.UnitY;
        else if (devices.WasKeyPressedOrRepeated(Key.Left)) Step = -Vector2.UnitX;
        else if (devices.WasKeyPressedOrRepeated(Key.Right)) Step = Vector2.UnitX;
        if (devices.WasKeyPressedOrRepeated(Key.Tab)) Cycle = devices.IsKeyHeld(Key.Shift) ? -1 : 1;
        Press = devices.WasKeyPressed(Key.Enter) && !enterTaken;
    }
}
