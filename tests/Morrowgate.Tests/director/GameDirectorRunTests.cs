/*
 * Drives the game director through whole runs and single phases on an in-process host and checks
 * what players would see: phases, room numbers, zombie counts, revivals and the portal. A host
 * built plainly has its run going already, while one built with the run held lets a test set the
 * phase itself. Phase lengths are measured in game time, which moves only when frames are stepped,
 * but the countdown follows the real server clock and gets looser limits. Hosts share static state
 * such as the hero registry, so each test disposes its own.
 */
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Director;

/// <summary>The run loop on a host in this process, stepped in game time.</summary>
[Collection(SceneCollection.Name)]
public sealed class GameDirectorRunTests
{
    /// <summary>
    /// Heroes are put here before an intermission, so that finding them on their markers afterwards
    /// proves they were moved.
    /// </summary>
    static readonly Vector3 Away = new(9f, 0f, 9f);

    /// <summary>
    /// Allows a millimetre of rounding and names both places when it fails.
    /// </summary>
    static void AssertAt(Vector3 expected, HeroController hero) =>
        Assert.True(Vector3.Distance(expected, hero.Position) < 1e-3f, $"hero at {hero.Position}, expected {expected}");

    [Fact]
    public void With_the_default_dungeon_room_one_opens_after_its_intermission_and_its_waves_last_while_zombies_are_still_to_come()
    {
        using var host = new DirectorHost();
        var director = host.Director;
        Assert.Equal(1, director.Wave.Value);
        Assert.Equal(GamePhase.Intermission, director.Phase.Value);
        Assert.Equal(RoomChallenge.NoDowns, director.Challenge.Value);
        // The lower limit leaves half a real second for the time between the start of the phase
        // and this line.
        Assert.InRange(director.SecondsLeft, 2.5f, 3f);
        double intermissionBegan = GameTime.Time;

        Assert.True(host.RunUntil(() => director.Phase.Value == GamePhase.Wave));
        // Phases change on whole frames, so the three seconds may run over by up to two of them.
        Assert.InRange(GameTime.Time - intermissionBegan, 3f - 1e-3f, 3f + 2 * DirectorHost.Frame);
        Assert.True(director.CombatActive);
        Assert.Equal(6, director.ZombiesLeft.Value);

        // One zombie at once, then one every half second: the sixth comes 2.5 s in, and the count holds meanwhile.
        Assert.Single(ZombieAI.Active);
        double wavesBegan = GameTime.Time;
        Assert.True(host.RunUntil(() => director.ToSpawn == 0, 5f));
        // Five gaps of half a second make 2.5 s; the rest is slack for the spawn tick and frame
        // rounding.
        Assert.InRange(GameTime.Time - wavesBegan, 2.5f - 1e-3f, 2.6f + 2 * DirectorHost.Frame);
        Assert.Equal(6, ZombieAI.Active.Count);
        Assert.Equal(GamePhase.Wave, director.Phase.Value);
        // The count covers zombies on the floor and those still to come, so spawning alone does
        // not change it.
        Assert.Equal(6, director.ZombiesLeft.Value);
        Assert.Equal(0, director.ChallengeResult.Value);
        Assert.True(director.LoopRunning);
    }

    /// <summary>
    /// The scale is 1 plus a half for each further hero and applies to both groups: three heroes
    /// give 2, so 4 and 2 become 8 and 4, 12 in all.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 6)]
    [InlineData(2, 1.5f, 9)]
    [InlineData(3, 2f, 12)]
    [InlineData(4, 2.5f, 15)]
    public void Room_one_counts_its_groups_of_four_and_two_for_every_hero(int heroes, float scale, int zombies)
    {
        using var host = new DirectorHost();
        // Starts at 1 because the host already has its own hero.
        for (int i = 1; i < heroes; i++) host.AddHero();
        var director = host.Director;
        Assert.True(host.RunUntil(() => director.Phase.Value == GamePhase.Wave));
        Assert.Equal(scale, director.PlayerScale);
        // The first tick already spawned one of them.
        Assert.Equal(zombies, director.ToSpawn + ZombieAI.Active.Count);
        Assert.Equal(zombies, director.ZombiesLeft.Value);
    }

