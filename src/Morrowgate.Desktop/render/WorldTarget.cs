using Raylib_cs;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// The off-screen target the world is drawn into, as big as the window, drawn in its lower-left corner at the
/// frame's render scale (so a change of scale makes nothing). With anti-aliasing it is a multisampled colour and
/// depth pair, resolved after the world into a plain colour texture; without, the colour texture and a depth
/// buffer. The post-processing pass reads <see cref="Colour"/> and scales it to the window. A driver may answer a
/// count of samples with more (a software rasteriser offers 4 for 2, and pays a full price for each): the level
/// then draws without, as a window made for it would have, rather than at twice the price it asked for.
/// </summary>
public sealed unsafe class WorldTarget : IDisposable
{
    uint m_Draw, m_Resolve;
    uint m_ColourSamples, m_DepthSamples;
    Texture2D m_Colour;
    int m_RefusedSamples = -1;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Samples per pixel the driver gave (1 without anti-aliasing); 0 until made.</summary>
    public int Samples { get; private set; }

    /// <summary>Samples asked for last; what was given may differ (more, or 1 where the driver has none).</summary>
    public int SamplesAsked { get; private set; }

    /// <summary>The world's colour after <see cref="End"/>, in its lower-left corner.</summary>
    public Texture2D Colour => m_Colour;

    /// <summary>The framebuffer that draws into <see cref="Colour"/> itself (after <see cref="End"/>: glows added on).</summary>
    public uint ColourFramebuffer => m_Resolve != 0 ? m_Resolve : m_Draw;

    /// <summary>The view drawn this frame, pixels.</summary>
    public int ViewWidth { get; private set; }
    public int ViewHeight { get; private set; }

    /// <summary>Makes (or remakes) the target for that window size and anti-aliasing; false when the driver cannot.</summary>
    public bool Ensure(int width, int height, int samples)
    {
        samples = Math.Max(1, samples);
        // A driver without multisampled buffers (or that refused them) draws the world without anti-aliasing.
        if (samples > 1 && (!GlExtras.Multisample || samples == m_RefusedSamples)) samples = 1;
        if (m_Draw != 0 && width == Width && height == Height && samples == SamplesAsked) return true;
        Release();
        Width = width;
        Height = height;
        SamplesAsked = samples;
        m_Colour = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // Scaled up to the window, the world is filtered; at full size each pixel lands on its own texel.
        Raylib.SetTextureFilter(m_Colour, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(m_Colour, TextureWrap.Clamp);
        if (samples > 1)
        {
            m_Draw = Rlgl.LoadFramebuffer();
            m_ColourSamples = GlExtras.MultisampleBuffer(GlExtras.Rgba8, samples, width, height, out int given);
            m_DepthSamples = GlExtras.MultisampleBuffer(GlExtras.DepthComponent24, samples, width, height, out _);
            Rlgl.FramebufferAttach(m_Draw, m_ColourSamples, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
            Rlgl.FramebufferAttach(m_Draw, m_DepthSamples, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            m_Resolve = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(m_Resolve, m_Colour.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (given == samples && Rlgl.FramebufferComplete(m_Draw) && Rlgl.FramebufferComplete(m_Resolve))
            {
                Samples = given;
                return true;
            }
            Morrowgate.Platform.Log.Info(given != samples
                ? $"anti-aliasing x{samples}: the driver offers x{given} for it; drawn without"
                : $"the world's target with {samples} samples could not be made: drawn without anti-aliasing");
            m_RefusedSamples = samples;
            Release();
            return Ensure(width, height, 1);
        }
        m_Draw = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(m_Draw, m_Colour.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depth = Rlgl.LoadTextureDepth(width, height, true);
        Rlgl.FramebufferAttach(m_Draw, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(m_Draw))
        {
            Morrowgate.Platform.Log.Warning($"the world's target ({width} × {height}) could not be made: the world is drawn straight to the window");
            Release();
            return false;
        }
        Samples = 1;
        return true;
    }

    /// <summary>Binds the target, limits drawing to the view's corner and clears it.</summary>
    public void Begin(int viewWidth, int viewHeight, Color clear)
    {
        ViewWidth = Math.Clamp(viewWidth, 1, Width);
        ViewHeight = Math.Clamp(viewHeight, 1, Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(m_Draw);
        Rlgl.Viewport(0, 0, ViewWidth, ViewHeight);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, ViewWidth, ViewHeight);
        Rlgl.ClearColor(clear.R, clear.G, clear.B, 255);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Resolves the samples into <see cref="Colour"/> and binds the window again.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        if (m_Resolve != 0) GlExtras.ResolveColour(m_Draw, m_Resolve, ViewWidth, ViewHeight);
        Rlgl.DisableFramebuffer();
    }

    void Release()
    {
        if (m_Draw != 0) Rlgl.UnloadFramebuffer(m_Draw);
        if (m_Resolve != 0) Rlgl.UnloadFramebuffer(m_Resolve);
        GlExtras.DeleteBuffer(m_ColourSamples);
        if (m_Colour.Id != 0) Rlgl.UnloadTexture(m_Colour.Id);
        m_Draw = m_Resolve = m_ColourSamples = m_DepthSamples = 0;
        m_Colour = default;
        Samples = 0;
    }

    public void Dispose() => Release();
}
