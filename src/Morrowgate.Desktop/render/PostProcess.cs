using System.Numerics;
using Raylib_cs;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// Takes the world from its target to the window. Always: scaled up from the render scale with a bilinear filter.
/// With post-processing (levels 1 and 2): a moonlit grade (cool shadows, a little more contrast and colour) and a
/// vignette, in the same pass. With bloom (level 2): what glows brighter than a threshold is cut out at a quarter
/// of the view's size, blurred there in one pass, and added back: every pixel of the window pays one more fetch,
/// the blur only a sixteenth of them. Quads are drawn in clip space with GL's corner at the lower left, so
/// nothing is flipped on the way.
/// </summary>
public sealed unsafe class PostProcess : IDisposable
{
    const int BloomDivisor = 4;
    const float BloomThreshold = 0.7f;
    const float BloomStrength = 0.65f;
    const float BlurSpread = 1.5f;

    readonly Shader m_Plain, m_Graded, m_GradedBloom, m_Bright, m_Blur;
    readonly int m_UvPlain, m_UvGraded, m_UvGradedBloom, m_BloomUv, m_BloomTexture, m_BloomStrength;
    readonly int m_BrightUv, m_BrightTexel, m_BrightThreshold;
    readonly int m_BlurUv, m_BlurStep;
    RenderTexture2D m_BloomA, m_BloomB;
    int m_BloomWidth, m_BloomHeight;

    public PostProcess()
    {
        m_Plain = Raylib.LoadShaderFromMemory(null, Composite(false, false));
        m_Graded = Raylib.LoadShaderFromMemory(null, Composite(true, false));
        m_GradedBloom = Raylib.LoadShaderFromMemory(null, Composite(true, true));
        m_Bright = Raylib.LoadShaderFromMemory(null, BrightSource);
        m_Blur = Raylib.LoadShaderFromMemory(null, BlurSource);
        m_UvPlain = Raylib.GetShaderLocation(m_Plain, "uvMax");
        m_UvGraded = Raylib.GetShaderLocation(m_Graded, "uvMax");
        m_UvGradedBloom = Raylib.GetShaderLocation(m_GradedBloom, "uvMax");
        m_BloomUv = Raylib.GetShaderLocation(m_GradedBloom, "bloomUvMax");
        m_BloomTexture = Raylib.GetShaderLocation(m_GradedBloom, "bloomTexture");
        m_BloomStrength = Raylib.GetShaderLocation(m_GradedBloom, "bloomStrength");
        m_BrightUv = Raylib.GetShaderLocation(m_Bright, "uvMax");
        m_BrightTexel = Raylib.GetShaderLocation(m_Bright, "texel");
        m_BrightThreshold = Raylib.GetShaderLocation(m_Bright, "threshold");
        m_BlurUv = Raylib.GetShaderLocation(m_Blur, "uvMax");
        m_BlurStep = Raylib.GetShaderLocation(m_Blur, "step");
    }

    /// <summary>Blur passes drawn last frame (0 without bloom).</summary>
    public int BloomPasses { get; private set; }

