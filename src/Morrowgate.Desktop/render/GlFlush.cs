using System.Runtime.InteropServices;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// OpenGL's glFlush, which raylib does not wrap: it hands what was drawn so far to the driver at once. A software
/// renderer then fills those pixels on its worker threads while this thread is still sending the rest of the
/// frame; a graphics card only starts a little sooner. Without an OpenGL library to find it in, it does nothing.
/// </summary>
static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> s_Flush = Resolve();

    public static void Now()
    {
        if (s_Flush != null) s_Flush();
    }

    static delegate* unmanaged<void> Resolve()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in libraries)
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var flush))
                return (delegate* unmanaged<void>)flush;
        return null;
    }
}
