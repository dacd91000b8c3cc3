/*
 * Runs ContentLoader on throw-away folders and checks what it refuses, what it fills in and where
 * it looks. The tests of Load start from the minimal valid set a ContentFolder writes, then
 * replace, add or delete a file. A refused folder must raise a ContentException, whose parts say
 * where the mistake is; an accepted one is read back through Config and Boss. The last two tests
 * cover FindContentDirectory, first with its default starting points, then with made-up ones.
 */
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Session;

/// <summary>
/// The folders are held by using declarations, so they are cleaned up even when an assertion fails.
/// </summary>
public class ContentLoaderTests
{
    /// <summary>
    /// Five blank kinds. A row of BadFiles adds its own spoiled entry before or after them, which
    /// makes the six that the default dungeon refers to; with fewer, the load could fail on the
    /// dungeon instead of on the mistake under test.
    /// </summary>
    const string Six = "{}, {}, {}, {}, {}";

    /// <summary>One spoiled file each: the file, its text, then the record, the field and a piece of the problem the error must name.</summary>
    public static TheoryData<string, string, string, string, string> BadFiles => new()
    {
        // Unknown fields, at the top of an entry and deep inside one.
        { "heroes.json", """[{}, {}, {"displayName": "Zed", "atack": {}}]""", "heroes[2] (Zed)", "heroes[2].atack", "unknown field" },
        { "heroes.json", """[{"attack": {"rnage": 3}}]""", "heroes[0]", "heroes[0].attack.rnage", "unknown field" },
        { "boss.json", """{"baseHealht": 10}""", "boss", "baseHealht", "unknown field" },
        { "game.json", """{"heroes": []}""", "game", "heroes", "belongs in heroes.json" },
        { "heroes.json", """[{"super": {"type": "ShieldSlamAbility", "volley": {}}}]""", "heroes[0]", "heroes[0].super.volley", "unknown field" },
        // Wrong JSON types.
        { "heroes.json", """[{"maxHealth": "beaucoup"}]""", "heroes[0]", "heroes[0].maxHealth", "expected a number" },
        { "heroes.json", """[{"attack": {"projectileCount": 1.5}}]""", "heroes[0]", "heroes[0].attack.projectileCount", "whole number" },
        { "enemies.json", $$"""[{"id": 7}, {{Six}}]""", "enemies[0]", "enemies[0].id", "expected a string" },
        { "boss.json", """{"summonThresholds": 0.5}""", "boss", "summonThresholds", "expected an array" },
        { "heroes.json", """[{"displayName": null}]""", "heroes[0]", "heroes[0].displayName", "may not be null" },
        { "heroes.json", """{"heroes": []}""", "heroes", "heroes", "expected an array" },
        { "heroes.json", """[{"attack": {"pierce": "oui"}}]""", "heroes[0]", "heroes[0].attack.pierce", "true or false" },
        // Out of range, including a count of a room's group.
        { "dungeon.json", """{"rooms": [{}, {"displayName": "Crypte", "composition": [{"enemyIndex": 0, "count": -1}]}]}""", "rooms[1] (Crypte)", "rooms[1].composition[0].count", "out of range" },
        { "boss.json", """{"slamTelegraph": -1}""", "boss", "slamTelegraph", "out of range" },
        { "boss.json", """{"baseHealth": 1e400}""", "boss", "baseHealth", "not a finite number" },
        { "boss.json", """{"baseHealth": 1e39}""", "boss", "baseHealth", "not a finite number" },
        { "boss.json", """{"summonThresholds": [0.5, 1.5]}""", "boss", "summonThresholds[1]", "out of range" },
        { "boss.json", """{"summonMin": 5, "summonMax": 4}""", "boss", "summonMax", "below summonMin" },
        { "heroes.json", """[{"super": {"type": "HealPulseAbility", "healFractionOfMax": 1.2}}]""", "heroes[0]", "heroes[0].super.healFractionOfMax", "out of range" },
        { "game.json", """{"port": 70000}""", "game", "port", "does not fit" },
        { "game.json", """{"port": 0}""", "game", "port", "out of range" },
        { "game.json", """{"heroPrefab": " "}""", "game", "heroPrefab", "may not be empty" },
        { "heroes.json", "[]", "heroes", "heroes", "holds 0 entries" },
        { "dungeon.json", """{"rooms": []}""", "dungeon", "rooms", "holds 0 entries" },
        // Colours.
        { "boons.json", """[{"color": [1.5, 0, 0]}]""", "boons[0]", "boons[0].color[0]", "out of range" },
        { "boons.json", """[{"color": [1, 0]}]""", "boons[0]", "boons[0].color", "expected 3 or 4" },
        { "heroes.json", """[{"color": "#GG0000"}]""", "heroes[0]", "heroes[0].color", "is not a colour" },
        // Enumerations, by name and by number.
        { "enemies.json", $$"""[{"displayName": "Vol", "ability": "Fly"}, {{Six}}]""", "enemies[0] (Vol)", "enemies[0].ability", "is not one of" },
        { "boons.json", """[{"kind": 12}]""", "boons[0]", "boons[0].kind", "not a defined value" },
        { "heroes.json", """[{"role": "tank"}]""", "heroes[0]", "heroes[0].role", "is not one of" },
        { "dungeon.json", """{"rooms": [{"challenge": 2}]}""", "rooms[0]", "rooms[0].challenge", "not a defined value" },
        { "dungeon.json", """{"displayName": 3}""", "dungeon", "displayName", "expected a string" },
        // Supers name their class.
        { "heroes.json", """[{"super": {"displayName": "S"}}]""", "heroes[0]", "heroes[0].super.type", "missing" },
        { "heroes.json", """[{"super": {"type": "LaserAbility"}}]""", "heroes[0]", "heroes[0].super.type", "is not one of" },
        // References between files and rooms that could not be played.
        { "dungeon.json", """{"rooms": [{"displayName": "Tombes", "composition": [{"enemyIndex": 6}]}]}""", "rooms[0] (Tombes)", "rooms[0].composition[0].enemyIndex", "names no enemy kind" },
        { "dungeon.json", """{"cemeteryCompositions": [], "rooms": [{}]}""", "rooms[0]", "rooms[0].composition", "no entry 0 to fall back on" },
        { "enemies.json", """[{"ability": "Revive"}, {"ability": "Revive"}, {"ability": "Revive"}, {"ability": "Revive"}, {"ability": "Revive"}, {"ability": "Revive"}]""", "enemies", "enemies", "not Revive" },
        // Mistakes a modder makes: a copied kind left with its id, a hero without a name, fields nothing reads.
        { "enemies.json", """[{"id": "a"}, {"id": "b"}, {"id": "a", "displayName": "Copie"}, {}, {}, {}]""", "enemies[2] (Copie)", "enemies[2].id", "already the id of enemies[0]" },
        { "enemies.json", """[{"id": ""}, {}, {}, {}, {}, {}]""", "enemies[0]", "enemies[0].id", "may not be empty" },
        { "heroes.json", """[{}, {"displayName": "  "}]""", "heroes[1]", "heroes[1].displayName", "may not be empty" },
        { "enemies.json", $$"""[{"displayName": "Vert", "fallbackColor": [0, 1, 0]}, {{Six}}]""", "enemies[0] (Vert)", "enemies[0].fallbackColor", "never read" },
        { "enemies.json", $$"""[{{Six}}, {"modelFolder": "zombies/x"}]""", "enemies[5]", "enemies[5].modelFolder", "never read" },
        // A key given twice would silently drop one of the values.
        { "boss.json", """{"moveSpeed": 1, "moveSpeed": 2}""", "boss", "moveSpeed", "given twice" },
    };

