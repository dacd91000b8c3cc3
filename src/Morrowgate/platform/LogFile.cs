using System.Globalization;

namespace Morrowgate.Platform;

/// <summary>
/// One log file per run in the player's log folder, named after the date and time the run began
/// ("morrowgate-2027-01-02_14-03-22.log"), of which the newest few are kept. Written line by line and flushed,
/// so a crash leaves everything up to it.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string Prefix = "morrowgate-";
    public const string Extension = ".log";

    /// <summary>Runs whose logs are kept, this one included.</summary>
    public const int Kept = 5;

    readonly StreamWriter m_Writer;

    LogFile(string path, StreamWriter writer)
    {
        Path = path;
        m_Writer = writer;
    }

    public string Path { get; }

    public TextWriter Writer => m_Writer;

    /// <summary>
    /// Opens a new file in the folder (created if need be) and removes the oldest ones beyond <see cref="Kept"/>;
    /// none, with the reason, when the folder cannot be written.
    /// </summary>
    public static LogFile? Open(string folder, DateTime startedAt, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(folder);
            string stamp = startedAt.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
            string path = System.IO.Path.Combine(folder, Prefix + stamp + Extension);
            // Two windows started in the same second each get their own file.
            for (int n = 2; System.IO.File.Exists(path); n++)
                path = System.IO.Path.Combine(folder, $"{Prefix}{stamp}_{n}{Extension}");
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            var writer = new StreamWriter(stream) { AutoFlush = true };
            Prune(folder, path);
            return new LogFile(path, writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The run logs of the folder, newest first (their names sort by the time they began).</summary>
    public static List<string> RunLogs(string folder)
    {
        var logs = new List<string>();
        if (!Directory.Exists(folder)) return logs;
        foreach (var path in Directory.EnumerateFiles(folder, Prefix + "*" + Extension)) logs.Add(path);
        logs.Sort(static (a, b) => string.CompareOrdinal(b, a));
        return logs;
    }

    static void Prune(string folder, string current)
    {
        var logs = RunLogs(folder);
        int kept = 0;
        foreach (var path in logs)
        {
            if (path == current || kept < Kept - 1)
            {
                if (path != current) kept++;
                continue;
            }
            try { System.IO.File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Dispose() => m_Writer.Dispose();
}
