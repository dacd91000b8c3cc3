/*
 * Runs the real program twice on the same staged crowd, with only the colour-blind preference
 * changed, and measures how far apart two marks look. Masks finds the pixels of each mark in the
 * picture as drawn; Simulate keeps size and pixel order, so the same indexes then pick out the
 * marks in the simulated picture. Mean and HueApart reduce each pair of marks to one angle, which
 * must be small in the normal colours and large in the colour-blind mode. The first bound matters
 * as much as the second: it shows that the simulation does make the normal colours meet.
 */
using System.Diagnostics;
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Render;

/// <summary>
/// The same crowd on a warning and in acid, drawn normally and in the colour-blind mode, then seen as a
/// deuteranope sees it (Machado's simulation matrix, applied in linear light): in the normal colours the red
/// warning and the green acid come out of nearly the same olive hue (they differ by brightness only); in the
/// colour-blind mode their hues stay far apart.
/// The four pictures side by side are written to MORROWGATE_PICTURES when that names a folder.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class ColourBlindScreenshotTests(VirtualDisplay display, ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// A new name for each test instance; Shoot creates the folder and Dispose removes it.
    /// </summary>
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "morrowgate-colours-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // If the test stopped before Shoot, the folder does not exist; the exception for that is
        // an IOException too, so it is swallowed here.
        try { Directory.Delete(m_Folder, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Row by row, the weights of linear red, green and blue in each output channel. Each row sums
    /// to 1 within a millionth, so greys stay grey. The negative weights can push a result out of
    /// range, which ToSrgb clamps.
    /// </summary>
    static readonly float[] s_Deuteranopia =
    {
        0.367322f, 0.860646f, -0.227968f,
        0.280085f, 0.672501f, 0.047413f,
        -0.011820f, 0.042940f, 0.968881f,
    };

    [Fact]
    public async Task Warnings_and_acid_stay_apart_for_a_deuteranope_only_in_the_colour_blind_mode()
    {
        Prerequisite.Require("display", display.Display != null, display.Problem);
        var normal = await Shoot("normal", 0);
        var safe = await Shoot("safe", 1);

        // Where each mark lies, told by its own colours in each picture.
        var (normalWarning, normalAcid) = Masks(normal, IsRed, IsGreen);
        // The colour-blind mode draws the marks in other colours, so each picture needs its own
        // pair of tests.
        var (safeWarning, safeAcid) = Masks(safe, IsOrange, IsBlue);
        var seenNormal = Simulate(normal);
        var seenSafe = Simulate(safe);
        float before = HueApart(Mean(seenNormal, normalWarning), Mean(seenNormal, normalAcid));
        float after = HueApart(Mean(seenSafe, safeWarning), Mean(seenSafe, safeAcid));
        output.WriteLine($"hue between warning and acid for a deuteranope: {before:F0}° in the normal colours, {after:F0}° in the "
            + $"colour-blind mode ({normalWarning.Count}/{normalAcid.Count} and {safeWarning.Count}/{safeAcid.Count} pixels)");
        // Checked before the angles, since an empty mask averages to black with hue 0: two missing
        // marks would be 0° apart and pass the first bound.
        Assert.True(normalWarning.Count > 300 && normalAcid.Count > 200 && safeWarning.Count > 300 && safeAcid.Count > 200,
            "a mark is missing from a picture");
        Assert.True(before < 30f, $"the normal colours were expected to meet in one hue, they are {before:F0}° apart");
        Assert.True(after > 90f, $"the marks are only {after:F0}° apart in the colour-blind mode");

        var folder = Environment.GetEnvironmentVariable("MORROWGATE_PICTURES");
        if (!string.IsNullOrEmpty(folder) && Directory.Exists(folder))
            Quad(normal, safe, seenNormal, seenSafe).Save(Path.Combine(folder, "colour-blind-deuteranopia.png"));
    }

    /// <summary>
    /// Starts a host with its own config folder, so that nothing but the preference written here
    /// differs between the shots, and loads the picture once the program has exited with 0.
    /// </summary>
    async Task<PngImage> Shoot(string name, int colourBlind)
    {
        var config = Path.Combine(m_Folder, name);
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "preferences.json"),
            "{\"version\": 1, \"floats\": {}, \"ints\": {\"mg.colorBlind\": " + colourBlind + "}, \"strings\": {}}");
        var shot = Path.Combine(m_Folder, name + ".png");
        var start = DesktopExecutable.StartInfo(["--host", "--listen", "127.0.0.1", "--port", TestPorts.Free().ToString(),
            "--moment", "crowd", "--fixed-step", "--screenshot", shot, "--frames", "90"]);
        start.Environment["DISPLAY"] = display.Display;
        // With a Wayland display still named, the window could open there and not on the virtual X
        // display.
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["MORROWGATE_CONFIG_DIR"] = config;
        using var process = Process.Start(start)!;
        // Both streams are read while the program runs; a full pipe would block it and it would
        // not exit.
        var stderr = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stdout = process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);
        await stdout;
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {await stderr}");
        return PngImage.Load(shot);
    }

    static bool IsRed(byte r, byte g, byte b) => r > 70 && r > 1.6f * g && r > 1.6f * b;
    static bool IsGreen(byte r, byte g, byte b) => g > 90 && g > r + 35 && g > b + 35;
    /// <summary>
    /// With r at 200, g may run from 51 to 159 and b up to 69. Some of these colours pass IsRed
    /// too, which does no harm as the two are used on different pictures.
    /// </summary>
    static bool IsOrange(byte r, byte g, byte b) => r > 90 && g > 0.25f * r && g < 0.8f * r && b < 0.35f * r;
    /// <summary>
    /// Blue needs a lead of only 10 over green, so a sky blue such as (60, 130, 150) counts.
    /// </summary>
    static bool IsBlue(byte r, byte g, byte b) => b > 70 && b > r + 35 && b > g + 10;

    /// <summary>
    /// Returns pixel indexes, y * Width + x, not byte offsets. A pixel that passes both tests
    /// counts as warning only. In a 1280 by 720 picture the scan covers x 320 to 959 and y 180 to
    /// 539.
    /// </summary>
    static (List<int>, List<int>) Masks(PngImage image, Func<byte, byte, byte, bool> warning, Func<byte, byte, byte, bool> acid)
    {
        var w = new List<int>();
        var a = new List<int>();
        // The middle of the picture, where the hero stands on both marks; the interface lies outside it.
        for (int y = image.Height / 4; y < image.Height * 3 / 4; y++)
            for (int x = image.Width / 4; x < image.Width * 3 / 4; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                int i = y * image.Width + x;
                if (warning(r, g, b)) w.Add(i);
                else if (acid(r, g, b)) a.Add(i);
            }
        return (w, a);
    }

    /// <summary>
    /// The sRGB decoding curve, since the matrix holds for linear light: 128 becomes about 0.216,
    /// not 0.5.
    /// </summary>
    static float ToLinear(byte c)
    {
        float v = c / 255f;
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    static byte ToSrgb(float v)
    {
        // Pure blue gives a red of -0.228 after the matrix, which becomes 0 here.
        v = Math.Clamp(v, 0f, 1f);
        float s = v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1f / 2.4f) - 0.055f;
        return (byte)Math.Clamp(MathF.Round(s * 255f), 0f, 255f);
    }

    static PngImage Simulate(PngImage image)
    {
        var m = s_Deuteranopia;
        var rgba = new byte[image.Rgba.Length];
        for (int p = 0; p < image.Width * image.Height; p++)
        {
            float r = ToLinear(image.Rgba[p * 4]), g = ToLinear(image.Rgba[p * 4 + 1]), b = ToLinear(image.Rgba[p * 4 + 2]);
            rgba[p * 4] = ToSrgb(m[0] * r + m[1] * g + m[2] * b);
            rgba[p * 4 + 1] = ToSrgb(m[3] * r + m[4] * g + m[5] * b);
            rgba[p * 4 + 2] = ToSrgb(m[6] * r + m[7] * g + m[8] * b);
            rgba[p * 4 + 3] = 255;
        }
        return new PngImage(image.Width, image.Height, rgba);
    }

    /// <summary>
    /// Averages the stored sRGB bytes without linearising them. An empty list gives black, as the
    /// divisor is at least 1.
    /// </summary>
    static (float R, float G, float B) Mean(PngImage image, List<int> pixels)
    {
        double r = 0, g = 0, b = 0;
        foreach (int i in pixels)
        {
            r += image.Rgba[i * 4];
            g += image.Rgba[i * 4 + 1];
            b += image.Rgba[i * 4 + 2];
        }
        int n = Math.Max(1, pixels.Count);
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    // How far apart two colours' hues are on the colour wheel, 0 to 180 degrees, whatever their brightness.
    static float HueApart((float R, float G, float B) a, (float R, float G, float B) b)
    {
        // The wheel closes at 360: hues 350 and 20 differ by 330, which comes back as 30.
        float d = MathF.Abs(Hue(a) - Hue(b));
        return d > 180f ? 360f - d : d;
    }

    /// <summary>
    /// Hue in degrees from 0 up to 360, with 0 for any grey, which has none. The remainder keeps
    /// its sign in C#, so (200, 0, 50) gives -0.25, then -15, and ends as 345.
    /// </summary>
    static float Hue((float R, float G, float B) c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        if (d <= 0f) return 0f;
        float h = max == c.R ? (c.G - c.B) / d % 6f : max == c.G ? (c.B - c.R) / d + 2f : (c.R - c.G) / d + 4f;
        h *= 60f;
        return h < 0f ? h + 360f : h;
    }

    // The middle of the four pictures, where the marks are: normal and colour-blind mode above, as a
    // deuteranope sees them below.
    static PngImage Quad(PngImage a, PngImage b, PngImage c, PngImage d)
    {
        // The same middle half that Masks scans. The sizes come from the first picture, so all
        // four must match it.
        int w = a.Width / 2, h = a.Height / 2, x0 = a.Width / 4, y0 = a.Height / 4;
        var rgba = new byte[w * 2 * h * 2 * 4];
        void Put(PngImage image, int ox, int oy)
        {
            // Copied row by row because a source row is wider than the part kept; offsets are in
            // bytes, four to a pixel.
            for (int y = 0; y < h; y++)
                Array.Copy(image.Rgba, ((y0 + y) * image.Width + x0) * 4, rgba, ((oy + y) * w * 2 + ox) * 4, w * 4);
        }
        Put(a, 0, 0);
        Put(b, w, 0);
        Put(c, 0, h);
        Put(d, w, h);
        return new PngImage(w * 2, h * 2, rgba);
    }
}
