using System.Numerics;
using Morrowgate.Desktop.UI;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Morrowgate.Platform.UI;
using Morrowgate.UI;
using Raylib_cs;
using RenderBlend = Morrowgate.Platform.Render.BlendMode;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// Draws every live particle as a soft round quad facing the screen, tested against the world's depth but not
/// writing it. Particles of one batch (one effect kind) go out together in one draw, so a busy fight costs a
/// few draws however many effects play. Nothing here allocates per frame.
/// </summary>
public sealed class ParticleRenderer
{
    const int MaxBatches = 8;

    public int DrawCalls { get; private set; }
    public int Particles { get; private set; }

    public void Draw(in WorldView view)
    {
        DrawCalls = 0;
        Particles = 0;
        var systems = ParticleSystem.All;
        if (systems.Count == 0) return;
        var texture = UiRenderer.TextureOf(SoftDot());
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int batch = 0; batch < MaxBatches; batch++)
        {
            // Blended smoke first and glowing sparks after it, each in one go.
            for (int pass = 0; pass < 2; pass++)
            {
                var blend = pass == 0 ? RenderBlend.Alpha : RenderBlend.Additive;
                bool begun = false;
                for (int i = 0; i < systems.Count; i++)
                {
                    var system = systems[i];
                    if (system.Batch % MaxBatches != batch || system.Blend != blend || system.AliveCount == 0) continue;
                    if (!begun)
                    {
                        begun = true;
                        Raylib.BeginBlendMode(blend == RenderBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                        Rlgl.SetTexture(texture.Id);
                        Rlgl.Begin(DrawMode.Quads);
                    }
                    Emit(system, view.Right, view.Up, blend == RenderBlend.Additive);
                }
                if (!begun) continue;
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetTexture(0);
                Raylib.EndBlendMode();
                DrawCalls++;
            }
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void Emit(ParticleSystem system, Vector3 right, Vector3 up, bool additive)
    {
        var c = system.StartColor;
        var positions = system.Positions;
        for (int i = 0; i < positions.Length; i++)
        {
            float f = system.LifeFraction(i);
            float fade = 1f - f;
            float half = system.SizeOf(i) * 0.5f;
            if (half <= 0f) continue;
            // Glows fade by dimming (additive), smoke by thinning (alpha).
            if (additive) Rlgl.Color4f(c.R * fade, c.G * fade, c.B * fade, c.A * fade);
            else Rlgl.Color4f(c.R, c.G, c.B, c.A * fade * (0.6f + 0.4f * fade));
            var p = positions[i];
            var r = right * half;
            var u = up * half;
            Rlgl.TexCoord2f(0f, 0f); Vertex(p - r + u);
            Rlgl.TexCoord2f(0f, 1f); Vertex(p - r - u);
            Rlgl.TexCoord2f(1f, 1f); Vertex(p + r - u);
            Rlgl.TexCoord2f(1f, 0f); Vertex(p + r + u);
            Particles++;
        }
    }

    // A round dot, dense in the middle and fading smoothly to nothing at its rim.
    static UiSprite SoftDot() => UiSprites.Get("fx-soft-dot", 64, 64, 0.5f, 0.5f, static (px, py) =>
    {
        float a = Math.Clamp(1f - MathF.Sqrt(px * px + py * py) / 31f, 0f, 1f);
        return new Rgba(1f, 1f, 1f, a * a * (3f - 2f * a));
    });

    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
