namespace Morrowgate.Platform;

/// <summary>Timestamped, levelled log lines on standard error; game code logs, never throws for the player.</summary>
public static class Log
{
    public static bool Verbose { get; set; }

    /// <summary>Where lines go; tests swap it to capture warnings.</summary>
    public static TextWriter Output { get; set; } = Console.Error;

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

    static void Write(string level, string message)
    {
        Output.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}");
    }
}
