using System.Numerics;
using Morrowgate.Platform;

namespace Morrowgate.Director;

/// <summary>A scene marker where heroes or zombies are placed; enabled markers register in the list of their kind.</summary>
public sealed class SpawnPoint : Component
{
    public enum Kind
    {
        Hero = 0,
        Zombie = 1,
    }

    static readonly List<SpawnPoint> s_Heroes = new();
    static readonly List<SpawnPoint> s_Zombies = new();

    public Kind kind;

    public static int Count(Kind kind) => ListFor(kind).Count;

    /// <summary>
    /// Position of marker (index mod count) of that kind; a negative index picks one at random;
    /// the world origin when the kind has no marker.
    /// </summary>
    public static Vector3 Pick(Kind kind, int index)
    {
        var list = ListFor(kind);
        int n = list.Count;
        if (n == 0) return Vector3.Zero;
        int number = index < 0 ? GameRandom.Range(0, n) : index % n;
        return list[number].SceneObject.Position;
    }

    public override void OnEnable() => ListFor(kind).Add(this);

    public override void OnDisable() => ListFor(kind).Remove(this);

    static List<SpawnPoint> ListFor(Kind kind) => kind == Kind.Zombie ? s_Zombies : s_Heroes;

    internal static void ResetRegistries()
    {
        s_Heroes.Clear();
        s_Zombies.Clear();
    }
}
