namespace Morrowgate.Session;

/// <summary>
/// Starts and ends the bot companions a host adds in its waiting room: each is a peer of its own (a headless
/// process on the desktop) that joins this host on this machine and plays like the bots of the tests. The game
/// library decides when; the program that can start processes does it.
/// </summary>
public interface ICompanionLauncher
{
    /// <summary>Starts the companion of that slot (1–3) playing that hero under that name; false when it could not start.</summary>
    bool Start(int slot, int hero, ushort port, string name);

    /// <summary>Ends the companion of that slot, if it runs.</summary>
    void Stop(int slot);
}
