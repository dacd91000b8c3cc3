using System.Runtime.InteropServices;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// The few OpenGL calls raylib does not wrap and the off-screen targets need: multisampled render buffers (the
/// levels' anti-aliasing, which raylib only offers for the window, and only when it is made), the depth
/// comparison of the sun's shadow map, and a framebuffer that draws no colour. Each is looked up once in the
/// system's OpenGL library (or through its loader for the newer ones); a missing one leaves <see cref="Multisample"/>
/// or <see cref="DepthCompare"/> false and the caller goes without.
/// </summary>
static unsafe class GlExtras
{
    public const int Renderbuffer = 0x8D41;
    public const int Rgba8 = 0x8058;
    public const int DepthComponent24 = 0x81A6;
    public const int RenderbufferSamples = 0x8CAB;
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int Lequal = 0x0203;
    public const int None = 0;
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int ColorBufferBit = 0x4000;
    public const int Nearest = 0x2600;

    static readonly nint s_Library = LoadLibrary();
    static readonly delegate* unmanaged<byte*, nint> s_Loader = (delegate* unmanaged<byte*, nint>)Export(
        OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB");

    static readonly delegate* unmanaged<int, uint*, void> s_GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
    static readonly delegate* unmanaged<int, uint*, void> s_DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
    static readonly delegate* unmanaged<int, uint, void> s_BindRenderbuffer = (delegate* unmanaged<int, uint, void>)Find("glBindRenderbuffer");
    static readonly delegate* unmanaged<int, int, int, int, int, void> s_RenderbufferStorageMultisample =
        (delegate* unmanaged<int, int, int, int, int, void>)Find("glRenderbufferStorageMultisample");
    static readonly delegate* unmanaged<int, int, int*, void> s_GetRenderbufferParameteriv =
        (delegate* unmanaged<int, int, int*, void>)Find("glGetRenderbufferParameteriv");
    static readonly delegate* unmanaged<int, int, int, void> s_TexParameteri = (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");
    static readonly delegate* unmanaged<int, uint, void> s_BindTexture = (delegate* unmanaged<int, uint, void>)Find("glBindTexture");
    static readonly delegate* unmanaged<int, void> s_DrawBuffer = (delegate* unmanaged<int, void>)Find("glDrawBuffer");
    static readonly delegate* unmanaged<int, void> s_ReadBuffer = (delegate* unmanaged<int, void>)Find("glReadBuffer");
    static readonly delegate* unmanaged<int, uint, void> s_BindFramebuffer = (delegate* unmanaged<int, uint, void>)Find("glBindFramebuffer");
    static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> s_BlitFramebuffer =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Find("glBlitFramebuffer");

    /// <summary>Multisampled render buffers can be made (GL 3.0).</summary>
    public static bool Multisample => s_GenRenderbuffers != null && s_BindRenderbuffer != null && s_RenderbufferStorageMultisample != null
        && s_DeleteRenderbuffers != null && s_BindFramebuffer != null && s_BlitFramebuffer != null;

    /// <summary>A depth texture can compare in the sampler (a filtered comparison: soft edges for one fetch).</summary>
    public static bool DepthCompare => s_TexParameteri != null && s_BindTexture != null && s_DrawBuffer != null && s_ReadBuffer != null;

    /// <summary>A render buffer of that format and sample count; returns its id and the samples the driver gave.</summary>
    public static uint MultisampleBuffer(int format, int samples, int width, int height, out int given)
    {
        uint id = 0;
        s_GenRenderbuffers(1, &id);
        s_BindRenderbuffer(Renderbuffer, id);
        s_RenderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        given = samples;
        if (s_GetRenderbufferParameteriv != null)
        {
            int got = 0;
            s_GetRenderbufferParameteriv(Renderbuffer, RenderbufferSamples, &got);
            given = got;
        }
        s_BindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    public static void DeleteBuffer(uint id)
    {
        if (id == 0 || s_DeleteRenderbuffers == null) return;
        s_DeleteRenderbuffers(1, &id);
    }

    /// <summary>
    /// Copies the colour of a rectangle from the lower-left corner of one framebuffer to the same place of another
    /// (resolving its samples when the first is multisampled), then binds the second for drawing and reading.
    /// </summary>
    public static void ResolveColour(uint from, uint to, int width, int height)
    {
        s_BindFramebuffer(ReadFramebuffer, from);
        s_BindFramebuffer(DrawFramebuffer, to);
        s_BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        s_BindFramebuffer(Framebuffer, to);
    }

    /// <summary>Makes a depth texture answer a shadow sampler's comparison: 1 where the reference is nearer, filtered.</summary>
    public static void CompareDepth(uint texture)
    {
        s_BindTexture(Texture2D, texture);
        s_TexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        s_TexParameteri(Texture2D, TextureCompareFunc, Lequal);
        s_BindTexture(Texture2D, 0);
    }

    /// <summary>The bound framebuffer draws and reads no colour (a depth-only target is complete only so).</summary>
    public static void NoColour()
    {
        s_DrawBuffer(None);
        s_ReadBuffer(None);
    }

    static nint Find(string name)
    {
        nint found = Export(name);
        if (found != 0 || s_Loader == null) return found;
        var bytes = stackalloc byte[name.Length + 1];
        for (int i = 0; i < name.Length; i++) bytes[i] = (byte)name[i];
        bytes[name.Length] = 0;
        found = s_Loader(bytes);
        // wglGetProcAddress answers 1, 2, 3 or −1 for "no" on some drivers.
        return found is > 3 or < -1 ? found : 0;
    }

    static nint Export(string name) => s_Library != 0 && NativeLibrary.TryGetExport(s_Library, name, out var address) ? address : 0;

    static nint LoadLibrary()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in libraries)
            if (NativeLibrary.TryLoad(name, out var library)) return library;
        return 0;
    }
}
