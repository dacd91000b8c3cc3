/*
 * Runs a table of platforms, environments and home folders through UserFolders.Settings and
 * UserFolders.Logs. The platform, the variable lookup and the home folder are all passed in, so
 * the paths of every listed platform can be checked on any machine. The rows fix an order of
 * precedence: the game's own variable, then the platform's base directory variable if it holds an
 * absolute path, then a default under the home folder.
 */
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Platform;

/// <summary>Settings and logs go where each desktop keeps them, and the game's own variables override that everywhere.</summary>
public sealed class UserFoldersTests
{
    // platform, environment ("NAME=value;..."), home, settings folder, log folder
    public static TheoryData<HostPlatform, string, string, string, string> Folders => new()
    {
        { HostPlatform.Linux, "", "/home/ana", "/home/ana/.config/morrowgate", "/home/ana/.local/state/morrowgate" },
        { HostPlatform.Linux, "XDG_CONFIG_HOME=/cfg;XDG_STATE_HOME=/st", "/home/ana", "/cfg/morrowgate", "/st/morrowgate" },
        // Relative base directories are to be ignored.
        { HostPlatform.Linux, "XDG_CONFIG_HOME=cfg;XDG_STATE_HOME=st", "/home/ana", "/home/ana/.config/morrowgate", "/home/ana/.local/state/morrowgate" },
        { HostPlatform.Linux, "", "", "/home/bo/.config/morrowgate", "/home/bo/.local/state/morrowgate" },
        { HostPlatform.Windows, @"APPDATA=C:\Users\Ana\AppData\Roaming;LOCALAPPDATA=C:\Users\Ana\AppData\Local", @"C:\Users\Ana",
            @"C:\Users\Ana\AppData\Roaming\Morrowgate", @"C:\Users\Ana\AppData\Local\Morrowgate\Logs" },
        { HostPlatform.Windows, "", @"C:\Users\Ana", @"C:\Users\Ana\AppData\Roaming\Morrowgate", @"C:\Users\Ana\AppData\Local\Morrowgate\Logs" },
        { HostPlatform.Windows, @"APPDATA=Roaming;LOCALAPPDATA=\\server\share\Ana", @"C:\Users\Ana",
            @"C:\Users\Ana\AppData\Roaming\Morrowgate", @"\\server\share\Ana\Morrowgate\Logs" },
        // The XDG variables mean nothing to a Mac or to Windows.
        { HostPlatform.MacOS, "XDG_CONFIG_HOME=/cfg", "/Users/ana", "/Users/ana/Library/Application Support/Morrowgate", "/Users/ana/Library/Logs/Morrowgate" },
        { HostPlatform.Windows, "XDG_CONFIG_HOME=/cfg", @"C:\Users\Ana", @"C:\Users\Ana\AppData\Roaming\Morrowgate", @"C:\Users\Ana\AppData\Local\Morrowgate\Logs" },
        { HostPlatform.MacOS, "MORROWGATE_CONFIG_DIR=/Volumes/key/mg;MORROWGATE_STATE_DIR=/Volumes/key/logs", "/Users/ana", "/Volumes/key/mg", "/Volumes/key/logs" },
        { HostPlatform.Windows, @"MORROWGATE_CONFIG_DIR=D:\mg;MORROWGATE_STATE_DIR=D:\mg\logs", @"C:\Users\Ana", @"D:\mg", @"D:\mg\logs" },
        { HostPlatform.Linux, "MORROWGATE_CONFIG_DIR=  ;XDG_CONFIG_HOME=/cfg", "/home/ana", "/cfg/morrowgate", "/home/ana/.local/state/morrowgate" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Each_platform_keeps_settings_and_logs_in_its_own_places(HostPlatform platform, string environment, string home, string settings, string logs)
    {
        // Splitting into two parts at most leaves any further = inside the value. An empty
        // environment gives an empty dictionary, and a name given twice in one row would throw.
        var variables = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // HOME counts only when the home argument is empty: that row expects /home/bo, while rows
        // passing /home/ana expect paths under it although HOME says otherwise.
        variables.TryAdd("HOME", "/home/bo");
        // An unset variable reads as null, as it does from Environment.GetEnvironmentVariable.
        string? Env(string name) => variables.TryGetValue(name, out var value) ? value : null;
        // An override is used as it stands, with no game folder added: D:\mg stays D:\mg, whereas
        // /cfg becomes /cfg/morrowgate. A blank override counts as unset, so the last row falls
        // through to XDG_CONFIG_HOME.
        Assert.Equal(settings, UserFolders.Settings(platform, Env, home));
        Assert.Equal(logs, UserFolders.Logs(platform, Env, home));
    }
}
