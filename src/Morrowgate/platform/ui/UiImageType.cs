namespace Morrowgate.Platform.UI;

/// <summary>How an image covers its rectangle: stretched, nine-sliced, or filled partly by its fill amount.</summary>
public enum UiImageType
{
    Simple = 0,
    Sliced = 1,
    Filled = 2,
}
