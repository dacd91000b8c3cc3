namespace Morrowgate.UI;

// The team on the in-game display: the other heroes' health and who is down, and, for a player who fell, how
// they come back and whom the camera follows meanwhile.
public sealed partial class Hud
{
    public const string DownTag = "À TERRE";
    public const string DownTitle = "TU ES À TERRE";
    public const string NextRoomHalf = "Tu reviendras à la salle suivante avec la moitié de ta vie.";

    /// <summary>How a fallen player comes back: a healer's pulse when one stands, otherwise the next room at half health.</summary>
    public static string DownHowText(string? healer) => healer == null ? NextRoomHalf
        : "L'onde de soin de " + healer + " peut te relever\u00a0; sinon, tu reviendras à la salle suivante avec la moitié de ta vie.";

    public static string FollowingText(string ally) => "La caméra suit " + ally;
}
