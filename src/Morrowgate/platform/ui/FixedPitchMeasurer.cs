namespace Morrowgate.Platform.UI;

/// <summary>Every glyph a little over half the font size wide: good enough to lay text out without a font.</summary>
public sealed class FixedPitchMeasurer : IUiTextMeasurer
{
    public static readonly FixedPitchMeasurer Instance = new();

    public float Advance(int codepoint, float fontSize, bool bold) => codepoint == ' ' ? fontSize * 0.3f : fontSize * 0.55f;

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
