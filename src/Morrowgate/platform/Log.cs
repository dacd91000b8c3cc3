namespace Morrowgate.Platform;

/// <summary>
/// Timestamped, levelled log lines on standard error, and in the log file once one is open (<see cref="LogFile"/>);
/// game code logs, never throws for the player.
/// </summary>
public static class Log
{
    static readonly object s_Lock = new();

    [field: ProcessWide("chosen on the command line for the whole process")]
    public static bool Verbose { get; set; }

    /// <summary>Where lines go; tests swap it to capture warnings.</summary>
    public static TextWriter Output { get; set; } = Console.Error;

    /// <summary>A second copy of every line, with the date, for the player to send with a bug report; none by default.</summary>
    public static TextWriter? File { get; set; }

    [field: ProcessWide("counts the process's warnings, as its exit report says")]
    public static int WarningCount { get; private set; }

    public static void Debug(string message)
    {
        if (Verbose) Write("debug", message);
    }

    public static void Info(string message) => Write("info", message);

    public static void Warning(string message)
    {
        WarningCount++;
        Write("warning", message);
    }

    /// <summary>
    /// Why the program cannot go on, for the player: the sentence alone on standard error (nothing else in the
    /// way of reading it), and with the time in the log file.
    /// </summary>
    public static void Failure(string sentence)
    {
        Output.WriteLine(sentence);
        WriteFile(DateTime.Now, "error", sentence);
    }

    /// <summary>A line for the log file only: the run's heading, or chatter that must not crowd standard error.</summary>
    public static void FileOnly(string level, string message) => WriteFile(DateTime.Now, level, message);

    static void Write(string level, string message)
    {
        var now = DateTime.Now;
        Output.WriteLine($"{now:HH:mm:ss.fff} [{level}] {message}");
        WriteFile(now, level, message);
    }

    static void WriteFile(DateTime now, string level, string message)
    {
        var file = File;
        if (file == null) return;
        // The network thread logs too; one line must never cut into another in the file.
        lock (s_Lock)
        {
            try
            {
                file.WriteLine($"{now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk or a removed folder costs the file, never the game.
                File = null;
            }
        }
    }
}
