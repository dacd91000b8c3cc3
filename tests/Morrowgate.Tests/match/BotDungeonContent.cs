using Morrowgate.Session;
using Morrowgate.Tests.Session;

namespace Morrowgate.Tests.Match;

/// <summary>
/// The shipped heroes and zombies with the default dungeon's first four rooms, and in place of the boss room
/// an empty fifth, so every one of the four rooms ends in a boon phase and the run then ends in victory.
/// </summary>
public static class BotDungeonContent
{
    /// <summary>The folder; the boon phase lasts that many seconds of game time.</summary>
    public static ContentFolder Create(float boonChoiceSeconds = 2f, double zombieDamage = 1)
    {
        var folder = new ContentFolder();
        var shipped = ContentLoader.FindContentDirectory() ?? throw new InvalidOperationException("no shipped content found");
        foreach (var file in Directory.GetFiles(shipped, "*.json")) File.Copy(file, Path.Combine(folder.Path, Path.GetFileName(file)), true);
        if (zombieDamage != 1)
        {
            var enemies = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(folder.Path, "enemies.json")))!.AsArray();
            foreach (var enemy in enemies) enemy!["damage"] = enemy["damage"]!.GetValue<double>() * zombieDamage;
            folder.Write("enemies.json", enemies.ToJsonString());
        }
        folder.Write("dungeon.json", """
            {
              "boonChoiceSeconds": BOON_SECONDS,
              "rooms": [
                {"displayName": "Les tombes", "zombies": 6, "healthMultiplier": 1, "challenge": 0},
                {"displayName": "La crypte", "zombies": 9, "healthMultiplier": 1.12, "challenge": 1},
                {"displayName": "Les gardiens", "zombies": 10, "healthMultiplier": 1.24, "eliteCount": 2, "challenge": 0},
                {"displayName": "L'ossuaire", "zombies": 15, "healthMultiplier": 1.36, "speedMultiplier": 1.09, "challenge": 1},
                {"displayName": "Vide", "composition": [{"enemyIndex": 0, "count": 0}], "challenge": 0}
              ]
            }
            """.Replace("BOON_SECONDS", boonChoiceSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return folder;
    }

    /// <summary>Zombies of rooms 1 to 4 for four heroes: every group × 2.5, halves to even.</summary>
    public const int FourHeroZombies = 15 + 23 + 25 + 37;
}
