using System.Numerics;
using Morrowgate.Desktop.UI;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Raylib_cs;

namespace Morrowgate.Desktop.Render;

/// <summary>
/// Draws the floating pictures (health bars, ammunition pills) after the world and over it, far bars first, each
/// bar's pieces in ascending sorting order, then their numbers as screen text at the projected points. Sprites that share a texture go out in one
/// draw: a crowd's bars cost a couple of draws. Nothing here allocates per frame.
/// </summary>
public sealed unsafe class WorldBarRenderer
{
    WorldSprite[] m_Sprites = new WorldSprite[128];
    long[] m_Keys = new long[128];
    WorldText[] m_Texts = new WorldText[8];
    int[] m_TextKeys = new int[8];
    // A floating number is a few characters; anything longer is cut.
    const int MaxTextLength = 64;

    // Centimetres of distance the sort tells apart (about 10 km).
    const long MaxDepth = (1L << 20) - 1;

    public int DrawCalls { get; private set; }

    public void Draw(in WorldView view)
    {
        DrawCalls = 0;
        int count = Collect(view.Eye);
        if (count > 0)
        {
            view.Begin();
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            uint texture = uint.MaxValue;
            bool begun = false;
            for (int i = 0; i < count; i++)
            {
                var sprite = m_Sprites[i];
                uint id = sprite.Sprite != null ? UiRenderer.TextureOf(sprite.Sprite).Id : Rlgl.GetTextureIdDefault();
                if (id != texture)
                {
                    if (begun) Flush();
                    texture = id;
                    Rlgl.SetTexture(id);
                    Rlgl.Begin(DrawMode.Quads);
                    begun = true;
                }
                Emit(sprite);
            }
            if (begun) Flush();
            Raylib.EndBlendMode();
            Rlgl.EnableBackfaceCulling();
            view.End();
            Array.Clear(m_Sprites, 0, count);
        }
        DrawTexts(view);
    }

    void Flush()
    {
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        DrawCalls++;
    }

    int Collect(Vector3 eye)
    {
        var all = WorldSprite.All;
        int count = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var sprite = all[i];
            if (!sprite.Visible || !sprite.SceneObject.ActiveInHierarchy) continue;
            if (count == m_Sprites.Length)
            {
                Array.Resize(ref m_Sprites, count * 2);
                Array.Resize(ref m_Keys, count * 2);
            }
            m_Sprites[count] = sprite;
            // The local player's own bars after all the others; far groups first (a nearer bar covers a farther one
            // whole), then the order within the group, then the
            // texture, then the registry's order: runs of one texture stay together wherever the depth allows.
            var at = (sprite.Group ?? sprite.SceneObject).Position;
            long far = MaxDepth - Math.Clamp((long)(Vector3.Distance(eye, at) * 100f), 0L, MaxDepth);
            long order = Math.Clamp(sprite.SortingOrder, 0, 255);
            long texture = Math.Clamp(sprite.Sprite?.Id ?? 0, 0, 4095);
            long top = sprite.OnTop ? 1L << 61 : 0L;
            m_Keys[count] = top | (far << 40) | (order << 32) | (texture << 20) | (long)Math.Min((uint)i, 0xFFFFFu);
            count++;
        }
        if (count > 1) Array.Sort(m_Keys, m_Sprites, 0, count);
        return count;
    }

    static void Emit(WorldSprite sprite)
    {
        var c = sprite.Properties.BaseColor;
        var m = sprite.SceneObject.LocalToWorld;
        float hw = sprite.Width * 0.5f, hh = sprite.Height * 0.5f;
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0f, 0f); Vertex(Vector3.Transform(new Vector3(-hw, hh, 0f), m));
        Rlgl.TexCoord2f(0f, 1f); Vertex(Vector3.Transform(new Vector3(-hw, -hh, 0f), m));
        Rlgl.TexCoord2f(1f, 1f); Vertex(Vector3.Transform(new Vector3(hw, -hh, 0f), m));
        Rlgl.TexCoord2f(1f, 0f); Vertex(Vector3.Transform(new Vector3(hw, hh, 0f), m));
    }

    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    void DrawTexts(in WorldView view)
    {
        var all = WorldText.All;
        int count = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var text = all[i];
            if (string.IsNullOrEmpty(text.Text) || !text.SceneObject.ActiveInHierarchy) continue;
            if (count == m_Texts.Length)
            {
                Array.Resize(ref m_Texts, count * 2);
                Array.Resize(ref m_TextKeys, count * 2);
            }
            m_Texts[count] = text;
            m_TextKeys[count] = text.SortingOrder * 4096 + i;
            count++;
        }
        if (count == 0) return;
        if (count > 1) Array.Sort(m_TextKeys, m_Texts, 0, count);
        if (!UiFont.IsLoaded && Raylib.IsWindowReady()) UiFont.Load();
        Span<byte> bytes = stackalloc byte[MaxTextLength * 3 + 1];
        for (int i = 0; i < count; i++)
        {
            var text = m_Texts[i];
            var at = text.SceneObject.Position;
            if (!view.TryProject(at, out var centre) || !view.TryProject(at + view.Up * text.CharacterSize, out var top)) continue;
            float size = MathF.Max(6f, Vector2.Distance(centre, top));
            var font = UiFont.IsLoaded ? (text.Bold ? UiFont.Current.Bold : UiFont.Current.Regular) : Raylib.GetFontDefault();
            var c = text.Color;
            var color = new Color(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
            // Encoded on the stack: passing a string to the window library would allocate every frame, and keeping
            // the bytes of every number a bar ever showed allocated each time a new one came up.
            var source = text.Text.AsSpan(0, Math.Min(text.Text.Length, MaxTextLength));
            int n = System.Text.Encoding.UTF8.GetBytes(source, bytes);
            bytes[n] = 0;
            fixed (byte* utf8 = bytes)
            {
                var measured = Raylib.MeasureTextEx(font, (sbyte*)utf8, size, 0f);
                Raylib.DrawTextEx(font, (sbyte*)utf8, centre - measured * 0.5f, size, 0f, color);
            }
        }
        Array.Clear(m_Texts, 0, count);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