    /// <summary>Draws the world's view from the target over the whole window.</summary>
    public void Compose(WorldTarget target, int windowWidth, int windowHeight, bool grade, bool bloom)
    {
        BloomPasses = 0;
        var uvMax = new Vector2(target.ViewWidth / (float)target.Width, target.ViewHeight / (float)target.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();

        bool bloomed = grade && bloom && EnsureBloom(target.Width, target.Height);
        Vector2 bloomUv = default;
        if (bloomed)
        {
            int w = Math.Max(1, target.ViewWidth / BloomDivisor), h = Math.Max(1, target.ViewHeight / BloomDivisor);
            bloomUv = new Vector2(w / (float)m_BloomWidth, h / (float)m_BloomHeight);
            var texel = new Vector2(1f / target.Width, 1f / target.Height);
            // Bright parts, a quarter of the size, each pixel the mean of four filtered fetches (sixteen texels).
            Pass(m_BloomA, w, h, m_Bright, target.Colour);
            SetVec2(m_Bright, m_BrightUv, uvMax);
            SetVec2(m_Bright, m_BrightTexel, texel);
            SetFloat(m_Bright, m_BrightThreshold, BloomThreshold);
            Quad(Vector2.One);
            EndPass();
            // One blur both ways at once, nine filtered fetches a texel and a half apart: a wide glow from one small
            // pass (each pass waits for the one before it, which costs a software rasteriser more than its pixels).
            var step = new Vector2(BlurSpread / m_BloomWidth, BlurSpread / m_BloomHeight);
            Blur(m_BloomA, m_BloomB, w, h, bloomUv, step);
            // Drawn well below the window's size, the glow is added to the world at the world's size: one fetch
            // for each of its pixels rather than one more for each of the window's.
            if ((long)windowWidth * windowHeight > 2L * target.ViewWidth * target.ViewHeight)
            {
                AddInto(target, bloomUv);
                bloomed = false;
            }
        }

        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        var shader = bloomed ? m_GradedBloom : grade ? m_Graded : m_Plain;
        Raylib.BeginShaderMode(shader);
        SetVec2(shader, bloomed ? m_UvGradedBloom : grade ? m_UvGraded : m_UvPlain, uvMax);
        if (bloomed)
        {
            Raylib.SetShaderValueTexture(shader, m_BloomTexture, m_BloomB.Texture);
            SetVec2(shader, m_BloomUv, bloomUv);
            SetFloat(shader, m_BloomStrength, BloomStrength);
        }
        Rlgl.SetTexture(target.Colour.Id);
        Quad(Vector2.One);
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);

        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    void AddInto(WorldTarget target, Vector2 bloomUv)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.ColourFramebuffer);
        Rlgl.Viewport(0, 0, target.ViewWidth, target.ViewHeight);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        byte strength = (byte)Math.Clamp((int)MathF.Round(BloomStrength * 255f), 0, 255);
        Rlgl.SetTexture(m_BloomB.Texture.Id);
        Quad(bloomUv, strength);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableColorBlend();
        Rlgl.DisableFramebuffer();
    }

    void Blur(RenderTexture2D from, RenderTexture2D to, int w, int h, Vector2 uvMax, Vector2 step)
    {
        Pass(to, w, h, m_Blur, from.Texture);
        SetVec2(m_Blur, m_BlurUv, uvMax);
        SetVec2(m_Blur, m_BlurStep, step);
        Quad(Vector2.One);
        EndPass();
        BloomPasses++;
    }

    static void Pass(RenderTexture2D into, int w, int h, Shader shader, Texture2D from)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(into.Id);
        Rlgl.Viewport(0, 0, w, h);
        Raylib.BeginShaderMode(shader);
        Rlgl.SetTexture(from.Id);
    }

    static void EndPass()
    {
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.DisableFramebuffer();
    }

    // The view's quad in clip space, its texture coordinates from the lower-left corner to the view's share, its
    // colour a grey of that brightness (what an additive pass weighs its texture by).
    static void Quad(Vector2 uv, byte brightness = 255)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(brightness, brightness, brightness, 255);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(-1f, -1f);
        Rlgl.TexCoord2f(uv.X, 0f);
        Rlgl.Vertex2f(1f, -1f);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(1f, 1f);
        Rlgl.TexCoord2f(0f, uv.Y);
        Rlgl.Vertex2f(-1f, 1f);
        Rlgl.End();
    }

    bool EnsureBloom(int width, int height)
    {
        int w = Math.Max(1, width / BloomDivisor), h = Math.Max(1, height / BloomDivisor);
        if (w == m_BloomWidth && h == m_BloomHeight && m_BloomA.Id != 0) return true;
        ReleaseBloom();
        m_BloomA = Raylib.LoadRenderTexture(w, h);
        m_BloomB = Raylib.LoadRenderTexture(w, h);
        if (m_BloomA.Id == 0 || m_BloomB.Id == 0)
        {
            ReleaseBloom();
            return false;
        }
        foreach (var t in new[] { m_BloomA.Texture, m_BloomB.Texture })
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
        m_BloomWidth = w;
        m_BloomHeight = h;
        return true;
    }

    void ReleaseBloom()
    {
        if (m_BloomA.Id != 0) Raylib.UnloadRenderTexture(m_BloomA);
        if (m_BloomB.Id != 0) Raylib.UnloadRenderTexture(m_BloomB);
        m_BloomA = m_BloomB = default;
        m_BloomWidth = m_BloomHeight = 0;
    }

    static void SetVec2(Shader shader, int loc, Vector2 value) => Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec2);

    static void SetFloat(Shader shader, int loc, float value) => Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);

    public void Dispose()
    {
        ReleaseBloom();
        Raylib.UnloadShader(m_Plain);
        Raylib.UnloadShader(m_Graded);
        Raylib.UnloadShader(m_GradedBloom);
        Raylib.UnloadShader(m_Bright);
        Raylib.UnloadShader(m_Blur);
    }

    static string Composite(bool grade, bool bloom) =>
        "#version 330\n" + (grade ? "#define GRADE 1\n" : "") + (bloom ? "#define BLOOM 1\n" : "") + CompositeBody;

    const string CompositeBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 uvMax;
        #ifdef BLOOM
        uniform sampler2D bloomTexture;
        uniform vec2 bloomUvMax;
        uniform float bloomStrength;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord * uvMax).rgb;
        #ifdef BLOOM
            c += texture(bloomTexture, fragTexCoord * bloomUvMax).rgb * bloomStrength;
        #endif
        #ifdef GRADE
            // Moonlight: the darks lean blue, the mids gain a little contrast and colour, the corners fall away.
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(l), c, 1.15);
            c = c + (c - 0.42) * 0.12 * (1.0 - c);
            c += vec3(-0.006, 0.0, 0.018) * (1.0 - smoothstep(0.0, 0.35, l));
            vec2 d = fragTexCoord - 0.5;
            c *= 1.0 - dot(d, d) * 0.45;
        #endif
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    // Four filtered fetches at the corners of a texel's neighbourhood: the mean of sixteen texels, kept above a
    // soft threshold so that only what glows goes on.
    const string BrightSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 uvMax;
        uniform vec2 texel;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord * uvMax;
            vec2 limit = uvMax - texel * 0.5;
            vec3 c = texture(texture0, min(uv + texel * vec2(-1.0, -1.0), limit)).rgb
                + texture(texture0, min(uv + texel * vec2(1.0, -1.0), limit)).rgb
                + texture(texture0, min(uv + texel * vec2(-1.0, 1.0), limit)).rgb
                + texture(texture0, min(uv + texel * vec2(1.0, 1.0), limit)).rgb;
            c *= 0.25;
            float peak = max(c.r, max(c.g, c.b));
            float keep = smoothstep(threshold, threshold + 0.25, peak);
            finalColor = vec4(c * keep, 1.0);
        }
        """;

    // Nine filtered fetches on a square a texel and a half apart (thirty-six texels, weighted 1-2-1 each way), never
    // past the view's corner.
    const string BlurSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 uvMax;
        uniform vec2 step;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord * uvMax;
            vec2 limit = uvMax - step * 0.34;
            vec3 c = vec3(0.0);
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                {
                    float weight = (x == 0 ? 2.0 : 1.0) * (y == 0 ? 2.0 : 1.0);
                    c += texture(texture0, clamp(uv + step * vec2(x, y), vec2(0.0), limit)).rgb * weight;
                }
            finalColor = vec4(c / 16.0, 1.0);
        }
        """;
}
