/*
 * Pairs a float, an integer or a string with its kind, so that a reader can tell which of the
 * three fields counts. Values come from the factories, which fill the unused fields with zero or
 * empty text.
 */
namespace Morrowgate.Platform.Preferences;

/// <summary>One stored value with its kind.</summary>
public readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    public PreferenceKind Kind { get; }
    public float Float { get; }
    public int Int { get; }
    public string String { get; }

    PreferenceValue(PreferenceKind kind, float f, int i, string s)
    {
        Kind = kind;
        Float = f;
        Int = i;
        String = s;
    }

    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, value, 0, "");

    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, 0f, value, "");

    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, 0f, 0, value);

    /// <summary>
    /// Compares only the field the kind selects. Float.Equals holds NaN equal to NaN, which == does
    /// not, so storing NaN over NaN counts as no change in MemoryPreferences.Put and OnChanged
    /// stays silent.
    /// </summary>
    public bool Equals(PreferenceValue other) => Kind == other.Kind && Kind switch
    {
        PreferenceKind.Float => Float.Equals(other.Float),
        PreferenceKind.Int => Int == other.Int,
        _ => string.Equals(String, other.String, StringComparison.Ordinal),
    };

    public override bool Equals(object? obj) => obj is PreferenceValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Float, Int, String);

    public override string ToString() => Kind switch
    {
        PreferenceKind.Float => $"float {Float}",
        PreferenceKind.Int => $"int {Int}",
        _ => $"string \"{String}\"",
    };
}
