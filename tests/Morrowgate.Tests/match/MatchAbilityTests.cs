using System.Text.Json;
using Morrowgate.Tests.Session;
using Xunit;

namespace Morrowgate.Tests.Match;

/// <summary>
/// One room holding every kind of zombie, played across processes by three bot clients while the host's own hero
/// stands where it arrived and draws the close-range blows: every kind's ability acts on the host, every client
/// shows each effect the server sent, and the room empties everywhere.
/// </summary>
public sealed class MatchAbilityTests
{
    static readonly string[] Kinds = { "Melee", "Leap", "GroundSlam", "LobProjectile", "Explode", "Revive" };
    static readonly string[] EffectKinds = { "TelegraphDisc", "LobShot", "GroundZone", "Beam" };

    readonly ITestOutputHelper m_Output;

    public MatchAbilityTests(ITestOutputHelper output) => m_Output = output;

    /// <summary>The shipped heroes, hardier, and zombies; one room of every kind, then an empty one.</summary>
    static ContentFolder EveryKindContent()
    {
        var folder = new ContentFolder();
        var shipped = Morrowgate.Session.ContentLoader.FindContentDirectory() ?? throw new InvalidOperationException("no shipped content found");
        foreach (var file in Directory.GetFiles(shipped, "*.json")) File.Copy(file, Path.Combine(folder.Path, Path.GetFileName(file)), true);
        // Heroes three times as hardy: the room must be played out to its end, not lost to the horde's new blows.
        var heroes = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(folder.Path, "heroes.json")))!.AsArray();
        foreach (var hero in heroes) hero!["maxHealth"] = hero["maxHealth"]!.GetValue<double>() * 3;
        folder.Write("heroes.json", heroes.ToJsonString());
        // Leapers four times as hardy: the frailest kind was shot down on its way in before it came within its
        // leap's reach whenever the bots' aim ran ahead of the horde, and the room ended without a single leap.
        var enemies = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(folder.Path, "enemies.json")))!.AsArray();
        foreach (var enemy in enemies)
            if (enemy!["ability"]?.GetValue<string>() == "Leap") enemy["maxHealth"] = enemy["maxHealth"]!.GetValue<double>() * 4;
        folder.Write("enemies.json", enemies.ToJsonString());
        // Every kind in turn, twice over, and the walkers once more at the end; quick enough to reach the heroes.
        var groups = string.Join(",\n", Enumerable.Range(0, 14).Select(i => $"{{\"enemyIndex\": {(i < 12 ? i % 6 : 0)}, \"count\": 1}}"));
        folder.Write("dungeon.json", $$"""
            {
              "boonChoiceSeconds": 2,
              "rooms": [
                {"displayName": "Toute la horde", "composition": [{{groups}}], "speedMultiplier": 1.4, "challenge": 0},
                {"displayName": "Vide", "composition": [{"enemyIndex": 0, "count": 0}], "challenge": 0}
              ]
            }
            """);
        return folder;
    }

    static bool Var(JsonElement e, string name, params int[] values) =>
        e.GetProperty("name").GetString() == name && values.Contains((int)e.GetProperty("value").GetDouble());

    [Fact]
    public void Every_kind_uses_its_ability_on_the_host_every_client_shows_each_effect_and_the_room_empties_everywhere()
    {
        using var content = EveryKindContent();
        using var run = new MatchRun();
        var args = new[] { "--time-scale", "4", "--content", content.Path };
        var host = run.Host(new[] { "--hold-run" }.Concat(args).ToArray());
        var clients = new[] { 1, 2, 3 }
            // The bots hold their supers: a barrage or a dash ends the horde before its melee zombies reach anyone.
            .Select(i => run.Joined("c" + i, args.Concat(new[] { "--bot", "--bot-holds-super", "--hero", i.ToString() }).ToArray())).ToArray();
        var peers = clients.Prepend(host).ToArray();
        foreach (var peer in peers) peer.WaitForState(s => MatchRun.HeroCount(s) == 4);
        host.Send("run");

        // The first room ends in its boon phase (cleared) or in a game over (every hero down): either way it is over.
        var end = host.WaitFor("var", e => Var(e, "Phase", 2, 3, 4), timeout: TimeSpan.FromMinutes(6));
        var hostState = host.State();
        m_Output.WriteLine(hostState.ToString());

        var used = host.Events("ability").GroupBy(e => e.GetProperty("kind").GetString()!)
            .ToDictionary(g => g.Key, g => g.Max(e => e.GetProperty("count").GetInt32()));
        m_Output.WriteLine("abilities: " + string.Join(", ", used));
        foreach (var kind in Kinds)
            Assert.True(used.GetValueOrDefault(kind) > 0, $"{kind} never acted: {string.Join(", ", used)}\n{run.Transcripts()}");
        Assert.Equal(3, (int)end.GetProperty("value").GetDouble());

        var states = peers.Select(peer => peer.WaitForState(s => s.GetProperty("zombies").GetInt32() == 0
            && s.GetProperty("director").GetProperty("phase").GetInt32() == 3)).ToArray();
        var hostEffects = states[0].GetProperty("effects");
        for (int p = 0; p < peers.Length; p++)
        {
            var peer = peers[p];
            var state = states[p];
            Assert.Equal(0, state.GetProperty("director").GetProperty("zombiesLeft").GetInt32());
            Assert.Contains(peer.Events("var"), e => Var(e, "ZombiesLeft", 0));
            Assert.Equal(0, state.GetProperty("handlerFailures").GetInt32());
            Assert.Equal(0, state.GetProperty("callbackFailures").GetInt32());
            foreach (var link in state.GetProperty("links").EnumerateArray())
                Assert.Equal(0, link.GetProperty("malformed").GetInt64());
            // Every effect the server sent reached this peer's pool, and the room's clean-up emptied it.
            var effects = state.GetProperty("effects");
            foreach (var kind in EffectKinds)
            {
                Assert.True(hostEffects.GetProperty(kind).GetInt32() > 0, $"the host showed no {kind}");
                Assert.Equal(hostEffects.GetProperty(kind).GetInt32(), effects.GetProperty(kind).GetInt32());
            }
            Assert.Equal(0, effects.GetProperty("active").GetInt32());
        }
        var zombies = hostState.GetProperty("zombieKills");
        Assert.Equal(0, zombies.GetProperty("killedOtherwise").GetInt32());
    }
}
