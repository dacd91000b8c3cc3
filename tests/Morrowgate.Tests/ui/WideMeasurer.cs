using Morrowgate.Platform.UI;

namespace Morrowgate.Tests.UI;

/// <summary>
/// Glyph widths a little on the wide side of the game's sans font (capitals, M and W, and bold wider than the rest;
/// a bold title of the selection screen measures 0.58 of its size a character on screen), so a text that fits with
/// them fits on screen too.
/// </summary>
public sealed class WideMeasurer : IUiTextMeasurer
{
    public float Advance(int codepoint, float fontSize, bool bold)
    {
        float em = codepoint switch
        {
            ' ' => 0.32f,
            '.' or ',' or ':' or ';' or '\'' or '’' or '!' or '|' or 'i' or 'l' or 'j' or 'I' => 0.32f,
            'M' or 'W' or 'm' or 'w' or 'Œ' => 0.86f,
            >= 'A' and <= 'Z' or 'À' or 'Â' or 'É' or 'È' or 'Ê' or 'Ç' or 'Ô' => 0.7f,
            '—' or '…' => 1f,
            _ => 0.58f,
        };
        return fontSize * em * (bold ? 1.06f : 1f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
