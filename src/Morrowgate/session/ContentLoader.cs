using System.Reflection;
using System.Text.Json;
using Morrowgate.Boss;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;

namespace Morrowgate.Session;

/// <summary>
/// Reads the game's content from a folder of JSON files:
/// game.json (port, template names), heroes.json, enemies.json and boons.json (arrays of records),
/// dungeon.json (optional; without it the default "Cimetière maudit" is played) and boss.json.
/// A key left out keeps the record's default; anything the records cannot hold stops the load with a
/// <see cref="ContentException"/> naming the file, the record and the field.
/// </summary>
public static class ContentLoader
{
    public const string FolderName = "content";
    public const string GameFile = "game.json";
    public const string HeroesFile = "heroes.json";
    public const string EnemiesFile = "enemies.json";
    public const string BoonsFile = "boons.json";
    public const string DungeonFile = "dungeon.json";
    public const string BossFile = "boss.json";

    static readonly JsonDocumentOptions s_JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly byte[] s_Utf8Mark = [0xEF, 0xBB, 0xBF];
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly byte[] s_Utf16Little = [0xFF, 0xFE];
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly byte[] s_Utf16Big = [0xFE, 0xFF];

    // The lists live in their own files; game.json says so instead of calling them unknown.
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly Dictionary<string, string> s_ListsElsewhere = new(StringComparer.Ordinal)
    {
        [nameof(GameConfig.heroes)] = $"belongs in {HeroesFile}",
        [nameof(GameConfig.enemies)] = $"belongs in {EnemiesFile}",
        [nameof(GameConfig.boons)] = $"belongs in {BoonsFile}",
        [nameof(GameConfig.dungeon)] = $"belongs in {DungeonFile}",
    };

    /// <summary>
    /// The content folder next to the program if there is one, else the nearest content folder found walking up
    /// from the current directory (running from a source checkout); none when neither holds game.json.
    /// </summary>
    public static string? FindContentDirectory() =>
        FindContentDirectory(AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    internal static string? FindContentDirectory(string programDirectory, string currentDirectory)
    {
        string beside = Path.Combine(programDirectory, FolderName);
        if (File.Exists(Path.Combine(beside, GameFile))) return beside;
        for (var dir = new DirectoryInfo(currentDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, FolderName);
            if (File.Exists(Path.Combine(candidate, GameFile))) return candidate;
        }
        return null;
    }

    /// <summary>Loads the content folder found by <see cref="FindContentDirectory"/>.</summary>
    public static GameContent Load()
    {
        string? directory = FindContentDirectory();
        if (directory == null)
            throw new ContentException(Path.Combine(AppContext.BaseDirectory, FolderName, GameFile), "game", "",
                $"no content folder found next to the program or above {Directory.GetCurrentDirectory()}");
        return Load(directory);
    }

    /// <summary>Loads every content file of the folder and checks the references between them.</summary>
    public static GameContent Load(string directory)
    {
        var config = new GameConfig();
        ReadFile(directory, GameFile, "game", null, json => ContentBinder.BindObject(config, json, "", s_ListsElsewhere));
        config.heroes = ReadList<HeroDefinition>(directory, HeroesFile, nameof(GameConfig.heroes));
        config.enemies = ReadList<EnemyDefinition>(directory, EnemiesFile, nameof(GameConfig.enemies), CheckUniqueIds);
        config.boons = ReadList<BoonDefinition>(directory, BoonsFile, nameof(GameConfig.boons));

        var dungeon = new DungeonDefinition();
        string dungeonPath = Path.Combine(directory, DungeonFile);
        bool ownDungeon = File.Exists(dungeonPath);
        if (ownDungeon) ReadFile(directory, DungeonFile, "dungeon", null, json => ContentBinder.BindObject(dungeon, json, ""));
        config.dungeon = dungeon;

        var boss = new BossDefinition();
        ReadFile(directory, BossFile, "boss", null, json => ContentBinder.BindObject(boss, json, ""));

        CheckEnemies(Path.Combine(directory, EnemiesFile), config.enemies!);
        CheckDungeon(ownDungeon ? dungeonPath : $"{dungeonPath} (absent: default dungeon)", dungeon, config.enemies!.Count);
        return new GameContent(config, boss, directory);
    }

    static List<T> ReadList<T>(string directory, string fileName, string listField, Action<JsonElement>? check = null)
    {
        var field = typeof(GameConfig).GetField(listField, BindingFlags.Public | BindingFlags.Instance)!;
        List<T>? list = null;
        ReadFile(directory, fileName, listField, listField, json =>
        {
            list = (List<T>)ContentBinder.BindField(field, json, listField, null)!;
            check?.Invoke(json);
        });
        return list!;
    }

    /// <summary>An id written twice is a copied entry left unrenamed; kinds that leave the id out keep the default.</summary>
    static void CheckUniqueIds(JsonElement enemies)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        int index = 0;
        foreach (var entry in enemies.EnumerateArray())
        {
            if (entry.TryGetProperty(nameof(EnemyDefinition.id), out var id) && id.GetString() is { } text)
            {
                if (seen.TryGetValue(text, out int first))
                    throw new ContentFieldError($"enemies[{index}].id", $"'{text}' is already the id of enemies[{first}]: each kind needs its own");
                seen[text] = index;
            }
            index++;
        }
    }

