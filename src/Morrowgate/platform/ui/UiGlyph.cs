namespace Morrowgate.Platform.UI;

/// <summary>One laid-out glyph of a text: its top-left corner from the text rectangle's lower-left
/// (interface units, y up), its size and, when a colour tag covers it, that colour.</summary>
public struct UiGlyph
{
    public int Codepoint;
    public float X;
    public float Top;
    public float Size;
    public Rgba TagColor;
    public bool HasTagColor;
}
