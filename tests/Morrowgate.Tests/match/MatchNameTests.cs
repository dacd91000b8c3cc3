/*
 * Starts a host and clients with untidy names and checks that each peer ends up showing the same
 * cleaned ones. HasNames compares a peer's state with a table of expected names by owner, which
 * grows when the fourth player joins. That late client is also checked on its spawn events, since
 * the names must come with the heroes.
 */
using System.Text.Json;
using Xunit;

namespace Morrowgate.Tests.Match;

public sealed class MatchNameTests
{
    static string? NameOf(JsonElement state, int owner) => MatchRun.HeroOf(state, owner)?.GetProperty("name").GetString();

    /// <summary>
    /// The count must match too, so an extra hero fails; a missing one gives a null name and fails
    /// as well.
    /// </summary>
    static bool HasNames(JsonElement state, IReadOnlyDictionary<int, string> expected) =>
        MatchRun.HeroCount(state) == expected.Count && expected.All(pair => NameOf(state, pair.Key) == pair.Value);

    [Fact]
    public void Every_peer_late_joiners_included_shows_each_heros_cleaned_name()
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run", "--name", "  Élodie\tla Brave  ");
        var first = run.Joined("first", "--name", "\u0007Zoé\u200B");
        var blank = run.Joined("blank", "--name", "   ");
        // Outer spaces go, the tab becomes a space, the control and zero-width characters vanish,
        // and a blank name becomes "Joueur".
        var expected = new Dictionary<int, string> { [0] = "Élodie la Brave", [1] = "Zoé", [2] = "Joueur" };
        var seenByHost = host.WaitForState(s => HasNames(s, expected));
        foreach (var peer in new[] { first, blank }) peer.WaitForState(s => HasNames(s, expected));

        // Names are settled before this one joins: they reach it with the heroes themselves.
        var late = run.Joined("late", "--name", "Un nom bien trop long pour la barre");
        // Cut to 16 characters. seenByHost was taken before this, so the loop below covers owners
        // 0 to 2.
        expected[3] = "Un nom bien trop";
        foreach (var peer in new[] { host, first, blank, late }) peer.WaitForState(s => HasNames(s, expected));
        foreach (var hero in seenByHost.GetProperty("heroes").EnumerateArray())
        {
            int owner = hero.GetProperty("owner").GetInt32();
            // The name test comes first, so spawns without one are passed over before their owner
            // is read.
            var spawnOnLate = late.WaitFor("spawn", e => e.TryGetProperty("name", out _) && e.GetProperty("owner").GetInt32() == owner);
            Assert.Equal(expected[owner], spawnOnLate.GetProperty("name").GetString());
        }
        // Peers already in the match hear the newcomer's name as it arrives; a bad name is cleaned, not dropped.
        Assert.Contains(first.Events("name"), e => e.GetProperty("owner").GetInt32() == 3 && e.GetProperty("name").GetString() == "Un nom bien trop");
        Assert.Equal(0, host.State().GetProperty("dropped").GetInt32());
    }
}
