namespace Morrowgate.Session;

/// <summary>A client's link to its host as the player should see it.</summary>
public enum LinkState
{
    /// <summary>Not a client in a match (the host itself, or the menus).</summary>
    None,
    Connected,
    /// <summary>Nothing has come from the host for <see cref="GameSession.HostSilentSeconds"/>: the world is frozen.</summary>
    HostSilent,
    /// <summary>The link dropped; the client is trying to come back to its seat.</summary>
    Reconnecting,
}
