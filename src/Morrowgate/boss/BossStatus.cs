namespace Morrowgate.Boss;

/// <summary>
/// The living boss as the interface sees it: set by the boss when it appears on a peer and cleared when it goes,
/// with an event when a boss appears (the HUD's "BOSS !" banner).
/// </summary>
public static class BossStatus
{
    public static IBossStatus? Current { get; private set; }

    public static event Action<IBossStatus>? Spawned;

    /// <summary>A boss appeared on this peer.</summary>
    public static void Appear(IBossStatus boss)
    {
        Current = boss;
        Spawned?.Invoke(boss);
    }

    /// <summary>That boss is gone (died or despawned); another boss that took its place stays.</summary>
    public static void Vanish(IBossStatus boss)
    {
        if (ReferenceEquals(Current, boss)) Current = null;
    }

    internal static void ResetStatics()
    {
        Current = null;
        Spawned = null;
    }
}
