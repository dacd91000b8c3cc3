namespace Morrowgate.Platform.UI;

/// <summary>Direction a filled image grows in: from the left or from the bottom.</summary>
public enum UiFillMethod
{
    Horizontal = 0,
    Vertical = 1,
}
