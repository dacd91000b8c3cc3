using System.Globalization;

namespace Morrowgate.UI;

/// <summary>
/// The texts of a readout for whole numbers, all built when the cache is made: a counter showing a value for the
/// first time in the middle of a fight (zombies left, a countdown) allocates nothing.
/// </summary>
public sealed class IntTextCache
{
    readonly string m_Format;
    readonly string[] m_Texts;

    /// <param name="format">A composite format with {0} for the number, read with the invariant culture.</param>
    /// <param name="capacity">Numbers from 0 to capacity − 1 are kept; others are built each time.</param>
    public IntTextCache(string format, int capacity = 1000)
    {
        m_Format = format;
        m_Texts = new string[capacity];
        for (int i = 0; i < capacity; i++) m_Texts[i] = string.Format(CultureInfo.InvariantCulture, format, i);
    }

    public string Get(int value) =>
        value >= 0 && value < m_Texts.Length ? m_Texts[value] : string.Format(CultureInfo.InvariantCulture, m_Format, value);
}