    /// <summary>
    /// Parses one file and hands its root to bind, turning every fault into a <see cref="ContentException"/>.
    /// For a file holding a list, <paramref name="listName"/> is the name its entries go by in fault messages.
    /// </summary>
    static void ReadFile(string directory, string fileName, string record, string? listName, Action<JsonElement> bind)
    {
        string path = Path.Combine(directory, fileName);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(path, record, "", "file not found");
        }
        catch (IOException e)
        {
            throw new ContentException(path, record, "", $"cannot be read: {e.Message}");
        }

        // Editors on Windows like to start UTF-8 files with a byte-order mark; the parser does not.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith(s_Utf8Mark)) text = text[s_Utf8Mark.Length..];
        else if (text.Span.StartsWith(s_Utf16Little) || text.Span.StartsWith(s_Utf16Big))
            throw new ContentException(path, record, "", "is saved as UTF-16: save it as UTF-8");

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, s_JsonOptions);
        }
        catch (JsonException e)
        {
            string where = $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";
            throw new ContentException(path, record, where, $"invalid JSON: {FirstSentence(e.Message)}");
        }

        using (document)
        {
            try
            {
                bind(document.RootElement);
            }
            catch (ContentFieldError e)
            {
                string recordName = EntryOf(e.Path, record, listName, document.RootElement);
                throw new ContentException(path, recordName, e.Path, e.Problem);
            }
        }
    }

    /// <summary>
    /// The record a fault sits in: the outermost entry of a list of records on its path ("heroes[2] (Sylve)",
    /// "rooms[1] (La crypte)"), else the file's own record.
    /// </summary>
    static string EntryOf(string fieldPath, string record, string? listName, JsonElement root)
    {
        int open = fieldPath.IndexOf('[');
        int dot = fieldPath.IndexOf('.');
        if (open <= 0 || (dot >= 0 && dot < open)) return record;
        int close = fieldPath.IndexOf(']', open);
        if (close < 0 || !int.TryParse(fieldPath.AsSpan(open + 1, close - open - 1), out int index)) return record;
        string name = fieldPath[..open];
        JsonElement list;
        if (name == listName) list = root;
        else if (listName != null || root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out list)) return record;
        if (list.ValueKind != JsonValueKind.Array || index >= list.GetArrayLength()) return record;
        var element = list[index];
        if (element.ValueKind != JsonValueKind.Object) return record;
        string entry = fieldPath[..(close + 1)];
        return element.TryGetProperty("displayName", out var display) && display.ValueKind == JsonValueKind.String
            ? Named(entry, display.GetString())
            : entry;
    }

    static string Named(string entry, string? displayName) =>
        string.IsNullOrWhiteSpace(displayName) ? entry : $"{entry} ({displayName})";

    static void CheckEnemies(string file, List<EnemyDefinition> enemies)
    {
        // The boss summons ordinary kinds only; a list of revivers alone would leave it summoning nothing.
        foreach (var enemy in enemies)
            if (enemy.ability != EnemyAbilityKind.Revive) return;
        throw new ContentException(file, "enemies", "enemies", "needs at least one kind whose ability is not Revive");
    }

    static void CheckDungeon(string file, DungeonDefinition dungeon, int enemyCount)
    {
        CheckCompositions(file, "rooms", dungeon.rooms, enemyCount);
        CheckCompositions(file, "cemeteryCompositions", dungeon.cemeteryCompositions, enemyCount);
        for (int i = 0; i < dungeon.rooms.Length; i++)
        {
            if (dungeon.rooms[i].composition.Length > 0) continue;
            if (i >= dungeon.cemeteryCompositions.Length)
                throw new ContentException(file, Named($"rooms[{i}]", dungeon.rooms[i].displayName), $"rooms[{i}].composition",
                    $"is empty and cemeteryCompositions has no entry {i} to fall back on");
        }
    }

    static void CheckCompositions(string file, string arrayName, DungeonRoom[] rooms, int enemyCount)
    {
        for (int r = 0; r < rooms.Length; r++)
        {
            var groups = rooms[r].composition;
            for (int g = 0; g < groups.Length; g++)
            {
                int index = groups[g].enemyIndex;
                if (index >= 0 && index < enemyCount) continue;
                throw new ContentException(file, Named($"{arrayName}[{r}]", rooms[r].displayName), $"{arrayName}[{r}].composition[{g}].enemyIndex",
                    $"{index} names no enemy kind ({EnemiesFile} holds {enemyCount}, so 0 to {enemyCount - 1})");
            }
        }
    }

    static string FirstSentence(string message)
    {
        // The parser's own position suffix repeats what the field already says.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
