/*
 * Checks what the Hud shows for a room's challenge, the choice of a boon and a boss's crystal
 * shield. Each test sets values on the director, hero or boss held by or shown to the HudHost,
 * runs frames so that the Hud picks them up, and then reads its texts, colours and active flags.
 * Clicks go the other way: a card press must reach the hero's BoonChosen and RunRecord within a
 * few frames. The host is created for each test and disposed after it.
 */
using Morrowgate.Boss;
using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.UI;
using Morrowgate.Session;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>The challenge line, the boon cards and the crystal-shield instruction.</summary>
[Collection(SceneCollection.Name)]
public sealed class BoonPanelTests : IDisposable
{
    readonly HudHost m_Host = new();
    Hud Hud => m_Host.Hud;

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The result byte selects the mark and the colour: 0 is still open, 1 is met, 2 is failed. Red
    /// and blue together are enough to tell the three colours apart.
    /// </summary>
    [Theory]
    [InlineData(RoomChallenge.Under45Seconds, 0, "Défi : Moins de 45 s  •", 1f, 1f)]
    [InlineData(RoomChallenge.Under45Seconds, 1, "Défi : Moins de 45 s  ✓", 0.4f, 0.5f)]
    [InlineData(RoomChallenge.NoDowns, 2, "Défi : Personne ne tombe  ✗", 1f, 0.35f)]
    public void The_challenge_line_names_the_challenge_and_marks_its_result(RoomChallenge challenge, byte result, string text,
        float red, float blue)
    {
        m_Host.Director.Wave.Value = 2;
        m_Host.Director.Challenge.Value = challenge;
        m_Host.Director.ChallengeResult.Value = result;
        m_Host.Frames(1);
        Assert.Equal(text, Hud.challengeText!.Text);
        Assert.Equal(red, Hud.challengeText.Color.R, 3);
        Assert.Equal(blue, Hud.challengeText.Color.B, 3);
    }

    /// <summary>
    /// Puts the hero in the boon phase of a room with three offers and no choice made. OfferRoom
    /// and Wave get the same number because the panel shows only when they agree.
    /// </summary>
    void Offer(int room, int a, int b, int c)
    {
        var hero = m_Host.Hero;
        hero.OfferRoom.Value = room;
        hero.OfferA.Value = a;
        hero.OfferB.Value = b;
        hero.OfferC.Value = c;
        hero.BoonChosen.Value = false;
        m_Host.Director.Wave.Value = room;
        m_Host.Phase(GamePhase.BoonChoice, 9.5f);
    }

    [Fact]
    public void The_cards_show_the_offers_and_a_press_sends_the_choice_once()
    {
        // Offers 1 and 3 are known boons, while 9 lies outside the list and must give a card that
        // cannot be pressed.
        Offer(2, 1, 3, 9);
        m_Host.Frames(1);
        Assert.Equal(HudScreen.Boons, Hud.Screen);
        Assert.Equal("Éventail", Hud.boonTitles[0]!.Text);
        Assert.Equal("Perforant", Hud.boonTitles[1]!.Text);
        // An offer outside the list: an empty, disabled card.
        Assert.Equal("…", Hud.boonTitles[2]!.Text);
        Assert.Equal("", Hud.boonDescriptions[2]!.Text);
        Assert.False(Hud.boonCards[2]!.Interactable);
        Assert.True(Hud.boonCards[0]!.Interactable);
        Assert.Equal("Choisis un bonus pour cette expédition", Hud.boonStatus!.Text);
        // The 9.5 seconds given by Offer are shown as 10.
        Assert.Equal("Choix automatique dans 10 s — portail ouvert", Hud.boonCountdown!.Text);

        // Three presses with no frame between them, so the hero's BoonChosen cannot yet have
        // disabled the cards. The Hud itself has to remember that it has sent a choice and drop
        // the other two.
        Hud.boonCards[1]!.Click();
        Hud.boonCards[1]!.Click();
        Hud.boonCards[0]!.Click();
        Assert.Equal(1, Hud.BoonChoicesSent);
        m_Host.Frames(2);
        Assert.True(m_Host.Hero.BoonChosen.Value);
        Assert.False(Hud.boonCards[0]!.Interactable);
        Assert.False(Hud.boonCards[1]!.Interactable);
        Assert.Equal("Bonus reçu ! En attente de l'équipe…", Hud.boonStatus.Text);
        // The panel stays for the whole choice, then hides when the phase moves on.
        Assert.Equal(HudScreen.Boons, Hud.Screen);
        m_Host.Phase(GamePhase.Intermission, 3f);
        m_Host.Frames(1);
        Assert.False(Hud.boonPanel!.ActiveSelf);
    }

