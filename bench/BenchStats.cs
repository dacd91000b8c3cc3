/*
 * Turns raw stopwatch ticks into microseconds and reduces a series of samples to its mean, 99th
 * percentile and maximum.
 */
namespace Morrowgate.Bench;

/// <summary>Mean and 99th percentile of a series of samples in microseconds.</summary>
static class BenchStats
{
    /// <summary>
    /// Sorts a copy, so the caller's samples keep their order; at least one sample is needed.
    /// </summary>
    public static (double mean, double p99, double max) Summarise(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var s in sorted) sum += s;
        // Nearest rank, zero-based: 200 samples give index 197, the 198th smallest.
        int p99 = Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1);
        return (sum / sorted.Length, sorted[p99], sorted[^1]);
    }

    public static double Microseconds(long ticks) => ticks * 1_000_000.0 / System.Diagnostics.Stopwatch.Frequency;
}
