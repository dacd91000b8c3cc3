using System.Globalization;
using System.Text;
using Morrowgate.Heroes;
using Morrowgate.Session;

namespace Morrowgate.UI;

/// <summary>The numbers and lists of the end-of-run summary and the pause, written the French way.</summary>
public static class RunFigures
{
    const char Nbsp = '\u00A0';
    public const string NoBoon = "aucun bonus";

    /// <summary>A whole number with its thousands apart: « 12 345 ».</summary>
    public static string Number(float value)
    {
        long n = (long)MathF.Round(MathF.Max(0f, float.IsFinite(value) ? value : 0f));
        var digits = n.ToString(CultureInfo.InvariantCulture);
        var text = new StringBuilder(digits.Length + digits.Length / 3);
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0) text.Append(Nbsp);
            text.Append(digits[i]);
        }
        return text.ToString();
    }

    /// <summary>A time as « 45 s », « 4 min 05 s » or « 1 h 02 min ».</summary>
    public static string Duration(float seconds)
    {
        int total = (int)MathF.Floor(MathF.Max(0f, float.IsFinite(seconds) ? seconds : 0f));
        int h = total / 3600, m = total / 60 % 60, s = total % 60;
        if (h > 0) return $"{h}{Nbsp}h{Nbsp}{m:00}{Nbsp}min";
        if (m > 0) return $"{m}{Nbsp}min{Nbsp}{s:00}{Nbsp}s";
        return $"{s}{Nbsp}s";
    }

    /// <summary>The boons a hero took, in the content's order, each with how many times: « Volée ×2 · Ricochet ».</summary>
    public static string Boons(HeroRunRecord? record, IReadOnlyList<BoonDefinition>? boons)
    {
        if (record == null || boons == null) return NoBoon;
        var text = new StringBuilder();
        for (int i = 0; i < boons.Count && i < BoonStacks.Capacity; i++)
        {
            int n = record.Stacks(i);
            if (n <= 0) continue;
            if (text.Length > 0) text.Append(" · ");
            text.Append(boons[i]?.displayName ?? "…");
            if (n > 1) text.Append(Nbsp).Append('×').Append(n.ToString(CultureInfo.InvariantCulture));
        }
        return text.Length == 0 ? NoBoon : text.ToString();
    }
}
