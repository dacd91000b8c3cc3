using Xunit;
using static Morrowgate.Tests.Match.MatchRun;

namespace Morrowgate.Tests.Match;

/// <summary>
/// Whole rooms played by bots across processes: a host and three clients, every hero driven through the input
/// hub by a bot, the zombies beaten only by the shots the server accepted; and heroes left standing still,
/// who fall.
/// </summary>
public sealed class MatchBotTests
{
    const string TimeScale = "4";
    static readonly TimeSpan RunWait = TimeSpan.FromMinutes(6);

    readonly ITestOutputHelper m_Output;

    public MatchBotTests(ITestOutputHelper output) => m_Output = output;

    [Fact]
    public void Four_bots_clear_rooms_one_to_four_with_their_own_shots_and_every_peer_sees_each_room_emptied()
    {
        using var content = BotDungeonContent.Create();
        using var run = new MatchRun();
        var peers = run.StartBots(3, TimeScale, "--content", content.Path);
        var host = peers[0];

        var end = host.WaitFor("var", EndOfRun, timeout: RunWait);
        var hostState = host.State();
        m_Output.WriteLine(hostState.ToString());
        Assert.True(end.GetProperty("value").GetDouble() == 4, "the bots fell before the end\n" + run.Transcripts());

        foreach (var peer in peers)
        {
            peer.WaitFor("var", Var("Phase", 4), timeout: PeerProcess.DefaultWait);
            // Each of the four rooms: its waves, then its boon phase, then the next intermission; then victory.
            Assert.Equal(new[] { 1, 3, 0, 1, 3, 0, 1, 3, 0, 1, 3, 0, 1, 4 }, Values(peer, "Phase"));
            var zombiesLeft = Values(peer, "ZombiesLeft");
            Assert.True(zombiesLeft.Count(v => v == 0) >= 4, $"{peer.Name} saw ZombiesLeft: {string.Join(",", zombiesLeft)}");
            Assert.Contains(zombiesLeft, v => v > 0);
            var state = peer.State();
            Assert.Equal(0, state.GetProperty("zombies").GetInt32());
            Assert.Equal(0, state.GetProperty("director").GetProperty("zombiesLeft").GetInt32());
            Assert.Equal(0, state.GetProperty("handlerFailures").GetInt32());
            Assert.Equal(0, state.GetProperty("callbackFailures").GetInt32());
            // Every peer's zombies came off its own shelves, filled between rooms; few had to be built in a fight.
            var pool = state.GetProperty("pool");
            int hits = pool.GetProperty("hits").GetInt32(), misses = pool.GetProperty("misses").GetInt32();
            m_Output.WriteLine($"{peer.Name}: {hits} zombies off the shelves, {misses} built");
            Assert.True(hits > 3 * misses && hits >= BotDungeonContent.FourHeroZombies / 2, $"{peer.Name}: {hits} off the shelves, {misses} built");
        }

        var zombies = hostState.GetProperty("zombieKills");
        int spawned = zombies.GetProperty("spawned").GetInt32();
        Assert.True(spawned >= BotDungeonContent.FourHeroZombies, $"{spawned} zombies spawned");
        // Every zombie fell to the heroes' shots, or blew itself up against them.
        Assert.Equal(spawned, zombies.GetProperty("killedByHeroes").GetInt32() + zombies.GetProperty("exploded").GetInt32());
        Assert.Equal(0, zombies.GetProperty("killedOtherwise").GetInt32());
        var heroes = hostState.GetProperty("heroes").EnumerateArray().ToList();
        Assert.Equal(4, heroes.Count);
        Assert.All(heroes, h => Assert.True(h.GetProperty("shotsAccepted").GetInt32() > 0));
        // Every peer showed each accepted shot once: the host fired it, the owner guessed it, the others copied it.
        // A client's own guess is shown before the server judges it, so its refused shots show on it alone.
        // A barrage super is one more volley, shown by every peer once.
        var accepted = heroes.ToDictionary(h => h.GetProperty("owner").GetInt32(), h => h.GetProperty("shotsAccepted").GetInt32());
        var refused = heroes.ToDictionary(h => h.GetProperty("owner").GetInt32(), h => h.GetProperty("shotsRefused").GetInt32());
        foreach (var peer in peers)
        {
            var state = peer.State();
            bool pureClient = !state.GetProperty("server").GetBoolean();
            foreach (var hero in state.GetProperty("heroes").EnumerateArray())
            {
                int owner = hero.GetProperty("owner").GetInt32();
                bool guessedHere = pureClient && hero.GetProperty("local").GetBoolean();
                int barrages = hero.GetProperty("superVolleys").GetInt32();
                Assert.Equal(accepted[owner] + (guessedHere ? refused[owner] : 0) + barrages, hero.GetProperty("volleys").GetInt32());
            }
        }
        // The clients' own shots, through their calls to the server, beat zombies too.
        Assert.True(heroes.Where(h => h.GetProperty("owner").GetInt32() != 0).Sum(h => h.GetProperty("kills").GetInt32()) > 0);
    }