    [Fact]
    public void Empty_rooms_run_through_every_phase_on_time_to_victory_and_a_replay_then_starts_again_at_room_one()
    {
        using var content = EmptyDungeonContent.Create();
        using var host = new DirectorHost(content.Path);
        host.AddHero();
        var director = host.Director;
        var portal = BuildPortal(host.Scene);
        double start = GameTime.Time;
        // Each entry holds the other values as they stood at the moment the phase changed. The
        // comparison therefore also fixes an order: result and portal are set before the boon
        // phase is announced, and the room number rises before the intermission is. The first
        // intermission is absent because it began in the host's constructor, before the handler
        // was attached.
        var phases = new List<(int wave, GamePhase phase, byte result, bool portal)>();
        var zombiesLeft = new List<int>();
        director.Phase.OnValueChanged += (_, now) => phases.Add((director.Wave.Value, now, director.ChallengeResult.Value, director.PortalOpen));
        director.ZombiesLeft.OnValueChanged += (_, now) => zombiesLeft.Add(now);

        Assert.True(host.RunUntil(() => director.Phase.Value == GamePhase.Victory, 60f));
        double took = GameTime.Time - start;

        var expected = new List<(int, GamePhase, byte, bool)>();
        for (int room = 1; room <= EmptyDungeonContent.Rooms; room++)
        {
            expected.Add((room, GamePhase.Wave, 0, false));
            if (room == EmptyDungeonContent.Rooms) break;
            expected.Add((room, GamePhase.BoonChoice, 1, true));
            expected.Add((room + 1, GamePhase.Intermission, 0, false));
        }
        expected.Add((EmptyDungeonContent.Rooms, GamePhase.Victory, 1, true));
        Assert.Equal(expected, phases);
        // The count is 0 from start to end, and setting an equal value raises no change.
        Assert.Empty(zombiesLeft);

        // Four rooms of 3 s intermission, 1 s of result and 0.75 s after the boons; the last with 2.3 s of result.
        float planned = 4 * (3f + 1f + 0.75f) + 3f + 2.3f;
        // The plan comes to 4 * 4.75 + 5.3 = 24.3 s. The 20 frames, a third of a second, absorb
        // the rounding of each wait up to a whole frame.
        Assert.InRange(took, planned - 0.01f, planned + 20 * DirectorHost.Frame);
        Assert.False(director.LoopRunning);
        Assert.Equal(0f, director.SecondsLeft);
        Assert.Equal(RoomChallenge.NoDowns, director.Challenge.Value);
        // One more frame lets the portal follow the director, whichever of the two was updated
        // first in the frame of the victory.
        host.Step();
        Assert.True(portal.IsOpen);
        Assert.True(portal.glow!.ActiveSelf);
        Assert.False(portal.seal!.ActiveSelf);

        // The replay acts within the call: the asserts that follow read the new phase without
        // stepping a frame.
        director.ReplayRpc();
        Assert.Equal(GamePhase.Intermission, director.Phase.Value);
        Assert.Equal(1, director.Wave.Value);
        Assert.Equal(0, director.ChallengeResult.Value);
        Assert.InRange(director.SecondsLeft, 2.5f, 3f);
        Assert.True(director.LoopRunning);
        Assert.True(host.RunUntil(() => director.Phase.Value == GamePhase.Wave && director.Wave.Value == 1, 4f));
        Assert.False(portal.IsOpen);
        Assert.True(portal.seal!.ActiveSelf);
        Assert.False(portal.glow!.ActiveSelf);
    }

    static DungeonPortal BuildPortal(Scene scene)
    {
        // Built in the host's scene so that the host's frames tick it, and closed to begin with:
        // seal shown, glow hidden.
        var obj = new SceneObject("Portal", scene);
        var portal = obj.AddComponent<DungeonPortal>();
        portal.seal = new SceneObject("seal", obj);
        portal.glow = new SceneObject("glow", obj);
        portal.glow.SetActive(false);
        return portal;
    }

