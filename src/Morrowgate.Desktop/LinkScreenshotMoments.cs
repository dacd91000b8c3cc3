using Morrowgate.Session;
using Morrowgate.UI;

namespace Morrowgate.Desktop;

/// <summary>
/// The moments of the link a picture of the docs waits for (--screenshot-on): a game listed on the join screen, a
/// join that reached nobody, a host gone silent, a link coming back, a waiting room with a player away.
/// </summary>
public static class LinkScreenshotMoments
{
    public static readonly string[] Kinds = { "games", "no-host", "silent-host", "reconnecting", "away" };

    /// <summary>How many frames past --frames such a moment is waited for (they come when the player's steps are done).</summary>
    public const int Patience = 7200;

    public static bool IsKind(string kind) => Array.IndexOf(Kinds, kind) >= 0;

    public static bool Reached(string kind)
    {
        var session = GameSession.Instance;
        var hud = Scene().FindComponent<Hud>();
        if (session == null || hud == null) return false;
        return kind switch
        {
            "games" => hud.Screen == HudScreen.Join && hud.ListedGames.Count > 0,
            "no-host" => hud.Screen == HudScreen.Join && session.StatusDetail.Length > 0,
            "silent-host" => session.Link == LinkState.HostSilent,
            "reconnecting" => session.Link == LinkState.Reconnecting,
            "away" => hud.Screen == HudScreen.WaitingRoom && MatchRoster.Current is { Away.Count: > 0 },
            _ => true,
        };
    }

    static Platform.Scene Scene() => Platform.Scene.Current;
}
