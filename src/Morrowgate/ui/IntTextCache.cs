using System.Globalization;

namespace Morrowgate.UI;

/// <summary>
/// The texts of a readout for whole numbers, each built once on first use: a counter that comes back to a value it
/// showed before (frames per second, a countdown) allocates nothing.
/// </summary>
public sealed class IntTextCache
{
    readonly string m_Format;
    readonly string?[] m_Texts;

    /// <param name="format">A composite format with {0} for the number, read with the invariant culture.</param>
    /// <param name="capacity">Numbers from 0 to capacity − 1 are kept; others are built each time.</param>
    public IntTextCache(string format, int capacity = 1000)
    {
        m_Format = format;
        m_Texts = new string?[capacity];
    }

    public string Get(int value)
    {
        if (value < 0 || value >= m_Texts.Length) return string.Format(CultureInfo.InvariantCulture, m_Format, value);
        return m_Texts[value] ??= string.Format(CultureInfo.InvariantCulture, m_Format, value);
    }
}