    /// <summary>
    /// Runs once per row of BadFiles. A new rule in the loader is covered by adding a row there, as
    /// long as the rest of that row's text is valid.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void SpoiledFileStopsTheLoadNamingFileRecordAndField(string file, string text, string record, string field, string problem)
    {
        // The valid set is written first and the row's text then replaces one file, so the mistake
        // in it is the only one to find. The set has no dungeon.json; for those rows the file is
        // added.
        using var folder = new ContentFolder(file, text);
        var error = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Path));
        Assert.EndsWith(file, error.File);
        // Record and Field are compared whole. In the first row the third hero is heroes[2] (Zed)
        // as a record, while its field path is heroes[2].atack, without the name. An entry that
        // gives no displayName is named by its index alone.
        Assert.Equal(record, error.Record);
        Assert.Equal(field, error.Field);
        // Only a piece of the problem is compared, so its wording can change around that piece.
        Assert.Contains(problem, error.Problem);
        // The three places must also stand in Message, so that printing the exception alone is
        // enough to find the mistake.
        Assert.Contains(file, error.Message);
        Assert.Contains(record, error.Message);
        Assert.Contains(field, error.Message);
    }

    /// <summary>
    /// dungeon.json has no row here because a folder without it loads and gets the default dungeon.
    /// </summary>
    [Theory]
    [InlineData("game.json", "game")]
    [InlineData("heroes.json", "heroes")]
    [InlineData("enemies.json", "enemies")]
    [InlineData("boons.json", "boons")]
    [InlineData("boss.json", "boss")]
    public void MissingFileIsNamed(string file, string record)
    {
        // With a null text, ContentFolder deletes the file from the valid set instead of writing
        // it.
        using var folder = new ContentFolder(file, null);
        var error = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Path));
        // Here the whole path is compared, not just its end, so the error tells which folder was
        // searched.
        Assert.Equal(Path.Combine(folder.Path, file), error.File);
        // There is no entry to point at, so the record is the bare name, heroes and not heroes[0].
        Assert.Equal(record, error.Record);
        Assert.Contains("file not found", error.Message);
        Assert.Contains(file, error.Message);
    }

    [Theory]
    [InlineData("boss.json", "{\"baseHealth\": }", "boss", "line 1")]
    [InlineData("heroes.json", "[{},\n {\"displayName\": \"Zed\"", "heroes", "line 2")]
    [InlineData("game.json", "", "game", "line 1")]
    public void InvalidJsonIsNamedWithItsLine(string file, string text, string record, string where)
    {
        using var folder = new ContentFolder(file, text);
        var error = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Path));
        Assert.EndsWith(file, error.File);
        Assert.Equal(record, error.Record);
        // Text that cannot be parsed has no field path, so Field holds the position instead. Only
        // its start is compared, which leaves room for more detail after the line.
        Assert.StartsWith(where, error.Field);
        Assert.Contains("invalid JSON", error.Message);
        // System.Text.Json puts a LineNumber counted from zero into its own messages; next to the
        // line counted from 1 it would send the reader to the wrong place.
        Assert.DoesNotContain("LineNumber", error.Message);
    }

    /// <summary>
    /// One row for each content file, the optional dungeon.json included, since a mark must be
    /// accepted in whichever file an editor put it.
    /// </summary>
    [Theory]
    [InlineData("game.json", "{\"port\": 9100}")]
    [InlineData("heroes.json", "[{\"displayName\": \"Élise\"}]")]
    [InlineData("enemies.json", "[{\"id\": \"a\"}, {}, {}, {}, {}, {}]")]
    [InlineData("boons.json", "[{\"displayName\": \"Œil\"}]")]
    [InlineData("boss.json", "{\"baseHealth\": 900}")]
    [InlineData("dungeon.json", "{\"displayName\": \"Crypte\"}")]
    public void A_file_saved_with_a_byte_order_mark_loads_like_one_without(string file, string text)
    {
        // ContentFolder writes through File.WriteAllText, which by default gives UTF-8 without a
        // mark, so this folder is the reference.
        using var plain = new ContentFolder(file, text);
        using var marked = new ContentFolder();
        File.WriteAllText(Path.Combine(marked.Path, file), text, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Guards the test itself: the UTF-8 mark is EF BB BF, and if it were not written the two
        // folders would be alike and the comparison would prove nothing.
        Assert.Equal(0xEF, File.ReadAllBytes(Path.Combine(marked.Path, file))[0]);
        var expected = ContentLoader.Load(plain.Path).Config;
        var loaded = ContentLoader.Load(marked.Path).Config;
        // Takes one value from each file that ends up in Config. The row's own file supplies one
        // of them, such as port 9100, and the others are defaults on both sides. The boss is kept
        // outside Config and is compared separately below.
        Assert.Equal((expected.port, expected.heroes![0].displayName, expected.enemies![0].id, expected.boons!.Count, expected.dungeon!.displayName),
            (loaded.port, loaded.heroes![0].displayName, loaded.enemies![0].id, loaded.boons!.Count, loaded.dungeon!.displayName));
        Assert.Equal(ContentLoader.Load(plain.Path).Boss.baseHealth, ContentLoader.Load(marked.Path).Boss.baseHealth);
    }

    [Fact]
    public void A_file_saved_as_UTF16_is_named_with_what_to_do()
    {
        using var folder = new ContentFolder();
        // Little-endian UTF-16 starts with FF FE, which no valid UTF-8 text contains. The content
        // is a plain {}, so the encoding is the only thing wrong.
        File.WriteAllText(Path.Combine(folder.Path, "boss.json"), "{}", new System.Text.UnicodeEncoding(bigEndian: false, byteOrderMark: true));
        var error = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Path));
        Assert.EndsWith("boss.json", error.File);
        // The problem must give the remedy, since the text looks perfectly correct in an editor.
        Assert.Contains("save it as UTF-8", error.Problem);
    }

    [Fact]
    public void DefaultDungeonNeedsSixEnemyKinds()
    {
        // Five entries have the indices 0 to 4, so a group of the default dungeon that asks for
        // kind 5 finds nothing.
        using var folder = new ContentFolder("enemies.json", "[{}, {}, {}, {}, {}]");
        var error = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Path));
        // The folder has no dungeon.json, yet the error names it along with the words default
        // dungeon: the bad reference comes from the built-in rooms, not from a file the author
        // could open.
        Assert.Contains("dungeon.json", error.File);
        Assert.Contains("default dungeon", error.File);
        // Record stops at the composition and Field goes down to the index. The problem then
        // points to the other side of the reference, enemies.json and its number of entries.
        Assert.Equal("cemeteryCompositions[2]", error.Record);
        Assert.Equal("cemeteryCompositions[2].composition[3].enemyIndex", error.Field);
        Assert.Contains("enemies.json holds 5", error.Problem);
    }

    [Fact]
    public void FieldsLeftOutKeepTheRecordDefaults()
    {
        using var folder = new ContentFolder();
        // The text also carries a comment and a comma after the last entry, so the load fails here
        // if the loader stops accepting either.
        folder.Write("heroes.json", """
            [
              // Authors may leave notes in the files.
              {"displayName": "Solo", "role": 3, "attack": {"damage": 30}, "super": {"type": "BarrageAbility", "volley": {"damage": 50}}},
              {"super": {"type": "ShadowDashAbility", "distance": 9}},
            ]
            """);
        folder.Write("boons.json", """[{"kind": "Pierce", "color": "#FF000080"}]""");
        // enemies.json and boss.json keep their blank entries from the valid set, which is what
        // the last assertions of this test read.
        folder.Write("game.json", """{"port": 9000}""");
        var content = ContentLoader.Load(folder.Path);
        var config = content.Config;

        // The port is the one value game.json gives; the two below it are defaults of the record.
        Assert.Equal(9000, config.port);
        Assert.Equal("Hero", config.heroPrefab);
        Assert.Equal(5, config.bossEveryWaves);

        var solo = config.GetHero(0)!;
        Assert.Equal("Solo", solo.displayName);
        // The file says 3, so an enumeration can be given by number. The boon below gives its kind
        // by name.
        Assert.Equal(HeroRole.Damage, solo.role);
        // Only the damage of 30 was written. Range 8, one projectile and 3 ammo remain, so a
        // nested object is laid over its defaults and does not reset the fields it leaves out.
        Assert.Equal((30f, 8f, 1, 3), (solo.attack.damage, solo.attack.range, solo.attack.projectileCount, solo.attack.maxAmmo));
        Assert.Equal((100f, 5f, 150f), (solo.maxHealth, solo.moveSpeed, solo.superChargeAmount));
        // The volley keeps the barrage's own defaults, not those of a plain attack.
        var volley = Assert.IsType<BarrageAbility>(solo.super).volley;
        Assert.Equal((50f, 9, 50f, true), (volley.damage, volley.projectileCount, volley.spreadAngle, volley.pierce));

        var dash = Assert.IsType<ShadowDashAbility>(config.GetHero(1)!.super);
        // Distance 9 is from the file; the damage and the name are what a new ShadowDashAbility
        // holds.
        Assert.Equal((9f, 70f, "Super"), (dash.distance, dash.damage, dash.displayName));

        var boon = Assert.Single(config.boons!);
        // The digits of #FF000080 are read as red, green, blue, alpha: FF gives 1, 00 gives 0 and
        // 80 is 128 of 255, about half. The amount was left out and stays at 0.2.
        Assert.Equal((BoonKind.Pierce, 0.2f, 1f, 0f, 128 / 255f), (boon.kind, boon.amount, boon.color.R, boon.color.G, boon.color.A));

        Assert.Equal(6, config.enemies!.Count);
        // Blank kinds all carry the default id and still load together, whereas BadFiles shows
        // that an id written twice is refused.
        Assert.All(config.enemies, e => Assert.Equal(("rodeur", EnemyAbilityKind.Melee), (e.id, e.ability)));
        Assert.Equal(1500f, content.Boss.baseHealth);
        Assert.Equal(folder.Path, content.Directory);
    }

    [Fact]
    public void WithoutDungeonFileTheDefaultDungeonIsPlayed()
    {
        using var folder = new ContentFolder();
        // The valid set has no dungeon.json, so this is a dungeon no file had a part in.
        var dungeon = ContentLoader.Load(folder.Path).Config.dungeon!;
        Assert.Equal("Cimetière maudit", dungeon.displayName);
        Assert.Equal(5, dungeon.rooms.Length);
        // The boss waits in the last of the five rooms, index 4.
        Assert.True(dungeon.rooms[4].boss);
    }

    [Fact]
    public void DungeonFileOverridesOnlyWhatItNames()
    {
        using var folder = new ContentFolder();
        // The first room lists a group of its own and the second is blank, which gives
        // GetComposition both of its cases.
        folder.Write("dungeon.json", """
            {"boonChoiceSeconds": 10, "rooms": [{"displayName": "Seule", "composition": [{"enemyIndex": 2, "count": 3, "elite": true}]}, {}]}
            """);
        var dungeon = ContentLoader.Load(folder.Path).Config.dungeon!;
        // The name was left out and stays. The list of rooms is replaced as a whole and not merged
        // by index, so two rooms are left and not five.
        Assert.Equal(("Cimetière maudit", 10f, 2), (dungeon.displayName, dungeon.boonChoiceSeconds, dungeon.rooms.Length));
        var group = Assert.Single(dungeon.GetComposition(0));
        Assert.Equal((2, 3, true), (group.enemyIndex, group.count, group.elite));
        // The second room has no groups of its own and falls back on the default cemetery.
        Assert.Same(dungeon.cemeteryCompositions[1].composition, dungeon.GetComposition(1));
        // The values of a blank room: no name, 6 zombies and unchanged health.
        Assert.Equal((null, 6, 1f), (dungeon.rooms[1].displayName, dungeon.rooms[1].zombies, dungeon.rooms[1].healthMultiplier));
    }

    [Fact]
    public void FindsTheContentCopiedNextToTheProgram()
    {
        // Relies on the build copying the content folder into the output; without that copy the
        // search would end elsewhere or find nothing.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), ContentLoader.FindContentDirectory());
    }

    [Fact]
    public void ContentBesideTheProgramWinsOverAFolderAbove()
    {
        // Two separate trees, one for the program's folder and one for a source checkout. The
        // files ContentFolder writes lie beside the content folders made below, not inside them,
        // so they do not make those folders count.
        using var program = new ContentFolder();
        using var checkout = new ContentFolder();
        string programContent = Path.Combine(program.Path, "content");
        string checkoutContent = Path.Combine(checkout.Path, "content");
        // Lies two levels below the checkout and has no content folder, so checkoutContent can be
        // reached from here only by climbing.
        string deep = Path.Combine(checkout.Path, "src", "Game");
        Directory.CreateDirectory(programContent);
        Directory.CreateDirectory(checkoutContent);
        Directory.CreateDirectory(deep);
        // game.json is what marks a folder as content. The program's folder stays without it until
        // the first search is done.
        File.WriteAllText(Path.Combine(checkoutContent, "game.json"), "{}");

        // A content folder without game.json next to the program is not taken for the real one.
        Assert.Equal(checkoutContent, ContentLoader.FindContentDirectory(program.Path, deep));
        // Now both folders qualify, and the one beside the program must win.
        File.WriteAllText(Path.Combine(programContent, "game.json"), "{}");
        Assert.Equal(programContent, ContentLoader.FindContentDirectory(program.Path, deep));
        // The first argument is not climbed from: this missing folder lies under the checkout,
        // whose content would otherwise be found. The second is the root of the drive, with
        // nothing above it, so the answer is null and not an exception.
        Assert.Null(ContentLoader.FindContentDirectory(Path.Combine(deep, "nowhere"), Path.GetPathRoot(deep)!));
    }
}
