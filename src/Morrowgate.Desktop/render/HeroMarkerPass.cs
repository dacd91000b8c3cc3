using System.Numerics;
using Morrowgate.Presentation;
using Raylib_cs;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// The heroes' marks (<see cref="HeroMarkers"/>) drawn after everything else in the world and without the depth
/// test, so no zombie, warning or puddle hides them: a solid ring and a pointer over the head for the player's
/// own hero, a dashed ring for each ally. A hero who is down shows a faint ring.
/// </summary>
public sealed class HeroMarkerPass : IWorldPass
{
    const int Segments = 40;
    const int Dashes = 8;
    const float Lift = 0.06f;

    public void Draw(SceneRenderer renderer, in WorldFrame view)
    {
        var marks = HeroMarkers.Current;
        if (marks.IsEmpty) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        // The camera's right and up in the world, for the pointer that faces the screen.
        var v = view.View;
        var right = Vector3.Normalize(new Vector3(v.M11, v.M21, v.M31));
        var up = Vector3.Normalize(new Vector3(v.M12, v.M22, v.M32));
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < marks.Length; i++)
        {
            var m = marks[i];
            var c = m.Color;
            float alpha = m.Down ? c.A * 0.35f : c.A;
            var p = m.Position + new Vector3(0f, Lift, 0f);
            if (m.Local)
            {
                // A dark edge under the gold so the ring reads on light floors and on warnings alike.
                Ring(p, 0.98f, 1.1f, 0, Segments, 0f, 0f, 0f, alpha * 0.6f);
                Ring(p, 0.8f, 0.98f, 0, Segments, c.R, c.G, c.B, alpha);
                if (!m.Down) Pointer(m.Position + new Vector3(0f, 3.05f, 0f), right, up, c.R, c.G, c.B, alpha);
            }
            else
            {
                for (int d = 0; d < Dashes; d++)
                    Ring(p, 0.7f, 0.84f, d * Segments / Dashes, d * Segments / Dashes + Segments / Dashes / 2 + 1, c.R, c.G, c.B, alpha);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    // Part of a flat ring around the point, from one segment to another of the full circle.
    static void Ring(Vector3 p, float inner, float outer, int from, int to, float r, float g, float b, float a)
    {
        Rlgl.Color4f(r, g, b, a);
        for (int k = from; k < to; k++)
        {
            float t0 = k * 2f * MathF.PI / Segments, t1 = (k + 1) * 2f * MathF.PI / Segments;
            var i0 = p + new Vector3(MathF.Sin(t0) * inner, 0f, MathF.Cos(t0) * inner);
            var o0 = p + new Vector3(MathF.Sin(t0) * outer, 0f, MathF.Cos(t0) * outer);
            var i1 = p + new Vector3(MathF.Sin(t1) * inner, 0f, MathF.Cos(t1) * inner);
            var o1 = p + new Vector3(MathF.Sin(t1) * outer, 0f, MathF.Cos(t1) * outer);
            V(i0); V(o0); V(o1);
            V(i0); V(o1); V(i1);
        }
    }

    // A triangle pointing down at the hero, facing the camera, with a dark rim.
    static void Pointer(Vector3 tip, Vector3 right, Vector3 up, float r, float g, float b, float a)
    {
        Rlgl.Color4f(0f, 0f, 0f, a * 0.7f);
        V(tip - up * 0.08f); V(tip + up * 0.55f - right * 0.38f); V(tip + up * 0.55f + right * 0.38f);
        Rlgl.Color4f(r, g, b, a);
        V(tip); V(tip + up * 0.46f - right * 0.28f); V(tip + up * 0.46f + right * 0.28f);
    }

    static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
