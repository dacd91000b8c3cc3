using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;

namespace Morrowgate.Session;

// Host: bot companions for empty seats, added in the waiting room with a hero of the host's choosing and
// removable until the launch. Each is a peer of its own, started by the program (ICompanionLauncher); it joins
// like anyone, says it is a companion in its payload, and is shown as a bot on every peer. All of them end when
// the host leaves.
public sealed partial class GameSession
{
    public const int MaxCompanions = MaxHeroes - 1;

    /// <summary>A companion that has not joined after this long is taken for failed and its slot freed.</summary>
    public const double CompanionJoinSeconds = 20;

    /// <summary>Set by the program that can start companions; none offers no companions.</summary>
    public ICompanionLauncher? CompanionLauncher { get; set; }

    // When each slot's companion was started (0 = free); index 0 unused.
    readonly double[] m_CompanionSince = new double[MaxCompanions + 1];

    /// <summary>The companion name of a slot, the same on every peer.</summary>
    public static string CompanionName(int slot) => "Compagnon " + slot;

    /// <summary>Host: companions started and not yet in play.</summary>
    public int CompanionsOnTheWay
    {
        get
        {
            int n = 0;
            for (int slot = 1; slot <= MaxCompanions; slot++)
                if (m_CompanionSince[slot] > 0 && HeroOfCompanion(slot) == null) n++;
            return n;
        }
    }

    /// <summary>Whether the host may add one more now: in the waiting room, with a free seat and a way to start it.</summary>
    public bool CanAddCompanion =>
        CompanionLauncher != null && networkManager is { IsServer: true } && GameDirector.Instance is { AwaitingLaunch.Value: true }
        && SeatsTaken + CompanionsOnTheWay < MaxHeroes && FreeCompanionSlot() > 0;

    /// <summary>Host, waiting room: starts a companion playing that hero; false when none can be added now.</summary>
    public bool AddCompanion(int hero)
    {
        if (!CanAddCompanion || networkManager == null) return false;
        int slot = FreeCompanionSlot();
        int heroes = config?.heroes?.Count ?? 1;
        hero = Math.Clamp(hero, 0, Math.Max(0, heroes - 1));
        if (!CompanionLauncher!.Start(slot, hero, (ushort)networkManager.LocalPort, CompanionName(slot)))
        {
            Log.Warning($"session: companion {slot} could not be started");
            return false;
        }
        m_CompanionSince[slot] = GameTime.RealTime;
        Log.Info($"session: companion {slot} started with hero {hero}");
        return true;
    }

    /// <summary>Host, until the launch: ends that companion and frees its seat.</summary>
    public void RemoveCompanion(int slot)
    {
        if (slot < 1 || slot > MaxCompanions) return;
        if (GameDirector.Instance is not { AwaitingLaunch.Value: true }) return;
        StopCompanion(slot);
    }

    void StopCompanion(int slot)
    {
        if (HeroOfCompanion(slot) is { } hero && networkManager is { IsServer: true } manager) manager.DisconnectClient(hero.OwnerClientId);
        if (m_CompanionSince[slot] > 0) CompanionLauncher?.Stop(slot);
        m_CompanionSince[slot] = 0;
    }

    /// <summary>Host: a companion of that slot was started (on its way or in play) and may be removed.</summary>
    public bool IsCompanionStarted(int slot) => slot >= 1 && slot <= MaxCompanions && m_CompanionSince[slot] > 0;

    /// <summary>The hero a companion of that slot plays, or none.</summary>
    public static HeroController? HeroOfCompanion(int slot)
    {
        foreach (var hero in HeroController.All)
            if (hero.GetComponent<HeroSeat>() is { } seat && seat.Companion.Value == slot) return hero;
        return null;
    }

    int FreeCompanionSlot()
    {
        for (int slot = 1; slot <= MaxCompanions; slot++)
            if (m_CompanionSince[slot] == 0) return slot;
        return 0;
    }

    /// <summary>Host, each frame: a companion that never came is let go.</summary>
    void UpdateCompanions()
    {
        double now = GameTime.RealTime;
        for (int slot = 1; slot <= MaxCompanions; slot++)
        {
            if (m_CompanionSince[slot] <= 0 || HeroOfCompanion(slot) != null || now - m_CompanionSince[slot] < CompanionJoinSeconds) continue;
            Log.Warning($"session: companion {slot} never joined; its slot is free again");
            StopCompanion(slot);
        }
    }

    void EndCompanions()
    {
        for (int slot = 1; slot <= MaxCompanions; slot++)
            if (m_CompanionSince[slot] > 0)
            {
                CompanionLauncher?.Stop(slot);
                m_CompanionSince[slot] = 0;
            }
    }
}
