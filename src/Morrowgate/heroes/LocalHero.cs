namespace Morrowgate.Heroes;

/// <summary>
/// The hero owned by this device, or none. The hero sets itself here when it spawns as this device's own and
/// clears itself when it despawns; the camera follows it and the desktop input aims from it.
/// </summary>
public static class LocalHero
{
    public static ILocalHero? Current { get; private set; }

    public static void Set(ILocalHero hero) => Current = hero;

    /// <summary>Clears only if this hero is still the local one, so a late despawn never drops its successor.</summary>
    public static void Clear(ILocalHero hero)
    {
        if (ReferenceEquals(Current, hero)) Current = null;
    }

    public static void Reset() => Current = null;
}
