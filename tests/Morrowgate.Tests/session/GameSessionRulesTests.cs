/*
 * Tests the session's decisions as static functions, with no network or scene: who is refused and
 * why, whether a run has begun, which hero a connection payload picks, and which address a typed
 * text means. Each takes plain values or a director and returns its answer, so the tables here
 * spell out the boundaries.
 */
using Morrowgate.Director;
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Session;

public sealed class GameSessionRulesTests
{
    /// <summary>
    /// A null reason means admitted. Three heroes present leave room for a fourth, while four or
    /// more are refused. With four present and a run under way, the running dungeon is the reason
    /// given, so that check takes precedence over the full room.
    /// </summary>
    [Theory]
    [InlineData(0, false, null)]
    [InlineData(3, false, null)]
    [InlineData(4, false, "Partie pleine")]
    [InlineData(5, false, "Partie pleine")]
    [InlineData(0, true, "Donjon en cours : attendez une nouvelle expédition")]
    [InlineData(4, true, "Donjon en cours : attendez une nouvelle expédition")]
    public void Approval_admits_four_heroes_and_none_once_the_run_began(int heroesPresent, bool inProgress, string? reason) =>
        Assert.Equal(reason, GameSession.RefusalReason(heroesPresent, inProgress));

    /// <summary>
    /// Wave 1 in Intermission is still the wait before the first room, so it does not count. Any
    /// other listed phase of wave 1 does, and so does Intermission once the wave is 2, because a
    /// room has been played by then.
    /// </summary>
    [Theory]
    [InlineData(0, GamePhase.Intermission, false)]
    [InlineData(1, GamePhase.Intermission, false)]
    [InlineData(1, GamePhase.Wave, true)]
    [InlineData(1, GamePhase.GameOver, true)]
    [InlineData(1, GamePhase.Victory, true)]
    [InlineData(1, GamePhase.BoonChoice, true)]
    [InlineData(2, GamePhase.Intermission, true)]
    public void A_run_is_in_progress_once_its_first_room_began(int wave, GamePhase phase, bool inProgress)
    {
        var director = new GameDirector();
        director.Wave.Value = wave;
        director.Phase.Value = phase;
        Assert.Equal(inProgress, GameSession.RunInProgress(director));
    }

    [Fact]
    public void Without_a_director_no_run_is_in_progress() => Assert.False(GameSession.RunInProgress(null));

    /// <summary>
    /// Columns are the payload, the number of heroes and the expected index. With 3 heroes, byte
    /// 200 is clamped to 2, and bytes after the first are ignored. A missing or empty payload gives
    /// 0, and so does a hero count of 0, where 0 is not a valid index.
    /// </summary>
    public static TheoryData<byte[]?, int, int> Payloads => new()
    {
        { null, 3, 0 },
        { Array.Empty<byte>(), 3, 0 },
        { new byte[] { 1 }, 3, 1 },
        { new byte[] { 2, 9, 9 }, 3, 2 },
        { new byte[] { 200 }, 3, 2 },
        { new byte[] { 255 }, 1, 0 },
        { new byte[] { 4 }, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void The_first_payload_byte_picks_the_hero_clamped_to_the_list(byte[]? payload, int heroCount, int hero) =>
        Assert.Equal(hero, GameSession.HeroFromPayload(payload, heroCount));

    /// <summary>
    /// Only the ends are trimmed: " not an address " keeps its inner spaces and passes through, so
    /// this step does not judge whether an address is valid.
    /// </summary>
    [Theory]
    [InlineData(null, "127.0.0.1")]
    [InlineData("", "127.0.0.1")]
    [InlineData("  \t ", "127.0.0.1")]
    [InlineData(" 127.10.20.30 ", "127.10.20.30")]
    [InlineData("127.0.0.2", "127.0.0.2")]
    [InlineData(" not an address ", "not an address")]
    public void A_blank_join_address_means_this_machine_and_blanks_around_one_are_dropped(string? typed, string used) =>
        Assert.Equal(used, GameSession.NormalizeJoinAddress(typed));
}
