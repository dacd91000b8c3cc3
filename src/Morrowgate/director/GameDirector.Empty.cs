using Morrowgate.Session;

namespace Morrowgate.Director;

// A dedicated host whose last player left starts over: the next friends who come find the waiting room of room 1,
// not a room half fought by nobody.
public sealed partial class GameDirector
{
    /// <summary>
    /// Server: how many expeditions have ended (victory, defeat, replay, or a server left empty). A hero put aside
    /// during one and given back in a later one comes back as that later one starts: no boon, full health.
    /// </summary>
    internal int Expeditions { get; private set; }

    void EndOfExpedition() => Expeditions++;

    /// <summary>Server: ends the run where it stands and opens the waiting room of room 1 to the next players.</summary>
    internal void BackToWaitingRoom()
    {
        if (!IsServer) return;
        EndOfExpedition();
        StopRun();
        CleanupEnemies();
        Wave.Value = 0;
        ZombiesLeft.Value = 0;
        ChallengeResult.Value = 0;
        Challenge.Value = RoomChallenge.NoDowns;
        SetPhase(GamePhase.Intermission, 0f);
        if (!HoldRun) StartRun();
    }
}
