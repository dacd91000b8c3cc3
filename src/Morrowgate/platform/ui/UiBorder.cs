namespace Morrowgate.Platform.UI;

/// <summary>Widths of the four edges of a nine-slice image, in texture pixels.</summary>
public readonly record struct UiBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left <= 0f && Bottom <= 0f && Right <= 0f && Top <= 0f;
}
