using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Session;
using Morrowgate.Tests.Net;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>
/// The host's companions in the waiting room: one per empty seat with the hero shown on the button, listed as
/// bots, removable until the launch, all ended when the host leaves; and the away players named in the list.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HudCompanionTests
{
    /// <summary>Starts nothing: records what the session asked, as the desktop's launcher would be asked.</summary>
    sealed class Launcher : ICompanionLauncher
    {
        public readonly List<(int slot, int hero, ushort port, string name)> Started = new();
        public readonly List<int> Stopped = new();

        public bool Start(int slot, int hero, ushort port, string name)
        {
            Started.Add((slot, hero, port, name));
            return true;
        }

        public void Stop(int slot) => Stopped.Add(slot);
    }

    static (HudScene s, Launcher launcher) Hosted()
    {
        var s = new HudScene();
        var launcher = new Launcher();
        s.Session.CompanionLauncher = launcher;
        s.Hud.playButton!.Click();
        s.Hud.hostButton!.Click();
        s.WaitUntil(() => s.Hud.Screen == HudScreen.WaitingRoom);
        s.Frames(2);
        return (s, launcher);
    }

    [Fact]
    public void The_host_adds_companions_with_the_hero_shown_on_the_button_up_to_the_empty_seats_and_removes_them_until_the_launch()
    {
        var (s, launcher) = Hosted();
        using var _ = s;
        var hud = s.Hud;
        Assert.True(hud.companionStrip!.ActiveSelf);
        int host = HeroController.Local!.HeroIndex.Value;
        // The first hero nobody plays, and the arrows choose another.
        Assert.NotEqual(host, hud.CompanionHeroChoice);
        var first = s.Session.config!.GetHero(hud.CompanionHeroChoice)!;
        Assert.StartsWith(first.displayName!.ToUpperInvariant(), hud.companionHero!.Text);
        hud.companionNext!.Click();
        s.Frames(1);
        int chosen = hud.CompanionHeroChoice;
        Assert.NotEqual(first, s.Session.config.GetHero(chosen));

        hud.addCompanionButton!.Click();
        Assert.Equal((1, chosen, (ushort)s.Port, GameSession.CompanionName(1)), launcher.Started.Single());
        s.Frames(2);
        Assert.True(hud.removeCompanionButtons[0]!.SceneObject.ActiveSelf);
        Assert.Contains(hud.removeCompanionButtons[0]!, hud.waitingButtons);

        hud.addCompanionButton.Click();
        hud.addCompanionButton.Click();
        s.Frames(2);
        // The host and three companions on their way fill the four seats.
        Assert.Equal(new[] { 1, 2, 3 }, launcher.Started.Select(c => c.slot));
        Assert.False(hud.addCompanionButton.Interactable);
        hud.addCompanionButton.Click();
        Assert.Equal(3, launcher.Started.Count);

        hud.removeCompanionButtons[1]!.Click();
        s.Frames(2);
        Assert.Equal(new[] { 2 }, launcher.Stopped);
        Assert.False(hud.removeCompanionButtons[1]!.SceneObject.ActiveSelf);
        Assert.True(hud.addCompanionButton.Interactable);

        // Once launched, they stay; leaving ends every one.
        GameDirector.Instance!.Launch();
        s.WaitUntil(() => hud.Screen == HudScreen.Game);
        s.Session.RemoveCompanion(1);
        Assert.Equal(new[] { 2 }, launcher.Stopped);
        s.Session.Leave();
        Assert.Equal(new[] { 2, 1, 3 }, launcher.Stopped);
    }

    [Fact]
    public void A_companion_is_listed_as_a_bot_and_an_away_player_as_away()
    {
        var (s, _) = Hosted();
        using var __ = s;
        var raw = RawPeer.Connecting(s.Port, JoinPayload.Build(1, s.Session.Digest, null, 2));
        try
        {
            s.WaitUntil(() => { raw.Pump(); return raw.Server != null; }, 5);
            raw.SayHello();
            s.WaitUntil(() => { raw.Pump(); return HeroController.All.Count == 2; }, 5);
            s.Frames(2);
            var lines = s.Hud.waitingHeroes!.PlainText.Split('\n');
            Assert.EndsWith(Hud.BotMark, lines[2]);
            Assert.DoesNotContain(Hud.BotMark, lines[1]);
            Assert.Equal((byte)2, HeroController.All[1].GetComponent<HeroSeat>()!.Companion.Value);

            MatchRoster.Current!.SetAway(new[] { "Bob" });
            s.Frames(2);
            Assert.Equal("Bob — absent, place gardée", s.Hud.waitingAway!.PlainText);
        }
        finally
        {
            raw.Dispose();
        }
    }
}
