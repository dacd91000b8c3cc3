/*
 * Loads the real shipped content once and holds it to what the code and the default dungeon count
 * on: one hero per role, one enemy per ability, every kind of boon, a boss room at the end and
 * texts the font can draw. Nothing is hosted or simulated; the tests only read the loaded
 * configuration. A change to the game's data can therefore fail here without any change to code,
 * and some checks pin exact names, counts and order.
 */
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Session;

/// <summary>The content the game ships with loads and has what the rules and the default dungeon expect of it.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// Shared by all the tests of the class, so none of them may change it.
    /// </summary>
    static readonly GameContent s_Content = ContentLoader.Load();

    static GameConfig Config => s_Content.Config;

    [Theory]
    [InlineData(HeroRole.Tank, typeof(ShieldSlamAbility))]
    [InlineData(HeroRole.Healer, typeof(HealPulseAbility))]
    [InlineData(HeroRole.Assassin, typeof(ShadowDashAbility))]
    [InlineData(HeroRole.Damage, typeof(BarrageAbility))]
    public void EachRoleHasOneHeroWithTheSuperOfItsRole(HeroRole role, Type super)
    {
        // Fails on two heroes of the same role as well as on none, and hands back the one it
        // found.
        var hero = Assert.Single(Config.heroes!, h => h.role == role);
        Assert.IsType(super, hero.super);
        Assert.False(string.IsNullOrWhiteSpace(hero.description));
        Assert.False(string.IsNullOrWhiteSpace(hero.super!.displayName));
        Assert.False(string.IsNullOrWhiteSpace(hero.super.description));
        Assert.True(hero.superChargeAmount > 0);
    }

    [Fact]
    public void HeroesLookAndShootDifferently()
    {
        var heroes = Config.heroes!;
        Assert.Equal(4, heroes.Count);
        Assert.Equal(4, heroes.Select(h => h.displayName).Distinct().Count());
        Assert.Equal(4, heroes.Select(h => h.color).Distinct().Count());
        Assert.Equal(4, heroes.Select(h => h.bodyScale).Distinct().Count());
        // Each of these six numbers must differ between all four heroes, not just the set as a
        // whole: giving two heroes the same range fails even if everything else about them
        // differs. The values are boxed as object, and Distinct still compares them by value.
        foreach (var attackField in new Func<AttackDefinition, object>[]
                 {
                     a => a.projectileCount, a => a.spreadAngle, a => a.projectileSpeed, a => a.range, a => a.maxAmmo, a => a.reloadTime,
                 })
            Assert.Equal(4, heroes.Select(h => attackField(h.attack)).Distinct().Count());
    }

    [Fact]
    public void SixEnemyKindsCoverEveryAbilityWithTheReviverLast()
    {
        var enemies = Config.enemies!;
        Assert.Equal(6, enemies.Count);
        // Sorting both sides makes this independent of the list's order, and equality means each
        // kind appears exactly once. A new ability kind fails here until an enemy has it.
        Assert.Equal(Enum.GetValues<EnemyAbilityKind>().OrderBy(k => k), enemies.Select(e => e.ability).OrderBy(k => k));
        // Here the order does matter: the melee enemy must stay first and the reviver sixth.
        Assert.Equal(EnemyAbilityKind.Melee, enemies[0].ability);
        Assert.Equal(EnemyAbilityKind.Revive, enemies[5].ability);
        Assert.Equal(6, enemies.Select(e => e.id).Distinct().Count());
    }

    [Fact]
    public void BoonsCoverEveryKindWithFrenchCards()
    {
        var boons = Config.boons!;
        Assert.True(boons.Count >= 10, $"only {boons.Count} boons");
        // Several boons may share a kind, hence the Distinct, but no kind may be without a boon.
        Assert.Equal(Enum.GetValues<BoonKind>().OrderBy(k => k), boons.Select(b => b.kind).Distinct().OrderBy(k => k));
        Assert.Equal(boons.Count, boons.Select(b => b.displayName).Distinct().Count());
        Assert.All(boons, b => Assert.False(string.IsNullOrWhiteSpace(b.description)));
        // Counted boons must round to at least one, or taking them does nothing.
        Assert.All(boons.Where(b => b.kind is BoonKind.ExtraProjectile or BoonKind.Ricochet), b => Assert.True(Math.Round(b.amount, MidpointRounding.ToEven) >= 1));
        // Pierce alone may have an amount of zero or less. For the two counted kinds the check
        // above is stricter: 0.5 rounds to the even 0 and fails, though it is positive.
        Assert.All(boons.Where(b => b.kind != BoonKind.Pierce), b => Assert.True(b.amount > 0));
    }

    [Fact]
    public void BossIsBrutusAndTheDungeonIsTheCemetery()
    {
        // Compares the whole line the HUD builds, so a change to the boss's window, to the wording
        // or to the spacing fails here.
        Assert.Equal("Brutus le Roi Zombie", s_Content.Boss.displayName);
        // The shipped window is the one the fixed instruction promises.
        Assert.Equal("BOUCLIER : détruisez les 2 cristaux à moins de 3 s !  0/2",
            Morrowgate.UI.Hud.CrystalLine(2, 0, 0, s_Content.Boss.crystalWindowSeconds));
        var dungeon = Config.dungeon!;
        Assert.Equal("Cimetière maudit", dungeon.displayName);
        Assert.Equal(5, dungeon.rooms.Length);
        Assert.True(dungeon.rooms[^1].boss);
        Assert.Equal(7777, Config.port);
    }

    [Fact]
    public void EveryTextUsesGlyphsTheGameFontCarries()
    {
        // The font is loaded for Latin-1 and a few typographic marks; anything else would show as a gap.
        var texts = new List<string?> { s_Content.Boss.displayName, Config.dungeon!.displayName };
        // A text that is missing adds a null, which the loop below treats as empty; whether texts
        // are filled in is checked by other tests.
        foreach (var hero in Config.heroes!) texts.AddRange([hero.displayName, hero.description, hero.super?.displayName, hero.super?.description]);
        foreach (var boon in Config.boons!) texts.AddRange([boon.displayName, boon.description]);
        foreach (var room in Config.dungeon.rooms) texts.Add(room.displayName);
        foreach (var text in texts)
            foreach (char ch in text ?? "")
                Assert.True(ch is >= ' ' and <= '~' or >= '\u00A0' and <= '\u00FF' or '«' or '»' or '—' or '…' or '’',
                    $"'{ch}' (U+{(int)ch:X4}) in \"{text}\"");
    }
}
