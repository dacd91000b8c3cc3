using Morrowgate.Platform.Render;
using Morrowgate.Settings;
using Raylib_cs;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// A whole frame's world: the scene and its particles drawn into the <see cref="WorldTarget"/> at the render scale
/// and with the level's anti-aliasing, taken to the window by the <see cref="PostProcess"/> (grade, vignette and
/// bloom where the level has them), then the floating bars and their numbers at the window's own resolution, like
/// the interface drawn after. A level without post-processing or anti-aliasing at full scale draws straight to the
/// window and skips the copy. The scale comes from the <see cref="ResolutionScaler"/>, fed by the caller with each
/// frame's work (<see cref="NoteFrame"/>).
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    readonly WorldTarget m_Target = new();
    readonly PostProcess m_Post = new();
    bool m_TargetRefused;
    int m_Level = int.MinValue;

    public FrameRenderer(SceneRenderer world)
    {
        World = world;
        Presentation = new PresentationRenderer();
    }

    public SceneRenderer World { get; }
    public PresentationRenderer Presentation { get; }
    public ResolutionScaler Scaler { get; } = new();

    /// <summary>The scale the world was drawn at last frame (1 when straight to the window).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The world's view last frame, pixels.</summary>
    public int ViewWidth { get; private set; }
    public int ViewHeight { get; private set; }

    /// <summary>Anti-aliasing samples the world had last frame (1: none), and those the level asked for: a driver may give more.</summary>
    public int Samples { get; private set; } = 1;
    public int SamplesAsked { get; private set; } = 1;

    /// <summary>Whether last frame went through the target (and the post-processing pass).</summary>
    public bool UsedTarget { get; private set; }

    /// <summary>Measurements only: draw with this many anti-aliasing samples whatever the level says.</summary>
    public int? SamplesOverride { get; set; }

    /// <summary>Off only to weigh them: no grade and vignette, no bloom, whatever the level says.</summary>
    public bool PostProcessing { get; set; } = true;
    public bool Bloom { get; set; } = true;

    /// <summary>Blur passes of the bloom last frame.</summary>
    public int BloomPasses => m_Post.BloomPasses;

    public int DrawCalls => World.DrawCalls + Presentation.DrawCalls + (UsedTarget ? 1 + m_Post.BloomPasses + (m_Post.BloomPasses > 0 ? 1 : 0) : 0);

    /// <summary>Draws the world into the current frame (between BeginDrawing and EndDrawing) at the window's size.</summary>
    public void Draw(int width, int height)
    {
        var options = GraphicsQuality.Current;
        float scale = Scaler.Scale;
        int samples = Math.Max(1, SamplesOverride ?? options.AntiAliasingSamples);
        SamplesAsked = samples;
        // A new level starts again with all it asks for.
        if (options.Level != m_Level)
        {
            m_Level = options.Level;
            Scaler.Reset(Scaler.Scale);
        }
        if (!Scaler.SamplesAllowed) samples = 1;
        Scaler.HasSamples = samples > 1;
        bool grade = PostProcessing && options.PostProcessing, bloom = Bloom && options.Bloom;
        bool throughTarget = !m_TargetRefused && (scale < 1f || grade || bloom || samples > 1);
        if (throughTarget && !m_Target.Ensure(width, height, samples))
        {
            m_TargetRefused = true;
            throughTarget = false;
        }
        UsedTarget = throughTarget;
        if (!throughTarget)
        {
            Scale = 1f;
            Samples = 1;
            ViewWidth = width;
            ViewHeight = height;
            Raylib.ClearBackground(SceneRenderer.ClearColor);
            World.Draw(width, height);
            Presentation.DrawParticles(width, height);
        }
        else
        {
            int viewWidth = Math.Max(1, (int)MathF.Round(width * scale));
            int viewHeight = Math.Max(1, (int)MathF.Round(height * scale));
            Scale = scale;
            Samples = m_Target.Samples;
            ViewWidth = viewWidth;
            ViewHeight = viewHeight;
            m_Target.Begin(viewWidth, viewHeight, SceneRenderer.ClearColor);
            World.Draw(viewWidth, viewHeight);
            Presentation.DrawParticles(viewWidth, viewHeight);
            m_Target.End();
            m_Post.Compose(m_Target, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), grade, bloom);
        }
        Presentation.DrawBars(width, height);
        FrameReport.WorldScale = Camera.Main != null ? Scale : 0f;
    }

    /// <summary>
    /// After the frame was shown: how long its work took (update, drawing, swap; not the wait for the frame cap)
    /// against the frame's budget, both in milliseconds.
    /// </summary>
    public void NoteFrame(double workMs, double budgetMs) => Scaler.Note(workMs, budgetMs);

    public void Dispose()
    {
        m_Target.Dispose();
        m_Post.Dispose();
        World.Dispose();
    }
}
