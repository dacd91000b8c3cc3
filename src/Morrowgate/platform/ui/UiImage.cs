namespace Morrowgate.Platform.UI;

/// <summary>A sprite (or a plain colour when it has none) covering its element, tinted by its colour.</summary>
public sealed class UiImage : UiGraphic
{
    float m_FillAmount = 1f;

    public UiSprite? Sprite;
    public UiImageType Type = UiImageType.Simple;
    public UiFillMethod FillMethod = UiFillMethod.Horizontal;

    /// <summary>Nine-slice edges are drawn at this many interface units per sprite border pixel.</summary>
    public float BorderScale = 1f;

    /// <summary>Fraction of the image shown when <see cref="Type"/> is <see cref="UiImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = value < 0f ? 0f : value > 1f ? 1f : value;
    }
}
