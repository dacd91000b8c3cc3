using System.Numerics;

namespace Morrowgate.Platform;

/// <summary>
/// The process's uniform random source; seed it for repeatable runs. Draws for looks alone (a particle's path) come
/// from a stream of their own (<see cref="LookRange"/>), so what a device shows, which its graphics level decides,
/// never moves the draws the rules make on the host.
/// </summary>
public static class GameRandom
{
    static Random s_Random = new();
    static Random s_Looks = new();

    /// <summary>Seeds both streams: the rules' and the looks'.</summary>
    public static void Seed(int seed)
    {
        s_Random = new Random(seed);
        s_Looks = new Random(seed ^ 0x5EED);
    }

    /// <summary>Uniform float in [min, max], from the looks' own stream.</summary>
    public static float LookRange(float min, float max) => min + (max - min) * (float)s_Looks.NextDouble();

    /// <summary>Uniform integer in [min, max): max is never drawn; an empty range gives min.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_Random.Next(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)s_Random.NextDouble();

    /// <summary>Uniform float in [0, 1).</summary>
    public static float Value => (float)s_Random.NextDouble();
}
