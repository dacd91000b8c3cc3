/*
 * Checks that player names reach the waiting room's list cleaned and unable to act as markup, once
 * through a really hosted HudScene and once on Hud.RosterName alone.
 */
using Morrowgate.Heroes;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

[Collection(SceneCollection.Name)]
public sealed class HudWaitingRoomNamesTests
{
    [Fact]
    public void The_waiting_room_lists_each_player_by_name_and_follows_a_new_name()
    {
        using var s = new HudScene();
        // Outer spaces, a control character and a size tag in one name: the first two must vanish,
        // and the tag must show as plain text.
        s.Session.PlayerName = "  Zoé\u0007 <size=90>  ";
        s.Hud.hostButton!.Click();
        s.WaitUntil(() => s.Hud.Screen == HudScreen.WaitingRoom);
        s.Frames(2);
        var roster = s.Hud.waitingHeroes!;
        // Cleaned by the host, and its brackets can no longer restyle the list.
        Assert.Contains("1. Zoé «size=90» — ", roster.Text);

        HeroController.Local!.GetComponent<HeroName>()!.NameRpc("Élodie");
        s.Frames(2);
        Assert.Contains("1. Élodie — ", roster.Text);
    }

    /// <summary>
    /// Only a complete pair of brackets is turned into « »; the lone one in "a&lt;b" stays as
    /// typed.
    /// </summary>
    [Theory]
    [InlineData("Zoé", "Zoé")]
    [InlineData("a<b", "a<b")]
    [InlineData("<color=#FF0000>rouge", "«color=#FF0000»rouge")]
    public void A_name_cannot_restyle_the_roster(string name, string shown)
    {
        Assert.Equal(shown, Hud.RosterName(name));
    }
}
