/*
 * Runs a director on a hero host with the waiting room switched on and follows its AwaitingLaunch
 * flag. The constructor starts a run that stops in the first intermission; a test then adds
 * heroes, launches, stops or replays, and advances frames so the director's routine can react
 * before the flag is read.
 */
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Session;
using Morrowgate.Tests.Heroes;
using Xunit;

namespace Morrowgate.Tests.Director;

/// <summary>The waiting room of an expedition hosted from a window: room 1's intermission holds until the launch.</summary>
[Collection(SceneCollection.Name)]
public sealed class WaitingRoomTests : IDisposable
{
    readonly HeroHost m_Host = new();

    /// <summary>
    /// WaitingRoom is a static switch and is set before StartRun, so the run already finds it on
    /// when it reaches its first intermission.
    /// </summary>
    public WaitingRoomTests()
    {
        m_Host.Config.dungeon = new DungeonDefinition();
        GameDirector.WaitingRoom = true;
        m_Host.Director.SetPhase(GamePhase.Intermission, 0f);
        m_Host.Director.StartRun();
    }

    public void Dispose() => m_Host.Dispose();

    GameDirector Director => m_Host.Director;

    [Fact]
    public void The_first_intermission_holds_with_joining_open_until_the_host_launches()
    {
        m_Host.SpawnHero(Vector3.Zero);
        // Well past the three seconds of the intermission.
        m_Host.Frames(400);
        Assert.Equal(1, Director.Wave.Value);
        Assert.Equal(GamePhase.Intermission, Director.Phase.Value);
        Assert.True(Director.AwaitingLaunch.Value);
        // A held run does not count as in progress, which is what keeps joining open.
        Assert.False(GameSession.RunInProgress(Director));

        Director.Launch();
        m_Host.Frames(10);
        Assert.False(Director.AwaitingLaunch.Value);
        // The countdown starts at the launch (the shared clock is the wall clock: slack for a busy machine).
        Assert.InRange(Director.SecondsLeft, 1f, 3f);
        Assert.Equal(GamePhase.Intermission, Director.Phase.Value);
    }

    [Fact]
    public void A_full_party_launches_by_itself()
    {
        m_Host.SpawnHero(Vector3.Zero);
        m_Host.Frames(30);
        // One hero is not a full party, so the flag must still be up; otherwise the later false
        // would not show what lowered it.
        Assert.True(Director.AwaitingLaunch.Value);
        // Starts at 1 because one hero is already there, which brings the total to exactly
        // MaxHeroes.
        for (int i = 1; i < GameSession.MaxHeroes; i++) m_Host.SpawnHero(new Vector3(2f * i, 0f, 0f));
        m_Host.Frames(20);
        Assert.False(Director.AwaitingLaunch.Value);
    }

    [Fact]
    public void A_new_expedition_opens_the_waiting_room_again_and_a_headless_host_never_waits()
    {
        m_Host.SpawnHero(Vector3.Zero);
        Director.Launch();
        m_Host.Frames(10);
        Director.StopRun();
        Director.SetPhase(GamePhase.GameOver, 0f);
        GameDirector.HoldRun = false;
        Director.Replay();
        m_Host.Frames(30);
        Assert.True(Director.AwaitingLaunch.Value);

        GameDirector.WaitingRoom = false;
        Director.StopRun();
        // The flag is down before the second replay, so finding it up at the end could only come
        // from the new run.
        Assert.False(Director.AwaitingLaunch.Value);
        Director.SetPhase(GamePhase.Victory, 0f);
        Director.Replay();
        m_Host.Frames(30);
        Assert.False(Director.AwaitingLaunch.Value);
        // Shows that the replay did reach the intermission, so the lowered flag is not merely that
        // of a run that never began.
        Assert.Equal(GamePhase.Intermission, Director.Phase.Value);
    }
}
