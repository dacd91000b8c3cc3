using Morrowgate.Platform;
namespace Morrowgate.Platform.UI;

/// <summary>
/// An image built at run time: 8-bit RGBA pixels, rows from the bottom up, with a pivot and nine-slice border.
/// The renderer uploads it once as a texture and may then drop the pixel copy (<see cref="ReleasePixels"/>).
/// </summary>
public sealed class UiSprite
{
    [ProcessWide("a sequence of ids that must not repeat in the process, or old holders would take new ones for theirs")]
    static int s_NextId;

    byte[]? m_Pixels;

    public UiSprite(string name, int width, int height, byte[] pixels, float pivotX = 0.5f, float pivotY = 0.5f,
        float pixelsPerUnit = 100f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "sprite size must be positive");
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"sprite '{name}' needs {width * height * 4} bytes, got {pixels.Length}", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        m_Pixels = pixels;
        PivotX = pivotX;
        PivotY = pivotY;
        PixelsPerUnit = pixelsPerUnit;
        Id = ++s_NextId;
    }

    public string Name { get; }
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public float PivotX { get; }
    public float PivotY { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice border in texture pixels (left, bottom, right, top); zero draws the image stretched.</summary>
    public UiBorder Border { get; set; }

    /// <summary>The pixels, bottom row first, or none once the renderer has uploaded and released them.</summary>
    public byte[]? Pixels => m_Pixels;

    public bool IsDestroyed { get; private set; }

    public void ReleasePixels() => m_Pixels = null;

    public void Destroy() => IsDestroyed = true;

    /// <summary>The pixel at column x and row y counted from the bottom, as 0xRRGGBBAA.</summary>
    public uint GetPixel(int x, int y)
    {
        if (m_Pixels == null) throw new InvalidOperationException($"sprite '{Name}' no longer holds its pixels");
        int i = (y * Width + x) * 4;
        return (uint)(m_Pixels[i] << 24 | m_Pixels[i + 1] << 16 | m_Pixels[i + 2] << 8 | m_Pixels[i + 3]);
    }

    public byte GetAlpha(int x, int y) => (byte)(GetPixel(x, y) & 0xFF);

    public override string ToString() => Name;
}
