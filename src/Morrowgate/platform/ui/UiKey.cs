namespace Morrowgate.Platform.UI;

/// <summary>The editing keys the interface listens to.</summary>
public enum UiKey
{
    Backspace = 0,
    Enter = 1,
    Escape = 2,
}
