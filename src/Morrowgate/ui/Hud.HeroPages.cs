using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

// The hero selection in pages: the cards show the heroes of one page at a time, so content with five heroes or
// more is all within reach; the arrows beside the cards turn the pages and hide when everything fits on one.
public sealed partial class Hud
{
    public PushButton? heroPagePrevious;
    public PushButton? heroPageNext;
    public UiText? heroPageText;

    int m_HeroPage;
    float m_MaxRange = 1f, m_MaxHealth = 1f, m_MaxDamage = 1f;

    /// <summary>The page of heroes the cards show, from 0.</summary>
    public int HeroPage => m_HeroPage;

    /// <summary>Pages of heroes: one per card slots' worth of the content's heroes, at least one.</summary>
    public int HeroPageCount => heroCards.Length == 0 ? 1 : Math.Max(1, (HeroCount + heroCards.Length - 1) / heroCards.Length);

    int HeroCount => m_Session?.config?.heroes?.Count ?? 0;

    /// <summary>The hero the card in that slot shows on the current page.</summary>
    public int HeroOfCard(int slot) => m_HeroPage * heroCards.Length + slot;

    void SetUpHeroCards(List<HeroDefinition>? heroes)
    {
        int count = heroes?.Count ?? 0;
        // The bars compare every hero of the content, not only those of one page.
        m_MaxRange = m_MaxHealth = m_MaxDamage = 1f;
        for (int i = 0; i < count; i++)
        {
            var h = heroes![i];
            if (h == null) continue;
            m_MaxRange = MathF.Max(m_MaxRange, h.attack?.range ?? 0f);
            m_MaxHealth = MathF.Max(m_MaxHealth, h.maxHealth);
            m_MaxDamage = MathF.Max(m_MaxDamage, DamageOf(h));
        }
        for (int j = 0; j < heroCards.Length; j++)
        {
            int slot = j;
            if (heroCards[j]?.button is { } button) button.Clicked += () => SelectHero(HeroOfCard(slot), true);
        }
        if (heroPagePrevious != null) heroPagePrevious.Clicked += () => TurnHeroPage(-1);
        if (heroPageNext != null) heroPageNext.Clicked += () => TurnHeroPage(1);
        ShowHeroPage(0);
    }

    /// <summary>The next or previous page, round from the last to the first; the first hero of the page is selected.</summary>
    public void TurnHeroPage(int step)
    {
        int pages = HeroPageCount;
        if (pages <= 1) return;
        ShowHeroPage(((m_HeroPage + step) % pages + pages) % pages);
        SelectHero(HeroOfCard(0), true);
        for (int i = 0; i < heroCards.Length; i++)
            if (heroCards[i] is { } card && card.SceneObject.ActiveSelf)
                Tween.ScaleFrom(card.SceneObject, 0.8f, HeroOfCard(i) == (m_Session?.SelectedHero ?? 0) ? 1.1f : 1f, 0.25f, Ease.OutBack, i * 0.03f, null);
    }

    /// <summary>Fills the cards with the heroes of that page; cards past the last hero are hidden.</summary>
    void ShowHeroPage(int page)
    {
        var heroes = m_Session?.config?.heroes;
        int count = heroes?.Count ?? 0;
        m_HeroPage = Math.Clamp(page, 0, HeroPageCount - 1);
        for (int j = 0; j < heroCards.Length; j++)
        {
            var card = heroCards[j];
            if (card == null) continue;
            int index = HeroOfCard(j);
            var hero = index < count ? heroes![index] : null;
            SetShown(card.SceneObject, hero != null);
            if (hero == null) continue;
            var portrait = portraits != null && index < portraits.Length ? portraits[index] : null;
            int role = (int)hero.role;
            var roleIcon = roleIcons != null && role >= 0 && role < roleIcons.Length ? roleIcons[role] : null;
            card.Setup(hero, portrait, roleIcon, hero.maxHealth / m_MaxHealth, DamageOf(hero) / m_MaxDamage,
                (hero.attack?.range ?? 0f) / m_MaxRange);
            if (card.roleIcon != null) card.roleIcon.Color = HeroCard.RoleColor(hero.role);
        }
        int pages = HeroPageCount;
        SetShown(heroPagePrevious?.SceneObject, pages > 1);
        SetShown(heroPageNext?.SceneObject, pages > 1);
        SetShown(heroPageText?.SceneObject, pages > 1);
        if (heroPageText != null && pages > 1) heroPageText.Text = $"Page {m_HeroPage + 1} / {pages}";
    }

    /// <summary>The page holding that hero, shown if it is not already.</summary>
    void ShowPageOf(int hero)
    {
        if (heroCards.Length == 0 || hero < 0) return;
        int page = hero / heroCards.Length;
        if (page != m_HeroPage && page < HeroPageCount) ShowHeroPage(page);
    }
}
