using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Morrowgate.Platform;
using Raylib_cs;

namespace Morrowgate.Desktop;

/// <summary>
/// raylib's messages go to our log, and a window that cannot be opened ends the program with one sentence and exit
/// code 3. raylib carries on after its windowing library fails and crashes a moment later, inside the same call,
/// so the failure is acted on where it is reported: in the log callback, while the window is being opened.
/// </summary>
public static unsafe class WindowStart
{
    public const int ExitCode = 3;

    // The windowing library's error codes that leave no window: no such API, no such version, no such pixel
    // format, no platform (display) at all.
    const int ApiUnavailable = 0x10006;
    const int VersionUnavailable = 0x10007;
    const int FormatUnavailable = 0x10009;
    const int PlatformUnavailable = 0x1000E;

    [ProcessWide("belongs to the window and the machine, which live as long as the process")]
    static volatile bool s_Opening;
    [ProcessWide("belongs to the window and the machine, which live as long as the process")]
    static string? s_LastError;
    [ProcessWide("belongs to the window and the machine, which live as long as the process")]
    static int s_LastCode;

    /// <summary>raylib's messages are written by our log from now on.</summary>
    public static void RouteRaylibLog() => Raylib.SetTraceLogCallback(&OnTrace);

    /// <summary>Opens the window, or ends the program with the reason when it cannot be opened.</summary>
    public static void Open(int width, int height, string title)
    {
        s_Opening = true;
        s_LastError = null;
        Raylib.InitWindow(width, height, title);
        s_Opening = false;
        if (!Raylib.IsWindowReady()) Fail(Sentence(s_LastCode, s_LastError));
    }

    /// <summary>The player's sentence for what the windowing library said.</summary>
    public static string Sentence(int code, string? description)
    {
        string said = string.IsNullOrEmpty(description) ? "" : $" ({description})";
        if (code is VersionUnavailable or ApiUnavailable or FormatUnavailable
            || (description != null && (description.Contains("GLXBadFBConfig", StringComparison.Ordinal) || description.Contains("OpenGL", StringComparison.Ordinal))))
            return $"morrowgate: the graphics driver offers no OpenGL 3.3{said}: update the graphics driver or install Mesa (libgl1-mesa-dri); in a virtual machine, turn 3D acceleration on";
        if (code == PlatformUnavailable)
            return $"morrowgate: no display could be opened for the window{said}: start the game from a desktop session, or check DISPLAY; --headless runs a peer without a window";
        return $"morrowgate: the window could not be opened{said}: check the graphics driver and the desktop session; --headless runs a peer without a window";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        string message;
        try
        {
            message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        }
        catch (Exception)
        {
            message = new string(text);
        }
        // "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig"
        const string errorMark = "GLFW: Error: ";
        if (message.StartsWith(errorMark, StringComparison.Ordinal))
        {
            int space = message.IndexOf(' ', errorMark.Length);
            if (space > 0 && int.TryParse(message.AsSpan(errorMark.Length, space - errorMark.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int code))
            {
                const string descriptionMark = "Description: ";
                int at = message.IndexOf(descriptionMark, space, StringComparison.Ordinal);
                s_LastCode = code;
                s_LastError = at < 0 ? message : message[(at + descriptionMark.Length)..];
            }
        }
        // While the window opens, raylib's lines go to the file only: a failure must read as one sentence.
        if (s_Opening) Log.FileOnly(level >= (int)TraceLogLevel.Warning ? "warning" : "info", "raylib: " + message);
        else if (level >= (int)TraceLogLevel.Warning) Log.Warning("raylib: " + message);
        else Log.Info("raylib: " + message);
        if (!s_Opening) return;
        bool fatal = s_LastCode is ApiUnavailable or VersionUnavailable or FormatUnavailable or PlatformUnavailable
                     || message.Contains("Failed to initialize", StringComparison.Ordinal);
        if (fatal) Fail(Sentence(s_LastCode, s_LastError));
    }

    /// <summary>Says why and ends the program at once: nothing has been changed yet that would need saving.</summary>
    [DoesNotReturn]
    static void Fail(string sentence)
    {
        Log.Failure(sentence);
        Console.Error.Flush();
        if (OperatingSystem.IsWindows()) ExitProcess(ExitCode);
        else ExitNow(ExitCode);
        Environment.Exit(ExitCode);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    static extern void ExitNow(int code);

    [DllImport("kernel32", EntryPoint = "ExitProcess")]
    static extern void ExitProcess(int code);
}
