using System.Numerics;
using System.Runtime.InteropServices;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Raylib_cs;

namespace Morrowgate.Desktop.UI;

/// <summary>
/// Draws the interface tree after the 3D scene: lays every canvas out, then paints the draw list — plain
/// rectangles, sprites (uploaded once as textures and cached by sprite), nine-sliced and filled images, and
/// texts glyph by glyph with their rich-text colours and shadows. Nothing is allocated in a steady frame.
/// </summary>
public static class UiRenderer
{
    [ProcessWide("the window's textures, uploaded once for the window's life")]
    static readonly Dictionary<int, Texture2D> s_Textures = new();

    public static int TextureCount => s_Textures.Count;

    /// <summary>Milliseconds the last frame spent laying the tree out, and issuing its draw calls.</summary>
    [field: ProcessWide("the window's last frame figures, for its report")]
    public static double LastLayoutMs { get; private set; }
    [field: ProcessWide("the window's last frame figures, for its report")]
    public static double LastDrawMs { get; private set; }

    /// <summary>Draw commands of the last frame.</summary>
    [field: ProcessWide("the window's last frame figures, for its report")]
    public static int LastCommandCount { get; private set; }

    /// <summary>Lays out and draws every canvas; call between BeginDrawing and EndDrawing, after the 3D pass.</summary>
    public static void Draw()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var list = UiSystem.Layout();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The fonts need the window's GL context, so the first drawn frame loads them if nobody did.
        if (!UiFont.IsLoaded && Raylib.IsWindowReady()) UiFont.Load();
        var font = UiFont.IsLoaded ? UiFont.Current : null;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            if (cmd.Image != null) DrawImage(cmd);
            else if (cmd.Text != null && font != null) DrawText(cmd, font);
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastLayoutMs = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastDrawMs = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastCommandCount = commands.Length;
    }

    static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    static void DrawImage(in UiDrawCommand cmd)
    {
        var image = cmd.Image!;
        var color = ToColor(cmd.Color);
        var sprite = image.Sprite;
        var dst = new Rectangle(cmd.X, cmd.Y, cmd.Width, cmd.Height);
        bool filled = image.Type == UiImageType.Filled;
        float fill = filled ? image.FillAmount : 1f;
        if (fill <= 0f) return;

        if (filled && image.FillMethod == UiFillMethod.Radial360 && fill < 1f)
        {
            var tex = sprite == null || sprite.IsDestroyed ? default : TextureOf(sprite);
            DrawRadial(tex, sprite != null && !sprite.IsDestroyed, dst, fill, color);
            return;
        }

        if (sprite == null || sprite.IsDestroyed)
        {
            if (filled) dst = FillRect(dst, image.FillMethod, fill);
            Raylib.DrawRectangleRec(dst, color);
            return;
        }

        var texture = TextureOf(sprite);
        var border = sprite.Border;
        bool sliced = !border.IsZero && (image.Type == UiImageType.Sliced || filled);
        if (sliced)
        {
            // A filled nine-slice image shrinks instead of being cut, so a bar keeps its round ends.
            if (filled)
            {
                if (image.FillMethod == UiFillMethod.Horizontal)
                    dst.Width = MathF.Max(dst.Width * fill, MathF.Min(dst.Height, dst.Width));
                else
                {
                    float h = dst.Height * fill;
                    dst.Y += dst.Height - h;
                    dst.Height = h;
                }
            }
            DrawSliced(texture, sprite, dst, image.BorderScale * cmd.ScaleX, color);
            return;
        }

        var src = new Rectangle(0, 0, sprite.Width, sprite.Height);
        if (filled)
        {
            if (image.FillMethod == UiFillMethod.Horizontal) src.Width *= fill;
            else
            {
                src.Y = sprite.Height * (1f - fill);
                src.Height *= fill;
            }
            dst = FillRect(dst, image.FillMethod, fill);
        }
        Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, color);
    }

    const int RadialSegments = 72;

    /// <summary>
    /// A clockwise sweep from twelve o'clock over that fraction of a turn: a fan of triangles from the centre to the
    /// rectangle's edge, each corner of the texture mapped where it lies, so a ring sprite reads as a charge ring.
    /// </summary>
    static void DrawRadial(Texture2D texture, bool textured, Rectangle dst, float fill, Color color)
    {
        int segments = Math.Max(1, (int)MathF.Ceiling(RadialSegments * fill));
        float cx = dst.X + dst.Width * 0.5f, cy = dst.Y + dst.Height * 0.5f;
        float hw = dst.Width * 0.5f, hh = dst.Height * 0.5f;
        Rlgl.CheckRenderBatchLimit(segments * 3);
        // A change of drawing mode starts a draw with the default texture, so the texture is bound after it.
        Rlgl.Begin(Triangles);
        Rlgl.SetTexture(textured ? texture.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        float step = fill * MathF.Tau / segments;
        EdgePoint(0f, hw, hh, out float px, out float py);
        for (int i = 1; i <= segments; i++)
        {
            EdgePoint(step * i, hw, hh, out float qx, out float qy);
            // raylib keeps triangles wound counter-clockwise on screen; the sweep runs clockwise.
            Vertex(cx, cy, 0f, 0f, hw, hh);
            Vertex(cx, cy, qx, qy, hw, hh);
            Vertex(cx, cy, px, py, hw, hh);
            px = qx;
            py = qy;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    const int Triangles = 0x0004;

    // Where a ray from the centre at that angle (0 = up, clockwise) leaves the rectangle, as an offset (y down).
    static void EdgePoint(float angle, float hw, float hh, out float x, out float y)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        x = dx * t;
        y = dy * t;
    }

    static void Vertex(float cx, float cy, float ox, float oy, float hw, float hh)
    {
        Rlgl.TexCoord2f(0.5f + (hw > 0f ? ox / (2f * hw) : 0f), 0.5f + (hh > 0f ? oy / (2f * hh) : 0f));
        Rlgl.Vertex2f(cx + ox, cy + oy);
    }

    static Rectangle FillRect(Rectangle r, UiFillMethod method, float fill)
    {
        if (method == UiFillMethod.Horizontal) r.Width *= fill;
        else
        {
            float h = r.Height * fill;
            r.Y += r.Height - h;
            r.Height = h;
        }
        return r;
    }

    /// <summary>Nine pieces: corners at their size (scaled to fit a small rectangle), edges and centre stretched.</summary>
    static void DrawSliced(Texture2D texture, UiSprite sprite, Rectangle dst, float scale, Color color)
    {
        var b = sprite.Border;
        // A sprite sliced only sideways (a pill) keeps its round ends round at any height.
        if (b.Top <= 0f && b.Bottom <= 0f) scale = dst.Height / sprite.Height;
        float l = b.Left * scale, r = b.Right * scale, t = b.Top * scale, bo = b.Bottom * scale;
        float fitX = l + r > dst.Width && l + r > 0f ? dst.Width / (l + r) : 1f;
        float fitY = t + bo > dst.Height && t + bo > 0f ? dst.Height / (t + bo) : 1f;
        float fit = MathF.Min(fitX, fitY);
        l *= fit; r *= fit; t *= fit; bo *= fit;

        // Texture rows are top-down after upload: the sprite's top border is at the texture's top.
        float sw = sprite.Width, sh = sprite.Height;
        Span<float> sx = [0f, b.Left, sw - b.Right, sw];
        Span<float> sy = [0f, b.Top, sh - b.Bottom, sh];
        Span<float> dx = [dst.X, dst.X + l, dst.X + dst.Width - r, dst.X + dst.Width];
        Span<float> dy = [dst.Y, dst.Y + t, dst.Y + dst.Height - bo, dst.Y + dst.Height];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float dw = dx[col + 1] - dx[col], dh = dy[row + 1] - dy[row];
                float sW = sx[col + 1] - sx[col], sH = sy[row + 1] - sy[row];
                if (dw <= 0f || dh <= 0f || sW <= 0f || sH <= 0f) continue;
                Raylib.DrawTexturePro(texture, new Rectangle(sx[col], sy[row], sW, sH), new Rectangle(dx[col], dy[row], dw, dh),
                    Vector2.Zero, 0f, color);
            }
    }

    static void DrawText(in UiDrawCommand cmd, UiFont font)
    {
        var text = cmd.Text!;
        var face = text.Bold ? font.Bold : font.Regular;
        var glyphs = text.Glyphs;
        float heightUnits = cmd.ScaleY == 0f ? 0f : cmd.Height / cmd.ScaleY;
        var shadow = text.ShadowColor;
        if (shadow.A > 0f)
        {
            var sc = ToColor(shadow.WithAlpha(shadow.A * cmd.Alpha));
            float ox = text.ShadowOffset.X * cmd.ScaleX, oy = -text.ShadowOffset.Y * cmd.ScaleY;
            for (int i = 0; i < glyphs.Length; i++) DrawGlyph(face, cmd, glyphs[i], heightUnits, ox, oy, sc);
        }
        var baseColor = ToColor(cmd.Color);
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            var color = g.HasTagColor
                ? ToColor(new Rgba(g.TagColor.R, g.TagColor.G, g.TagColor.B, g.TagColor.A * cmd.Color.A))
                : baseColor;
            DrawGlyph(face, cmd, g, heightUnits, 0f, 0f, color);
        }
    }

    static void DrawGlyph(Font face, in UiDrawCommand cmd, in UiGlyph g, float heightUnits, float ox, float oy, Color color)
    {
        float size = g.Size * cmd.ScaleY;
        // The line box is 1.2 sizes tall; the glyph cell sits in its middle.
        var pos = new Vector2(cmd.X + g.X * cmd.ScaleX + ox, cmd.Y + (heightUnits - g.Top) * cmd.ScaleY + size * 0.1f + oy);
        Raylib.DrawTextCodepoint(face, g.Codepoint, pos, size, color);
    }

    /// <summary>The sprite's texture, uploaded on first use; its pixel copy is then released.</summary>
    public static unsafe Texture2D TextureOf(UiSprite sprite)
    {
        if (s_Textures.TryGetValue(sprite.Id, out var cached)) return cached;
        var pixels = sprite.Pixels;
        if (pixels == null) return default;
        // The sprite stores its bottom row first; textures want the top row first.
        var flipped = new byte[pixels.Length];
        int stride = sprite.Width * 4;
        for (int row = 0; row < sprite.Height; row++)
            Buffer.BlockCopy(pixels, row * stride, flipped, (sprite.Height - 1 - row) * stride, stride);
        Texture2D texture;
        fixed (byte* data = flipped)
        {
            var image = new Image
            {
                Data = data,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        s_Textures[sprite.Id] = texture;
        sprite.ReleasePixels();
        return texture;
    }

    /// <summary>Uploads the textures of these sprites now, those not uploaded yet.</summary>
    public static void UploadAll(IEnumerable<UiSprite> sprites)
    {
        foreach (var sprite in sprites) TextureOf(sprite);
    }

    /// <summary>Unloads every cached texture (window closing).</summary>
    public static void Unload()
    {
        foreach (var texture in s_Textures.Values) Raylib.UnloadTexture(texture);
        s_Textures.Clear();
    }
}
