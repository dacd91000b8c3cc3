namespace Morrowgate.Tests.Render;

/// <summary>
/// Tells a real font from raylib's built-in pixel font in a screenshot: the pixel font is a 10-pixel bitmap
/// blown up, so the rows through its letters repeat in blocks many pixels tall, while an outline font's curves
/// and slants change the row below almost every time.
/// </summary>
public static class GlyphShapes
{
    /// <summary>The home screen's title, "MORROWGATE" in gold, in a 1280×720 picture.</summary>
    public static readonly (int X0, int X1, int Y0, int Y1) HomeTitle = (200, 1080, 105, 220);

    static bool IsGold(byte r, byte g, byte b) => r > 200 && g > 150 && b < 120;

    /// <summary>
    /// Of the pairs of neighbouring rows in the box that hold gold, the share whose gold pixels differ: near 1
    /// for an outline font, near 0.1 for the pixel font.
    /// </summary>
    public static double RowChangeShare(PngImage image, (int X0, int X1, int Y0, int Y1) box)
    {
        int changed = 0, pairs = 0;
        bool[]? previous = null;
        for (int y = box.Y0; y < box.Y1; y++)
        {
            var row = new bool[box.X1 - box.X0];
            bool any = false;
            for (int x = box.X0; x < box.X1; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                row[x - box.X0] = IsGold(r, g, b);
                any |= row[x - box.X0];
            }
            if (!any)
            {
                previous = null;
                continue;
            }
            if (previous != null)
            {
                pairs++;
                if (!row.AsSpan().SequenceEqual(previous)) changed++;
            }
            previous = row;
        }
        return pairs == 0 ? 0 : (double)changed / pairs;
    }
}