    [Fact]
    public void A_card_lights_up_under_the_pointer_and_once_chosen_wears_a_gold_rim_and_its_badge()
    {
        // The third offer is boon 0, a valid one, and it is the boon whose stack is counted at the
        // end.
        Offer(2, 1, 3, 0);
        m_Host.Frames(1);
        // The card's rectangle is read next, so the layout has to be worked out first.
        UiSystem.Layout();
        var input = InputState.Current;
        input.MousePresent = true;
        var r = Hud.boonCards[0]!.GetComponent<UiElement>()!.ScreenRect;
        // The pointer's height runs opposite to the rectangle's, so it is flipped. On a screen
        // 1080 high, a card with Y 100 and height 200 has its centre at 200, which becomes 880.
        input.PointerPosition = new System.Numerics.Vector2(r.X + r.Width / 2f, UiScreen.Height - (r.Y + r.Height / 2f));
        m_Host.Frames(1);
        Assert.True(Hud.boonBorders[0]!.Enabled);
        Assert.False(Hud.boonBorders[1]!.Enabled);
        Assert.Equal(1.06f, Hud.boonCards[0]!.GetComponent<UiButton>()!.BaseScale);
        Assert.All(Hud.boonBadges, b => Assert.False(b!.ActiveSelf));

        // Off the cards: nothing lit.
        input.PointerPosition = new System.Numerics.Vector2(2f, 2f);
        m_Host.Frames(1);
        Assert.False(Hud.boonBorders[0]!.Enabled);

        // The third card chosen: its badge and gold rim, bright while the others dim, and the pointer lights nothing more.
        Hud.boonCards[2]!.Click();
        // Back over the first card, which lit up here earlier and must now stay dark because a
        // choice has been made.
        input.PointerPosition = new System.Numerics.Vector2(r.X + r.Width / 2f, UiScreen.Height - (r.Y + r.Height / 2f));
        m_Host.Frames(2);
        Assert.True(Hud.boonBadges[2]!.ActiveSelf);
        Assert.Equal(Hud.ChosenBadge, Hud.boonBadges[2]!.GetComponentInChildren<UiText>()!.Text);
        Assert.True(Hud.boonBorders[2]!.Enabled);
        Assert.Equal(UiKit.Gold, Hud.boonBorders[2]!.Color);
        Assert.False(Hud.boonBadges[0]!.ActiveSelf || Hud.boonBorders[0]!.Enabled);
        Assert.Equal(Rgba.White, Hud.boonCards[2]!.GetComponent<UiElement>()!.StateTint);
        Assert.NotEqual(Rgba.White, Hud.boonCards[0]!.GetComponent<UiElement>()!.StateTint);
        // The choice went beyond the display: the run record holds one stack of boon 0.
        Assert.Equal(1, m_Host.Hero.RunRecord!.Stacks(0));
        input.MousePresent = false;
    }

    [Fact]
    public void A_hero_without_an_offer_for_this_room_sees_no_panel()
    {
        Offer(3, 0, 1, 2);
        // The offer now belongs to room 2 while the wave is 3, so the panel stays hidden even in
        // the boon phase.
        m_Host.Hero.OfferRoom.Value = 2;
        m_Host.Frames(1);
        Assert.False(Hud.boonPanel!.ActiveSelf);
        Assert.Equal(HudScreen.Game, Hud.Screen);
    }

    /// <summary>
    /// With one crystal the text is fixed, whatever is broken or left. With two it shows the
    /// window's length and the count, and the seconds left appear only once one is broken. Parts of
    /// a second show as the next whole one, so 1.5 gives 2 s, and a length of 3.5 is written with a
    /// French comma.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 2.5f, "BOUCLIER : détruis le cristal bleu !")]
    [InlineData(1, 1, 0.2f, "BOUCLIER : détruis le cristal bleu !")]
    [InlineData(2, 0, 2.5f, "BOUCLIER : détruisez les 2 cristaux à moins de 3 s !  0/2")]
    [InlineData(2, 1, 2.5f, "BOUCLIER : détruisez les 2 cristaux à moins de 3 s !  1/2 — 3 s")]
    [InlineData(2, 1, 1.5f, "BOUCLIER : détruisez les 2 cristaux à moins de 3 s !  1/2 — 2 s")]
    [InlineData(2, 0, 2.5f, "BOUCLIER : détruisez les 2 cristaux à moins de 3,5 s !  0/2", 3.5f)]
    [InlineData(2, 1, 4.5f, "BOUCLIER : détruisez les 2 cristaux à moins de 5 s !  1/2 — 5 s", 5f)]
    public void The_crystal_instruction_follows_the_shield(int required, int broken, float windowLeft, string text, float window = 3f)
    {
        var boss = new FakeBoss { ShieldActive = true, CrystalsRequired = required, CrystalsBroken = broken, CrystalWindowSeconds = window };
        BossStatus.Appear(boss);
        // The end is a point in server time, not a duration. The half seconds in the rows leave
        // room for the frame that passes before the text is read, so 2.5 still shows as 3.
        boss.CrystalWindowEnd = m_Host.Director.ServerTime + windowLeft;
        m_Host.Frames(1);
        Assert.True(Hud.crystalInstruction!.SceneObject.ActiveSelf);
        Assert.Equal(text, Hud.crystalInstruction.Text);

        // Lowering the shield alone must hide the line, though the boss is still there and the
        // window has not run out.
        boss.ShieldActive = false;
        m_Host.Frames(1);
        Assert.False(Hud.crystalInstruction.SceneObject.ActiveSelf);
    }
}
