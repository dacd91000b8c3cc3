/*
 * Holds the command line's settings as text under case-insensitive keys and converts them each
 * time they are read. A missing key gives the caller's fallback, or null from Text.
 */
using System.Globalization;

namespace Morrowgate.Bench;

/// <summary>Settings given on the benchmark command line as key=value (for example `soak bots=3 loss=0,0.2 delay=0.1`).</summary>
public static class BenchArgs
{
    public static readonly Dictionary<string, string> Values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Text that does not parse as an integer also gives the fallback.
    /// </summary>
    public static int Int(string key, int fallback) =>
        Values.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static double Double(string key, double fallback) =>
        Values.TryGetValue(key, out var text) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>
    /// Unlike the single-value readers, this throws on a malformed item. Empty items are dropped,
    /// so "0,,0.2" gives 0 and 0.2.
    /// </summary>
    public static double[] Doubles(string key, double[] fallback) =>
        Values.TryGetValue(key, out var text)
            ? text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToArray()
            : fallback;

    public static string? Text(string key) => Values.TryGetValue(key, out var text) ? text : null;
}
