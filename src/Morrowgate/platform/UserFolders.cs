namespace Morrowgate.Platform;

/// <summary>
/// Where this player's settings and logs live, by the conventions of each desktop: the XDG base directories on
/// Linux, %APPDATA% and %LOCALAPPDATA% on Windows, ~/Library on macOS. MORROWGATE_CONFIG_DIR and
/// MORROWGATE_STATE_DIR override them everywhere (tests, portable installs).
/// </summary>
public static class UserFolders
{
    public const string ConfigVariable = "MORROWGATE_CONFIG_DIR";
    public const string StateVariable = "MORROWGATE_STATE_DIR";

    public static HostPlatform Current =>
        OperatingSystem.IsWindows() ? HostPlatform.Windows : OperatingSystem.IsMacOS() ? HostPlatform.MacOS : HostPlatform.Linux;

    /// <summary>The settings folder of this machine's player.</summary>
    public static string Settings() => Settings(Current, Environment.GetEnvironmentVariable, Home());

    /// <summary>The log folder of this machine's player.</summary>
    public static string Logs() => Logs(Current, Environment.GetEnvironmentVariable, Home());

    /// <summary>The settings folder on that platform, given its environment and the home folder.</summary>
    public static string Settings(HostPlatform platform, Func<string, string?> environment, string home)
    {
        if (Given(environment(ConfigVariable)) is { } own) return own;
        home = HomeOr(environment, home);
        return platform switch
        {
            HostPlatform.Windows => Join(platform, Rooted(platform, environment("APPDATA")) ?? Join(platform, home, "AppData", "Roaming"), "Morrowgate"),
            HostPlatform.MacOS => Join(platform, home, "Library", "Application Support", "Morrowgate"),
            // The base-directory rules say a relative XDG_CONFIG_HOME is to be ignored.
            _ => Join(platform, Rooted(platform, environment("XDG_CONFIG_HOME")) ?? Join(platform, home, ".config"), "morrowgate"),
        };
    }

    /// <summary>The log folder on that platform, given its environment and the home folder.</summary>
    public static string Logs(HostPlatform platform, Func<string, string?> environment, string home)
    {
        if (Given(environment(StateVariable)) is { } own) return own;
        home = HomeOr(environment, home);
        return platform switch
        {
            HostPlatform.Windows => Join(platform, Rooted(platform, environment("LOCALAPPDATA")) ?? Join(platform, home, "AppData", "Local"), "Morrowgate", "Logs"),
            HostPlatform.MacOS => Join(platform, home, "Library", "Logs", "Morrowgate"),
            _ => Join(platform, Rooted(platform, environment("XDG_STATE_HOME")) ?? Join(platform, home, ".local", "state"), "morrowgate"),
        };
    }

    static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    static string HomeOr(Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrEmpty(home)) return home;
        return environment("HOME") ?? environment("USERPROFILE") ?? "";
    }

    static string? Given(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    static string? Rooted(HostPlatform platform, string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        bool rooted = platform == HostPlatform.Windows
            ? value.Length >= 3 && char.IsAsciiLetter(value[0]) && value[1] == ':' && value[2] is '\\' or '/' || value.StartsWith(@"\\", StringComparison.Ordinal)
            : value.StartsWith('/');
        return rooted ? value : null;
    }

    // Joined with the separator of the platform the path is for, not of the one computing it (tests of every
    // platform run on one).
    static string Join(HostPlatform platform, params string[] parts)
    {
        char separator = platform == HostPlatform.Windows ? '\\' : '/';
        var text = parts[0].TrimEnd('/', '\\');
        for (int i = 1; i < parts.Length; i++) text += separator + parts[i];
        return text;
    }
}