    [Fact]
    public void Every_intermission_revives_the_dead_at_half_health_and_sends_each_hero_to_the_marker_of_its_place()
    {
        using var content = EmptyDungeonContent.Create();
        // With the run held, the heroes can be moved and one killed before the first intermission
        // starts.
        using var host = new DirectorHost(content.Path, holdRun: true);
        host.AddHero();
        var heroes = HeroController.All;
        var director = host.Director;
        foreach (var hero in heroes) hero.SceneObject.Position = Away;
        heroes[1].Health!.Kill();

        director.StartRun();
        Assert.Equal(GamePhase.Intermission, director.Phase.Value);
        // A hero's index in the registry chooses its marker.
        for (int i = 0; i < heroes.Count; i++) AssertAt(SpawnPoint.Pick(SpawnPoint.Kind.Hero, i), heroes[i]);
        // Guards the loop above: if both indices gave the same marker, heroes sent to one place
        // would pass too.
        Assert.NotEqual(SpawnPoint.Pick(SpawnPoint.Kind.Hero, 0), SpawnPoint.Pick(SpawnPoint.Kind.Hero, 1));
        Assert.Equal(heroes[1].Health!.Max.Value * 0.5f, heroes[1].Health!.Current.Value);
        // The hero that had not fallen keeps full health, so the half applies to the dead only.
        Assert.Equal(heroes[0].Health!.Max.Value, heroes[0].Health!.Current.Value);

        // Fallen while the result shows: back at half health before the boons.
        Assert.True(host.RunUntil(() => director.ChallengeResult.Value != 0));
        heroes[0].Health!.Kill();
        Assert.True(host.RunUntil(() => director.Phase.Value == GamePhase.BoonChoice));
        Assert.Equal(heroes[0].Health!.Max.Value * 0.5f, heroes[0].Health!.Current.Value);

        // Moved off again, since the heroes may still stand on their markers from the first
        // intermission.
        foreach (var hero in heroes) hero.SceneObject.Position = Away;
        Assert.True(host.RunUntil(() => director.Phase.Value == GamePhase.Intermission));
        Assert.Equal(2, director.Wave.Value);
        for (int i = 0; i < heroes.Count; i++) AssertAt(SpawnPoint.Pick(SpawnPoint.Kind.Hero, i), heroes[i]);
    }

    [Fact]
    public void Every_hero_down_ends_the_run_at_the_next_tick_and_only_then_does_a_replay_bring_everyone_back_full()
    {
        using var host = new DirectorHost();
        host.AddHero();
        var heroes = HeroController.All;
        var director = host.Director;
        Assert.True(host.RunUntil(() => director.Phase.Value == GamePhase.Wave));
        Assert.Equal(9, director.ZombiesLeft.Value);

        // Asked in the middle of a wave, the replay must be ignored.
        director.ReplayRpc();
        Assert.Equal(GamePhase.Wave, director.Phase.Value);
        Assert.True(director.LoopRunning);

        heroes[1].Health!.Kill();
        // Twelve frames are 0.2 s, longer than the director is given below to notice that all are
        // down, so a run that ended on a single fall would show it here.
        host.Step(12);
        Assert.True(director.DownOccurred);
        Assert.Equal(GamePhase.Wave, director.Phase.Value);

        heroes[0].Health!.Kill();
        double fell = GameTime.Time;
        Assert.True(host.RunUntil(() => director.Phase.Value == GamePhase.GameOver, 1f));
        // The loop looks for fallen heroes on its own tick and not in the frame of the death,
        // hence 0.1 s and two frames of slack.
        Assert.InRange(GameTime.Time - fell, 0f, 0.1f + 2 * DirectorHost.Frame);
        Assert.Equal(0, director.ZombiesLeft.Value);
        Assert.Equal(0f, director.SecondsLeft);
        Assert.False(director.LoopRunning);
        Assert.False(director.PortalOpen);

        // A charge other than 0, so that the zero below can only come from the replay.
        foreach (var hero in heroes) hero.SuperCharge.Value = 0.7f;
        director.ReplayRpc();
        Assert.Equal(GamePhase.Intermission, director.Phase.Value);
        Assert.Equal(1, director.Wave.Value);
        foreach (var hero in heroes)
        {
            Assert.Equal(hero.Health!.Max.Value, hero.Health.Current.Value);
            Assert.Equal(0f, hero.SuperCharge.Value);
        }
        Assert.True(host.RunUntil(() => director.Phase.Value == GamePhase.Wave));
        Assert.False(director.DownOccurred);
        // Two heroes again: 6 zombies times 1.5.
        Assert.Equal(9, director.ZombiesLeft.Value);
    }

