/*
 * Turns a typed line into a command by matching its first word against a table of shapes and
 * parsing the remaining words as finite doubles. Nothing is executed here: the caller receives the
 * kind and reads the numbers by position through the two cast helpers.
 */
using System.Globalization;

namespace Morrowgate.Headless;

/// <summary>One parsed command line of a headless peer: the kind and its numbers, in the order typed.</summary>
public sealed record HeadlessCommand(HeadlessCommandKind Kind, double[] Numbers)
{
    /// <summary>
    /// Min and max bound how many numbers may follow the word. The first matching row decides, so a
    /// repeated word would never be reached.
    /// </summary>
    static readonly (string word, HeadlessCommandKind kind, int min, int max)[] s_Shapes =
    {
        ("state", HeadlessCommandKind.State, 0, 0),
        ("phase", HeadlessCommandKind.Phase, 2, 3),
        ("zombies", HeadlessCommandKind.Zombies, 1, 1),
        ("offer", HeadlessCommandKind.Offer, 2, 5),
        ("choose", HeadlessCommandKind.Choose, 3, 3),
        ("teleport", HeadlessCommandKind.Teleport, 4, 4),
        ("replay", HeadlessCommandKind.Replay, 0, 0),
        ("run", HeadlessCommandKind.Run, 0, 0),
        ("movers", HeadlessCommandKind.Movers, 1, 1),
        ("leave", HeadlessCommandKind.Leave, 0, 0),
        ("quit", HeadlessCommandKind.Quit, 0, 0),
        ("dash", HeadlessCommandKind.Dash, 5, 5),
        ("move", HeadlessCommandKind.Move, 2, 2),
        ("launch", HeadlessCommandKind.Launch, 0, 0),
        ("drop", HeadlessCommandKind.Drop, 1, 1),
        ("deaf", HeadlessCommandKind.Deaf, 1, 1),
        ("gc", HeadlessCommandKind.Gc, 0, 0),
        ("hurt", HeadlessCommandKind.Hurt, 2, 2),
    };

    /// <summary>
    /// The cast drops the fraction, so 2.9 reads as 2. Numbers holds only what was typed: after
    /// "phase 1 2", index 2 throws, so check the length before reading an optional number.
    /// </summary>
    public int Int(int index) => (int)Numbers[index];
    public float Float(int index) => (float)Numbers[index];

    /// <summary>Parses one line; a blank line is no command and no error.</summary>
    public static bool TryParse(string? line, out HeadlessCommand? command, out string error)
    {
        command = null;
        error = "";
        var words = (line ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        // False with an empty error means a blank line; every other false sets a message.
        if (words.Length == 0) return false;
        foreach (var (word, kind, min, max) in s_Shapes)
        {
            if (!string.Equals(word, words[0], StringComparison.OrdinalIgnoreCase)) continue;
            int count = words.Length - 1;
            // "phase 2" has a count of 1, below its minimum of 2, and is refused.
            if (count < min || count > max)
            {
                error = min == max ? $"{word} takes {min} number(s)" : $"{word} takes {min} to {max} numbers";
                return false;
            }
            var numbers = new double[count];
            for (int i = 0; i < count; i++)
            {
                // The invariant culture keeps "1.5" the same on every machine; the finite test
                // refuses "NaN", which TryParse accepts.
                if (!double.TryParse(words[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !double.IsFinite(numbers[i]))
                {
                    error = $"{word}: '{words[i + 1]}' is not a number";
                    return false;
                }
            }
            command = new HeadlessCommand(kind, numbers);
            return true;
        }
        error = $"unknown command '{words[0]}'";
        return false;
    }
}
