using System.Globalization;

namespace Morrowgate.UI;

/// <summary>
/// The two-crystal instruction for each count broken (0, 1, 2), made once per window length: the shield's
/// seconds go on changing each second, its window does not.
/// </summary>
public sealed class CrystalTexts
{
    float m_Window = float.NaN;
    readonly string[] m_Texts = new string[3];

    /// <summary>The window in whole seconds as « 3 », otherwise to a tenth with a decimal comma as « 3,5 ».</summary>
    public static string Seconds(float window)
    {
        if (!float.IsFinite(window) || window < 0f) window = 0f;
        float rounded = MathF.Round(window, 1);
        return rounded == MathF.Round(rounded) ? ((int)rounded).ToString(CultureInfo.InvariantCulture) : rounded.ToString("0.#", CultureInfo.InvariantCulture).Replace('.', ',');
    }

    public string Get(float window, int broken)
    {
        if (window != m_Window)
        {
            m_Window = window;
            string seconds = Seconds(window);
            for (int i = 0; i < m_Texts.Length; i++)
                m_Texts[i] = "BOUCLIER : détruisez les 2 cristaux à moins de " + seconds + " s !  " + i.ToString(CultureInfo.InvariantCulture) + "/2";
        }
        return m_Texts[Math.Clamp(broken, 0, m_Texts.Length - 1)];
    }
}
