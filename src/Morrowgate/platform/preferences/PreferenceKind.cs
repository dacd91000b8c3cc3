namespace Morrowgate.Platform.Preferences;

/// <summary>The kind of value a preference key holds.</summary>
public enum PreferenceKind : byte
{
    Float = 0,
    Int = 1,
    String = 2,
}
