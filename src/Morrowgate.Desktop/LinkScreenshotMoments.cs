using Morrowgate.Platform;
using Morrowgate.Session;
using Morrowgate.UI;

namespace Morrowgate.Desktop;

/// <summary>
/// The moments of the link a picture of the docs waits for (--screenshot-on): a game listed on the join screen, a
/// join that reached nobody, a host gone silent, a link coming back, a waiting room with two companions and a
/// player away.
/// </summary>
public static class LinkScreenshotMoments
{
    [ProcessWide("a constant table, filled where it is declared and only read")]
    public static readonly string[] Kinds = { "games", "no-host", "silent-host", "reconnecting", "away" };

    /// <summary>How many frames past --frames such a moment is waited for (they come when the player's steps are done).</summary>
    public const int Patience = 7200;

    public static bool IsKind(string kind) => Array.IndexOf(Kinds, kind) >= 0;

    /// <summary>Real seconds a moment must hold before the picture, so screens have faded in and settled.</summary>
    public const double SettleSeconds = 0.8;

    [ProcessWide("a screenshot run's own clock; the program takes one picture per process")]
    static double s_HeldSince = -1;

    /// <summary>Whether the moment has held long enough; called once a frame.</summary>
    public static bool Reached(string kind)
    {
        if (!Holds(kind))
        {
            s_HeldSince = -1;
            return false;
        }
        double now = Platform.GameTime.RealTime;
        if (s_HeldSince < 0) s_HeldSince = now;
        return now - s_HeldSince >= SettleSeconds;
    }

    static bool Holds(string kind)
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
            "away" => hud.Screen == HudScreen.WaitingRoom && MatchRoster.Current is { Away.Count: > 0 } && Companions() >= 2,
            _ => true,
        };
    }

    static Platform.Scene Scene() => Platform.Scene.Current;

    static int Companions()
    {
        int n = 0;
        foreach (var hero in Heroes.HeroController.All)
            if (hero.GetComponent<Heroes.HeroSeat>() is { IsCompanion: true }) n++;
        return n;
    }
}