    [Theory]
    [InlineData(GamePhase.Intermission)]
    [InlineData(GamePhase.Wave)]
    [InlineData(GamePhase.BoonChoice)]
    public void A_replay_asked_before_the_run_ended_changes_nothing(GamePhase phase)
    {
        using var host = new DirectorHost(holdRun: true);
        // The director came up held, so no loop moves the phases. Lifting the hold afterwards
        // rules it out as the reason why the replay does nothing.
        GameDirector.HoldRun = false;
        var director = host.Director;
        var hero = HeroController.All[0];
        director.Wave.Value = 3;
        director.SetPhase(phase, 7f);
        // Kept for an exact comparison: setting the same phase anew would move its end.
        float end = director.PhaseEndTime.Value;
        hero.Health!.Kill();
        hero.SuperCharge.Value = 0.5f;

        director.ReplayRpc();
        host.Step();
        Assert.Equal(phase, director.Phase.Value);
        Assert.Equal(3, director.Wave.Value);
        Assert.Equal(end, director.PhaseEndTime.Value);
        Assert.True(hero.Health.IsDead);
        Assert.Equal(0.5f, hero.SuperCharge.Value);
        Assert.False(director.LoopRunning);
    }

    [Fact]
    public void A_countdown_is_kept_in_real_seconds_so_a_faster_game_clock_shortens_it_and_it_never_goes_below_zero()
    {
        using var host = new DirectorHost(holdRun: true, timeScale: 4f);
        var director = host.Director;
        director.SetPhase(GamePhase.Intermission, 3f);
        // Three game seconds at four times the speed last 0.75 real ones; the lower limit allows
        // 50 ms to get here.
        Assert.InRange(director.SecondsLeft, 0.7f, 0.75f);
        director.SetPhase(GamePhase.BoonChoice, 0.02f);
        // A countdown on the real server clock: wait for it to run out (whatever the machine's load), then look.
        var clock = host.Session.networkManager!;
        // No frame is stepped while waiting: real time alone must bring the countdown to its end,
        // 5 ms after the phase was set.
        Assert.True(SpinWait.SpinUntil(() => clock.ServerTimeAsDouble > director.PhaseEndTime.Value + 0.01, TimeSpan.FromSeconds(10)));
        Assert.Equal(0f, director.SecondsLeft);
    }

    /// <summary>
    /// Waves count from 1 and rooms from 0, and the index is held within the five rooms: wave 3
    /// reads room 2, 99 reads the last and -5 the first.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 4)]
    [InlineData(99, 4)]
    public void Any_wave_number_reads_a_room_of_the_dungeon(int wave, int room)
    {
        using var host = new DirectorHost(holdRun: true);
        var director = host.Director;
        director.Wave.Value = wave;
        Assert.Same(GameSession.Config!.dungeon!.rooms[room], director.Room);
    }

    [Fact]
    public void A_hero_down_counts_against_the_room_only_during_its_waves()
    {
        using var host = new DirectorHost(holdRun: true);
        var director = host.Director;
        director.SetPhase(GamePhase.Intermission, 3f);
        director.NotifyHeroDown();
        Assert.False(director.DownOccurred);
        director.SetPhase(GamePhase.Wave, 0f);
        // The same call as before, now in the wave phase; the phase makes the difference.
        director.NotifyHeroDown();
        Assert.True(director.DownOccurred);
    }

    [Fact]
    public void Without_heroes_nobody_is_down_and_nobody_has_a_boon_left_to_choose()
    {
        using var host = new DirectorHost(holdRun: true);
        var hero = HeroController.All[0];
        // Both questions are first asked with one hero present, to get the opposite answers. What
        // they return after leaving then comes from the empty registry: nobody to be down, so no
        // defeat, and nobody to wait for at the boons.
        hero.BoonChosen.Value = false;
        Assert.False(GameDirector.AllBoonsChosen());
        hero.Health!.Kill();
        Assert.True(GameDirector.AllHeroesDown());

        host.Session.Leave();
        Assert.Empty(HeroController.All);
        Assert.False(GameDirector.AllHeroesDown());
        Assert.True(GameDirector.AllBoonsChosen());
    }

    [Fact]
    public void A_despawned_director_stops_its_run_and_is_no_longer_the_instance()
    {
        using var host = new DirectorHost();
        // Kept in a local because the host's property throws once there is no instance.
        var director = host.Director;
        Assert.True(director.LoopRunning);
        host.Session.Leave();
        Assert.Null(GameDirector.Instance);
        Assert.False(director.LoopRunning);
    }
}
