using Morrowgate.Heroes;
using Morrowgate.Session;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>
/// Content with more heroes than cards: the selection pages through them, every hero can be picked and played,
/// and the stat bars compare all of them; with four or fewer the arrows stay out of the way.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HudHeroPagesTests
{
    /// <summary>The shipped content with extra heroes: copies of the shipped ones under new names, the last one the sturdiest.</summary>
    static GameContent WithHeroes(int count)
    {
        var content = ContentLoader.Load();
        var heroes = content.Config.heroes!;
        var shipped = heroes.ToList();
        heroes.Clear();
        for (int i = 0; i < count; i++)
        {
            var model = shipped[i % shipped.Count];
            heroes.Add(new HeroDefinition
            {
                displayName = $"Héros{i}",
                role = model.role,
                description = $"Description {i}",
                color = model.color,
                maxHealth = i == count - 1 ? 400f : model.maxHealth,
                moveSpeed = model.moveSpeed,
                attack = model.attack,
                super = model.super,
            });
        }
        return content;
    }

    static string[] ShownNames(Hud hud) =>
        hud.heroCards.Where(c => c != null && c.SceneObject.ActiveSelf).Select(c => c!.nameText!.Text).ToArray();

    [Fact]
    public void Six_heroes_page_four_then_two_and_every_one_can_be_picked_and_played()
    {
        using var s = new HudScene(content: WithHeroes(6));
        var hud = s.Hud;
        hud.playButton!.Click();
        Assert.Equal(2, hud.HeroPageCount);
        Assert.True(hud.heroPageNext!.SceneObject.ActiveSelf);
        Assert.True(hud.heroPagePrevious!.SceneObject.ActiveSelf);
        Assert.Equal(["HÉROS0", "HÉROS1", "HÉROS2", "HÉROS3"], ShownNames(hud));
        Assert.Equal("Page 1 / 2", hud.heroPageText!.Text);

        hud.heroPageNext.Click();
        Assert.Equal(1, hud.HeroPage);
        // The last page holds the two others; the cards past them are hidden, not left showing old heroes.
        Assert.Equal(["HÉROS4", "HÉROS5"], ShownNames(hud));
        Assert.Equal("Page 2 / 2", hud.heroPageText.Text);
        Assert.Equal(4, s.Session.SelectedHero);
        Assert.Contains("Description 4", hud.heroDescription!.Text);

        // The second card of this page is hero 5, and its bars compare it with every hero, not only this page's.
        hud.heroCards[1]!.button!.Click();
        Assert.Equal(5, s.Session.SelectedHero);
        Assert.Contains("Description 5", hud.heroDescription.Text);
        Assert.Equal(1f, hud.heroCards[1]!.healthFill!.FillAmount, 3);
        Assert.True(hud.heroCards[0]!.healthFill!.FillAmount < 0.6f);

        // Round from the last page to the first.
        hud.heroPageNext.Click();
        Assert.Equal(0, hud.HeroPage);
        Assert.Equal(0, s.Session.SelectedHero);
        hud.heroPagePrevious.Click();
        Assert.Equal(1, hud.HeroPage);

        // Hosting with a hero of the second page plays that hero.
        hud.heroCards[1]!.button!.Click();
        hud.hostButton!.Click();
        s.WaitUntil(() => HeroController.Local != null);
        Assert.Equal(5, HeroController.Local!.HeroIndex.Value);
    }

    [Fact]
    public void A_hero_chosen_before_the_screen_opens_shows_its_own_page_selected()
    {
        using var s = new HudScene(content: WithHeroes(9));
        var hud = s.Hud;
        Assert.Equal(3, hud.HeroPageCount);
        // As the command line's --hero does.
        hud.SelectHero(8, false);
        hud.playButton!.Click();
        Assert.Equal(2, hud.HeroPage);
        Assert.Equal(["HÉROS8"], ShownNames(hud));
        Assert.Equal("Page 3 / 3", hud.heroPageText!.Text);
        Assert.True(hud.heroCards[0]!.border!.Enabled);
        Assert.Contains("Description 8", hud.heroDescription!.Text);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void With_no_more_heroes_than_cards_there_are_no_pages(int heroes)
    {
        using var s = new HudScene(content: WithHeroes(heroes));
        var hud = s.Hud;
        hud.playButton!.Click();
        Assert.Equal(1, hud.HeroPageCount);
        Assert.False(hud.heroPageNext!.SceneObject.ActiveSelf);
        Assert.False(hud.heroPagePrevious!.SceneObject.ActiveSelf);
        Assert.False(hud.heroPageText!.SceneObject.ActiveSelf);
        Assert.Equal(heroes, ShownNames(hud).Length);
        // The keyboard's walk over the screen skips the hidden arrows.
        Assert.DoesNotContain(hud.heroPageNext, hud.CurrentButtons.Where(b => b.SceneObject.ActiveInHierarchy));
        hud.TurnHeroPage(1);
        Assert.Equal(0, hud.HeroPage);
    }
}
