using System.Globalization;
using Xunit;
using static Morrowgate.Tests.Match.MatchRun;

namespace Morrowgate.Tests.Match;

/// <summary>
/// Honest heroes are believed: through a whole expedition of the shipped dungeon (its boss included), played by
/// four bots who dash, get knocked back and pushed, the host refuses none of the samples its clients send of
/// their own heroes.
/// </summary>
public sealed class MatchHonestMovementTests(ITestOutputHelper output)
{
    static readonly TimeSpan RunWait = TimeSpan.FromMinutes(6);

    // Two assassins in each: their dash super, on top of the boss's and the zombies' pushes, is what an honest
    // hero does that looks most like cheating.
    [Theory]
    [InlineData(0.0, new[] { 2, 2, 3 })]
    [InlineData(0.05, new[] { 1, 2, 2 })]
    public void Through_a_whole_expedition_the_host_refuses_no_sample_of_an_honest_hero(double loss, int[] clientHeroes)
    {
        using var run = new MatchRun();
        var extra = loss > 0 ? new[] { "--loss", loss.ToString(CultureInfo.InvariantCulture) } : Array.Empty<string>();
        var peers = run.StartBots(clientHeroes, "4", extra);
        var host = peers[0];
        var end = host.WaitFor("var", EndOfRun, timeout: RunWait);
        var state = host.State();

        var heroNames = new[] { "Tank", "Healer", "Assassin", "Damage" };
        var refused = new List<string>();
        int assassinSupers = 0;
        int corrections = 0;
        foreach (var hero in state.GetProperty("heroes").EnumerateArray())
        {
            int owner = hero.GetProperty("owner").GetInt32();
            int index = hero.GetProperty("hero").GetInt32();
            if (index == 2) assassinSupers += hero.GetProperty("supersCast").GetInt32();
            corrections += hero.GetProperty("corrections").GetInt32();
            if (owner == 0) continue;
            var link = LinkOf(state, owner) ?? throw new InvalidOperationException($"no link for client {owner}\n{run.Transcripts()}");
            long implausible = link.GetProperty("implausible").GetInt64();
            output.WriteLine($"loss {loss}: {heroNames[index]} (client {owner}) {implausible} samples refused, {hero.GetProperty("supersCast")} supers");
            if (implausible > 0) refused.Add($"{heroNames[index]}: {implausible}");
        }
        output.WriteLine($"ended in phase {end.GetProperty("value")}");
        // The dash super was part of the run, so its own movement was checked too.
        Assert.True(assassinSupers > 0, "the assassin never dashed\n" + run.Transcripts());
        Assert.True(refused.Count == 0, "refused samples of honest heroes: " + string.Join(", ", refused));
        Assert.Equal(0, corrections);
    }
}
