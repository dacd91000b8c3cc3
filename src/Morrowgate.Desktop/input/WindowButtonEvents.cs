using System.Runtime.InteropServices;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Raylib_cs;
using MouseButton = Morrowgate.Platform.Input.MouseButton;

namespace Morrowgate.Desktop.Input;

/// <summary>
/// The mouse buttons as the window system tells them, one event at a time. raylib keeps only each button's
/// latest state, so a click that goes down and up between two of its polls never shows; GLFW, which raylib
/// carries inside its library, calls back on every change. Its functions are not exported, but the Linux build
/// keeps their symbols: their addresses are found from the library file's symbol table, measured from an
/// exported function, and our callback is put in front of raylib's, which it calls in turn. The installation
/// checks that what it replaced is raylib's own callback, and gives up (the buttons are then sampled once a
/// frame as before) on any other platform or build.
/// </summary>
public static unsafe class WindowButtonEvents
{
    const int Capacity = 64;
    static readonly ButtonEvent[] s_Events = new ButtonEvent[Capacity];
    [ProcessWide("the window's button events between two frames; belongs to the window")]
    static int s_Count;
    static nint s_RaylibCallback;
    [ProcessWide("belongs to the window and the machine, which live as long as the process")]
    static bool s_Tried;

    /// <summary>Whether the window's own button events are read (else the buttons are sampled once a frame).</summary>
    [field: ProcessWide("belongs to the window and the machine, which live as long as the process")]
    public static bool Installed { get; private set; }

    /// <summary>Why not, when they are not.</summary>
    [field: ProcessWide("belongs to the window and the machine, which live as long as the process")]
    public static string Problem { get; private set; } = "";

    /// <summary>Once the window is open: puts the callback in place, or tells once in the log why it cannot.</summary>
    public static void TryInstall()
    {
        if (s_Tried) return;
        s_Tried = true;
        Installed = Install(out var problem);
        Problem = problem;
        Log.Info(Installed ? "input: mouse buttons read from the window's events"
            : "input: mouse buttons sampled once a frame (" + problem + ")");
    }

    /// <summary>Hands over this frame's events in order and forgets them.</summary>
    public static ReadOnlySpan<ButtonEvent> Drain()
    {
        int count = s_Count;
        s_Count = 0;
        return new ReadOnlySpan<ButtonEvent>(s_Events, 0, count);
    }

    static bool Install(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux())
        {
            problem = "this platform's raylib keeps no symbols";
            return false;
        }
        var path = LoadedLibraryPath("libraylib");
        if (path == null)
        {
            problem = "raylib's library file was not found";
            return false;
        }
        var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "MouseButtonCallback");
        if (symbols == null)
        {
            problem = "raylib's library has no symbol table";
            return false;
        }
        if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow))
        {
            problem = "raylib's exports could not be read";
            return false;
        }
        if (!symbols.TryGetValue("InitWindow", out ulong initAt) || !symbols.TryGetValue("glfwGetCurrentContext", out ulong contextAt)
            || !symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong setAt) || !symbols.TryGetValue("MouseButtonCallback", out ulong raylibAt))
        {
            problem = "raylib's library lacks the window functions";
            return false;
        }
        nint load = initWindow - (nint)initAt;
        var getContext = (delegate* unmanaged<nint>)(load + (nint)contextAt);
        var setCallback = (delegate* unmanaged<nint, nint, nint>)(load + (nint)setAt);
        nint window = getContext();
        if (window == 0)
        {
            problem = "no window is open";
            return false;
        }
        nint previous = setCallback(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
        if (previous != load + (nint)raylibAt)
        {
            // Not the callback we expected to sit in front of: put it back and stay out of the way.
            setCallback(window, previous);
            problem = "the window's button callback is not raylib's";
            return false;
        }
        s_RaylibCallback = previous;
        return true;
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW: 1 is a press, 0 a release, buttons 0 to 2 are left, right and middle as in the game; the pointer
        // is where raylib's own callback last put it.
        if (s_Count < Capacity && action is 0 or 1 && button is >= 0 and <= (int)MouseButton.Middle)
            s_Events[s_Count++] = new ButtonEvent((MouseButton)button, action == 1, Raylib.GetMousePosition());
        if (s_RaylibCallback != 0) ((delegate* unmanaged<nint, int, int, int, void>)s_RaylibCallback)(window, button, action, mods);
    }

    static string? LoadedLibraryPath(string name)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int at = line.IndexOf('/');
                if (at < 0) continue;
                var path = line[at..];
                if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal) && File.Exists(path)) return path;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }
}
