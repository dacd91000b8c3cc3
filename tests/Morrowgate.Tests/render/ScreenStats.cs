namespace Morrowgate.Tests.Render;

/// <summary>Coarse colour statistics of a screenshot: enough to tell a night graveyard from a blank or broken frame.</summary>
public sealed record ScreenStats(double MeanLuminance, double FloorShare, double WarmShare, double HalfDifference)
{
    public static ScreenStats Of(PngImage image)
    {
        long count = 0, floor = 0, warm = 0;
        double sum = 0, top = 0, bottom = 0;
        long topCount = 0, bottomCount = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                double l = (r + g + b) / 3.0;
                sum += l;
                count++;
                if (IsFloor(r, g, b)) floor++;
                if (IsWarm(r, g, b)) warm++;
                if (y < image.Height / 2) { top += l; topCount++; }
                else { bottom += l; bottomCount++; }
            }
        return new ScreenStats(sum / count, (double)floor / count, (double)warm / count,
            Math.Abs(top / topCount - bottom / bottomCount));
    }

    /// <summary>Dark moss and earth: green at least as strong as blue, not bright, not pure black.</summary>
    public static bool IsFloor(byte r, byte g, byte b)
    {
        int l = (r + g + b) / 3;
        return l is >= 10 and <= 110 && g >= b && g + 12 >= r;
    }

    /// <summary>Lantern and candle light: clearly more red than blue and bright enough to notice.</summary>
    public static bool IsWarm(byte r, byte g, byte b) => r > 90 && r > b + 45 && g > b;

    public static double WarmIn(PngImage image, int x0, int x1, int y0, int y1)
    {
        long warm = 0, count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (IsWarm(r, g, b)) warm++;
                count++;
            }
        return (double)warm / count;
    }
}
