using System.Reflection;

namespace Morrowgate.Platform;

/// <summary>The game's version, from the one number the build gives every assembly, and the commit it was built from.</summary>
public static class GameVersion
{
    static readonly string s_Informational =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version number alone ("1.0.0").</summary>
    public static string Number
    {
        get
        {
            int plus = s_Informational.IndexOf('+');
            return plus < 0 ? s_Informational : s_Informational[..plus];
        }
    }

    /// <summary>The commit the build came from, shortened, or none when the build did not know it.</summary>
    public static string? Commit
    {
        get
        {
            int plus = s_Informational.IndexOf('+');
            if (plus < 0 || plus == s_Informational.Length - 1) return null;
            string commit = s_Informational[(plus + 1)..];
            return commit.Length > 10 ? commit[..10] : commit;
        }
    }

    /// <summary>"Morrowgate 1.0.0" with the commit in brackets when known.</summary>
    public static string Text => Commit is { } commit ? $"Morrowgate {Number} ({commit})" : $"Morrowgate {Number}";
}
