using System.Text.Json;
using Xunit;

namespace Morrowgate.Tests.Match;

public sealed class MatchReplicationTests
{
    static Func<JsonElement, bool> Var(string name, double value) =>
        e => e.GetProperty("name").GetString() == name && e.GetProperty("value").GetDouble() == value;

    [Fact]
    public void A_director_variable_changed_on_the_host_reaches_every_client_once_and_a_late_joiner_sees_current_values()
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run");
        var clients = new[] { run.Joined("c1"), run.Joined("c2") };
        var marks = clients.Select(c => c.Mark()).ToArray();

        host.Send("zombies 7");
        // Room 1, still its intermission (so that a late joiner is let in), with a long countdown.
        host.Send("phase 1 0 60");
        for (int i = 0; i < clients.Length; i++)
        {
            clients[i].WaitFor("var", Var("ZombiesLeft", 7), marks[i]);
            clients[i].WaitFor("var", Var("Wave", 1), marks[i]);
        }
        // Writing the same value again sends nothing; a later change proves the channel had time to deliver.
        host.Send("zombies 7");
        host.Send("zombies 8");
        for (int i = 0; i < clients.Length; i++)
        {
            clients[i].WaitFor("var", Var("ZombiesLeft", 8), marks[i]);
            var changes = clients[i].Events("var", marks[i]).Where(e => e.GetProperty("name").GetString() == "ZombiesLeft").ToList();
            Assert.Equal(new[] { (0.0, 7.0), (7.0, 8.0) },
                changes.Select(e => (e.GetProperty("previous").GetDouble(), e.GetProperty("value").GetDouble())));
            Assert.Single(clients[i].Events("var", marks[i]), e => e.GetProperty("name").GetString() == "Wave");
        }

        var late = run.Joined("late");
        var director = late.WaitFor("spawn", e => e.GetProperty("template").GetString() == "Director").GetProperty("director");
        Assert.Equal(8, director.GetProperty("zombiesLeft").GetInt32());
        Assert.Equal(1, director.GetProperty("wave").GetInt32());
        Assert.Equal(0, director.GetProperty("phase").GetInt32());
        // The shared clock: the countdown reads about the same on the late joiner as on the host.
        var lateState = late.WaitForState(s => s.GetProperty("director").GetProperty("secondsLeft").GetDouble() > 0);
        var hostState = host.State();
        Assert.InRange(lateState.GetProperty("director").GetProperty("secondsLeft").GetDouble()
                       - hostState.GetProperty("director").GetProperty("secondsLeft").GetDouble(), -0.1, 2);
        Assert.Empty(late.Events("var"));
        // Its own hero came after everything already in play.
        var spawns = late.Events("spawn").Select(e => e.GetProperty("template").GetString() + (e.TryGetProperty("local", out var l) && l.GetBoolean() ? "*" : "")).ToList();
        Assert.Equal(new[] { "Director", "Hero", "Hero", "Hero", "Hero*" }, spawns);
    }

    [Fact]
    public void An_owner_only_call_for_another_players_hero_and_a_server_only_call_from_a_client_change_nothing()
    {
        using var run = new MatchRun();
        var host = run.Host("--hold-run");
        var owner = run.Joined("owner");
        var other = run.Joined("other");
        host.WaitForState(s => MatchRun.HeroCount(s) == 3);
        host.Send("phase 1 3 100");
        host.Send("offer 1 1 0 1 2");
        owner.WaitForState(s => MatchRun.HeroOf(s, 1) is { } h && !h.GetProperty("boonChosen").GetBoolean());
        var start = MatchRun.HeroOf(host.State(), 1)!.Value;

        other.Send("choose 1 1 0");      // owner only, not this peer's hero
        owner.Send("teleport 1 9 0 9");  // server only, sent by a client for its own hero
        other.Send("teleport 1 9 0 9");  // server only, sent by another client
        var refused = host.WaitForState(s =>
            MatchRun.LinkOf(s, 1)?.GetProperty("unauthorized").GetInt32() >= 1
            && MatchRun.LinkOf(s, 2)?.GetProperty("unauthorized").GetInt32() >= 2);
        var hero = MatchRun.HeroOf(refused, 1)!.Value;
        Assert.False(hero.GetProperty("boonChosen").GetBoolean());
        Assert.Equal(start.GetProperty("x").GetDouble(), hero.GetProperty("x").GetDouble());
        Assert.Equal(start.GetProperty("z").GetDouble(), hero.GetProperty("z").GetDouble());

        // The same calls made by the right peers do act, so the refusals above were not for want of delivery.
        owner.Send("choose 1 1 0");
        host.Send("teleport 1 9 0 9");
        foreach (var peer in new[] { host, owner, other })
            peer.WaitForState(s => MatchRun.HeroOf(s, 1) is { } h && h.GetProperty("boonChosen").GetBoolean()
                                   && Math.Abs(h.GetProperty("x").GetDouble() - 9) < 1e-3 && Math.Abs(h.GetProperty("z").GetDouble() - 9) < 1e-3);
        Assert.Equal(0, host.State().GetProperty("handlerFailures").GetInt32());
    }
}
