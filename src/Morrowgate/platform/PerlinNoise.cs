/*
 * Turns a point into smooth, repeatable noise: Sample hashes the four corners of the point's unit
 * cell through one shared permutation table, takes a gradient contribution from each corner and
 * blends them with faded weights.
 */
namespace Morrowgate.Platform;

/// <summary>Classic 2D gradient noise remapped to about [0, 1] (0.5 at integer lattice points).</summary>
public static class PerlinNoise
{
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly byte[] s_Permutation = BuildPermutation();

    public static float Sample(float x, float y)
    {
        // Masking with 255 repeats the pattern every 256 units and also wraps negatives: x = -0.25
        // floors to -1, giving cell 255 with xf = 0.75.
        int xi = (int)MathF.Floor(x) & 255;
        int yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x);
        float yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);

        // The largest index is 255 + 255 + 1 = 511, which the doubled 512-entry table covers
        // without another mask.
        int aa = s_Permutation[s_Permutation[xi] + yi];
        int ab = s_Permutation[s_Permutation[xi] + yi + 1];
        int ba = s_Permutation[s_Permutation[xi + 1] + yi];
        int bb = s_Permutation[s_Permutation[xi + 1] + yi + 1];

        float x1 = Lerp(Gradient(aa, xf, yf), Gradient(ba, xf - 1, yf), u);
        float x2 = Lerp(Gradient(ab, xf, yf - 1), Gradient(bb, xf - 1, yf - 1), u);
        float value = Lerp(x1, x2, v);
        // Raw range is about ±0.71 for unit gradients on the diagonals.
        return Math.Clamp(value * 0.70710677f + 0.5f, 0f, 1f);
    }

    /// <summary>
    /// The slope is zero at t = 0 and t = 1, so neighbouring cells meet without a crease.
    /// </summary>
    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    static float Lerp(float a, float b, float t) => a + t * (b - a);

    static float Gradient(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };

    static byte[] BuildPermutation()
    {
        // A fixed shuffle so every process and every run sees the same noise.
        var values = new byte[256];
        for (int i = 0; i < 256; i++) values[i] = (byte)i;
        var random = new Random(1337);
        for (int i = 255; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (values[i], values[j]) = (values[j], values[i]);
        }
        var table = new byte[512];
        for (int i = 0; i < 512; i++) table[i] = values[i & 255];
        return table;
    }
}
