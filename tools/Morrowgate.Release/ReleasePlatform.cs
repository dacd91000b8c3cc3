using Morrowgate.Platform;

namespace Morrowgate.Release;

/// <summary>One platform a release is built for: its .NET runtime name and what its players are told.</summary>
public sealed record ReleasePlatform(string Rid, string Name, HostPlatform Family, string Start)
{
    public static readonly ReleasePlatform[] All =
    [
        new("linux-x64", "Linux (x86-64)", HostPlatform.Linux,
            "Unpack the archive anywhere and run ./Morrowgate in this folder (or open Morrowgate from a file manager\n" +
            "that runs programs). The window needs an X11 display (or Xwayland) and the usual desktop libraries; on\n" +
            "Debian or Ubuntu: sudo apt-get install libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1"),
        new("win-x64", "Windows (x86-64)", HostPlatform.Windows,
            "Unzip the archive anywhere and double-click Morrowgate.exe. The first time, Windows SmartScreen may warn\n" +
            "about an unknown publisher: « Informations complémentaires » (More info), then « Exécuter quand même »\n" +
            "(Run anyway). A console window opens beside the game: it shows the same lines as the log."),
        new("osx-x64", "macOS (Intel)", HostPlatform.MacOS, MacStart),
        new("osx-arm64", "macOS (Apple silicon)", HostPlatform.MacOS, MacStart),
    ];

    const string MacStart =
        "Unpack the archive, open Terminal in this folder and run ./Morrowgate. The game is not signed by Apple, so\n" +
        "the first time macOS refuses to open it: run   xattr -dr com.apple.quarantine .   in this folder once, or\n" +
        "allow it in System Settings, Privacy & Security.";

    public bool IsWindows => Family == HostPlatform.Windows;

    /// <summary>The name players start: the program as built is renamed to it.</summary>
    public string Executable => IsWindows ? "Morrowgate.exe" : "Morrowgate";

    /// <summary>What the build's own executable is called before it is renamed.</summary>
    public string BuiltExecutable => IsWindows ? "Morrowgate.Desktop.exe" : "Morrowgate.Desktop";

    /// <summary>Windows players expect a zip; a tar keeps the executable bit on the others.</summary>
    public string ArchiveExtension => IsWindows ? ".zip" : ".tar.gz";

    public string Command => IsWindows ? "Morrowgate.exe" : "./Morrowgate";

    /// <summary>The settings folder as a player of that platform reads it.</summary>
    public string SettingsFolder => Family switch
    {
        HostPlatform.Windows => @"%APPDATA%\Morrowgate",
        HostPlatform.MacOS => UserFolders.Settings(Family, static _ => null, "~"),
        _ => UserFolders.Settings(Family, static _ => null, "~") + " (or $XDG_CONFIG_HOME/morrowgate)",
    };

    /// <summary>The log folder as a player of that platform reads it.</summary>
    public string LogFolder => Family switch
    {
        HostPlatform.Windows => @"%LOCALAPPDATA%\Morrowgate\Logs",
        HostPlatform.MacOS => UserFolders.Logs(Family, static _ => null, "~"),
        _ => UserFolders.Logs(Family, static _ => null, "~") + " (or $XDG_STATE_HOME/morrowgate)",
    };

    public static ReleasePlatform? Find(string rid)
    {
        foreach (var platform in All)
            if (platform.Rid == rid) return platform;
        return null;
    }
}
