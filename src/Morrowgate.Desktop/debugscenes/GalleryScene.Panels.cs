/*
 * Adds two sections to the interface gallery: hero cards made from the loaded content, and a
 * settings panel that is already open. Build calls both methods with the safe-area object as
 * parent. Content that fails to load costs only the cards: a warning is logged and the other
 * sections are still built.
 */
using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.Session;
using Morrowgate.UI;

namespace Morrowgate.Desktop.DebugScenes;

// The content's hero cards and the open settings panel.
internal sealed partial class GalleryScene
{
    void BuildHeroCards(SceneObject parent)
    {
        List<HeroDefinition> heroes;
        try
        {
            heroes = ContentLoader.Load().Config.heroes ?? [];
        }
        catch (ContentException e)
        {
            Log.Warning($"gallery: no hero cards, the content did not load: {e.Message}");
            return;
        }

        // Bars are relative to the best hero in each stat, as on the selection screen.
        float maxHealth = 1f, maxDamage = 1f, maxRange = 1f;
        // Each hero counts here though at most four get a card, so a fifth can shorten the bars.
        // Damage is per volley: 20 × 3 projectiles is 60, a 0.75 bar beside a best of 80.
        foreach (var h in heroes)
        {
            maxHealth = MathF.Max(maxHealth, h.maxHealth);
            maxDamage = MathF.Max(maxDamage, h.attack.damage * Math.Max(1, h.attack.projectileCount));
            maxRange = MathF.Max(maxRange, h.attack.range);
        }
        var row = UiBuild.Fill(parent, "Cards").SceneObject;
        HeroCard? selected = null;
        for (int i = 0; i < heroes.Count && i < 4; i++)
        {
            var h = heroes[i];
            var card = HeroCardTemplate.Create(row, "Card" + i, new Vector2(0f, 1f), new Vector2(60f + i * 300f, -190f));
            card.Setup(h, null, UiPanels.RoleIcon((int)h.role), h.maxHealth / maxHealth,
                h.attack.damage * Math.Max(1, h.attack.projectileCount) / maxDamage, h.attack.range / maxRange);
            card.SetSelected(false, false);
            card.roleIcon!.Color = HeroCard.RoleColor(h.role);
            // With fewer than two heroes no card is selected.
            if (i == 1) selected = card;
        }
        selected?.SetSelected(true, false);
    }

    void BuildSettings(SceneObject parent)
    {
        var panel = SettingsPanelTemplate.Create(parent, new Vector2(1f, 0.5f), new Vector2(-36f, 0f), dimBehind: false);
        panel.Show();
    }
}
