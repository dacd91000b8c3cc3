using System.Diagnostics;

namespace Morrowgate.Platform.Preferences;

/// <summary>
/// Preferences kept in one JSON file in the user's config folder. The file is read once when the store is made;
/// a file that cannot be read or understood is renamed aside (nothing is lost), one warning is logged and the
/// defaults are used. Changes are written atomically: a temporary file in the same folder, flushed, then renamed
/// over the old one, so a crash mid-write leaves the previous file intact. Writes are coalesced: a change is
/// written at once unless another write happened less than <see cref="SaveInterval"/> ago, in which case it waits
/// for <see cref="SaveIfDue"/> or <see cref="Save"/>.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    public const string FileName = "preferences.json";
    public const string DirectoryVariable = UserFolders.ConfigVariable;

    bool m_Dirty;
    double m_LastWriteAt;
    bool m_HasWritten;
    bool m_WriteWarned;

    /// <param name="directory">The folder of the file; when null, <see cref="DefaultDirectory"/>.</param>
    public FilePreferences(string? directory = null)
    {
        Directory = directory ?? DefaultDirectory();
        FilePath = System.IO.Path.Combine(Directory, FileName);
        Load();
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>The clock that spaces automatic writes, in seconds; the monotonic clock unless a test gives its own.</summary>
    public Func<double> Clock { get; set; } = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Shortest time between two automatic writes; a slider dragged for a second writes about twice.</summary>
    public TimeSpan SaveInterval { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Changes not yet on disk.</summary>
    public bool HasPendingChanges => m_Dirty;

    /// <summary>Where the unreadable file went when the store was made, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Successful writes since the store was made.</summary>
    public int WriteCount { get; private set; }

    /// <summary>
    /// <see cref="DirectoryVariable"/> when set; else the platform's settings folder (<see cref="UserFolders.Settings()"/>):
    /// $XDG_CONFIG_HOME/morrowgate or ~/.config/morrowgate on Linux, %APPDATA%\Morrowgate on Windows,
    /// ~/Library/Application Support/Morrowgate on macOS.
    /// </summary>
    public static string DefaultDirectory() => UserFolders.Settings();

    /// <summary>The folder on this platform for that environment and home folder.</summary>
    public static string ResolveDirectory(Func<string, string?> environment, string home) =>
        UserFolders.Settings(UserFolders.Current, environment, home);

    public override void Save()
    {
        if (m_Dirty) Write();
    }

    public override void SaveIfDue()
    {
        if (m_Dirty && IntervalElapsed()) Write();
    }

    protected override void OnChanged()
    {
        m_Dirty = true;
        SaveIfDue();
    }

    bool IntervalElapsed() =>
        !m_HasWritten || Clock() - m_LastWriteAt >= SaveInterval.TotalSeconds;

    void Load()
    {
        RemoveStaleTemporaries();
        byte[] bytes;
        try
        {
            if (System.IO.Directory.Exists(FilePath))
                throw new IOException("a folder stands where the file should be");
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"cannot be read ({e.Message})");
            return;
        }

        try
        {
            ReplaceAll(PreferencesFileFormat.Read(bytes));
        }
        catch (InvalidDataException e)
        {
            SetAside(e.Message);
        }
    }

    void SetAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = FilePath + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(target) || System.IO.Directory.Exists(target); n++)
            target = FilePath + ".corrupt-" + stamp + "-" + n;
        try
        {
            if (System.IO.Directory.Exists(FilePath)) System.IO.Directory.Move(FilePath, target);
            else File.Move(FilePath, target);
            SetAsidePath = target;
            Log.Warning($"preferences file {FilePath} {reason}; kept as {target}, default settings in use");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences file {FilePath} {reason} and could not be set aside ({e.Message}); default settings in use, changes will not be kept");
            m_WriteWarned = true; // the failing writes that follow were announced by this warning
        }
        // The defaults are now the truth; an explicit save puts a good file back.
        m_Dirty = true;
    }

    void Write()
    {
        m_LastWriteAt = Clock();
        m_HasWritten = true;
        string temp = FilePath + "." + Environment.ProcessId + "-" + System.IO.Path.GetRandomFileName() + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            byte[] bytes = PreferencesFileFormat.Write(Values);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            m_Dirty = false;
            m_WriteWarned = false;
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            // One warning per run of failures: a read-only folder must not flood the log every half second.
            if (!m_WriteWarned) Log.Warning($"preferences not saved to {FilePath} ({e.Message}); they are kept in memory and retried");
            m_WriteWarned = true;
        }
    }

    // A crash between writing and renaming leaves a temporary file; one that old belongs to no running write.
    void RemoveStaleTemporaries()
    {
        try
        {
            if (!System.IO.Directory.Exists(Directory)) return;
            var cutoff = DateTime.UtcNow - TimeSpan.FromMinutes(10);
            foreach (string temp in System.IO.Directory.EnumerateFiles(Directory, FileName + ".*.tmp"))
                if (File.GetLastWriteTimeUtc(temp) < cutoff) TryDelete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
