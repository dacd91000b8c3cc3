namespace Morrowgate.Platform.UI;

/// <summary>How wide glyphs are and how tall lines are, in interface units at a given font size.
/// The desktop program supplies the loaded font's; headless runs use a fixed-pitch estimate.</summary>
public interface IUiTextMeasurer
{
    float Advance(int codepoint, float fontSize, bool bold);
    float LineHeight(float fontSize);
}
