using System.Numerics;

namespace Morrowgate.Platform;

/// <summary>The process's uniform random source; seed it for repeatable runs.</summary>
public static class GameRandom
{
    static Random s_Random = new();

    public static void Seed(int seed) => s_Random = new Random(seed);

    /// <summary>Uniform integer in [min, max): max is never drawn; an empty range gives min.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_Random.Next(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)s_Random.NextDouble();

    /// <summary>Uniform float in [0, 1).</summary>
    public static float Value => (float)s_Random.NextDouble();

    /// <summary>Uniform point in the unit disc.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            float angle = Value * MathF.Tau;
            float radius = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>Uniform direction on the unit circle.</summary>
    public static Vector2 OnUnitCircle
    {
        get
        {
            float angle = Value * MathF.Tau;
            return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
    }
}