    [Fact]
    public void Heroes_standing_still_fall_and_the_run_ends_in_game_over_with_every_enemy_removed_everywhere()
    {
        using var run = new MatchRun();
        var args = new[] { "--time-scale", TimeScale };
        var host = run.Host(new[] { "--hold-run" }.Concat(args).ToArray());
        var client = run.Joined("c1", args);
        var peers = new[] { host, client };
        foreach (var peer in peers) peer.WaitForState(s => MatchRun.HeroCount(s) == 2);
        host.Send("run");

        foreach (var peer in peers)
        {
            peer.WaitFor("var", Var("Phase", 2), timeout: RunWait);
            var state = peer.WaitForState(s => s.GetProperty("zombies").GetInt32() == 0);
            Assert.Equal(2, state.GetProperty("director").GetProperty("phase").GetInt32());
            Assert.Equal(0, state.GetProperty("director").GetProperty("zombiesLeft").GetInt32());
            Assert.Equal(0, state.GetProperty("projectiles").GetInt32());
            // The director and the two heroes are all that is left.
            Assert.Equal(3, state.GetProperty("objects").GetInt32());
            Assert.DoesNotContain(4, Values(peer, "Phase"));
        }
        var zombies = host.State().GetProperty("zombieKills");
        Assert.True(zombies.GetProperty("spawned").GetInt32() > 0);
        Assert.Equal(0, zombies.GetProperty("killedByHeroes").GetInt32());
    }

    [Fact]
    public void Under_five_percent_loss_each_way_the_bot_match_ends_in_the_same_phase_on_every_peer()
    {
        using var content = BotDungeonContent.Create();
        using var run = new MatchRun();
        var peers = run.StartBots(3, TimeScale, "--content", content.Path, "--loss", "0.05");
        var host = peers[0];

        var end = host.WaitFor("var", EndOfRun, timeout: RunWait);
        int phase = (int)end.GetProperty("value").GetDouble();
        var hostState = host.State();
        m_Output.WriteLine(hostState.ToString());
        foreach (var peer in peers)
        {
            peer.WaitFor("var", Var("Phase", phase), timeout: PeerProcess.DefaultWait);
            var state = peer.WaitForState(s => s.GetProperty("zombies").GetInt32() == 0);
            Assert.Equal(phase, state.GetProperty("director").GetProperty("phase").GetInt32());
            Assert.Equal(hostState.GetProperty("director").GetProperty("wave").GetInt32(), state.GetProperty("director").GetProperty("wave").GetInt32());
            Assert.Equal(0, state.GetProperty("director").GetProperty("zombiesLeft").GetInt32());
            // The loss really happened, and the link survived it.
            Assert.True(state.GetProperty("faultsDropped").GetInt64() > 0, $"{peer.Name} lost nothing");
            Assert.True(state.GetProperty("connected").GetBoolean() || state.GetProperty("server").GetBoolean());
        }
        var zombies = hostState.GetProperty("zombieKills");
        Assert.Equal(0, zombies.GetProperty("killedOtherwise").GetInt32());
        Assert.True(hostState.GetProperty("heroes").EnumerateArray().All(h => h.GetProperty("shotsAccepted").GetInt32() > 0));
    }
}
