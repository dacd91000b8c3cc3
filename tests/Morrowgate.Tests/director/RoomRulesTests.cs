using Morrowgate.Director;
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Director;

/// <summary>The arithmetic of a room: how groups grow with the heroes, and when a challenge is met.</summary>
public sealed class RoomRulesTests
{
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1f)]
    [InlineData(2, 1.5f)]
    [InlineData(3, 2f)]
    [InlineData(4, 2.5f)]
    public void The_player_scale_grows_by_half_a_group_per_hero_beyond_the_first_and_an_empty_match_counts_as_one(int heroes, float scale) =>
        Assert.Equal(scale, GameDirector.PlayerScaleFor(heroes, 0.5f));

    // count, heroes, zombies of the group: halves go to the even neighbour.
    [Theory]
    [InlineData(4, 1, 4)]
    [InlineData(4, 2, 6)]
    [InlineData(4, 3, 8)]
    [InlineData(4, 4, 10)]
    [InlineData(2, 1, 2)]
    [InlineData(2, 2, 3)]
    [InlineData(2, 3, 4)]
    [InlineData(2, 4, 5)]
    [InlineData(1, 2, 2)]  // 1.5 → 2
    [InlineData(1, 4, 2)]  // 2.5 → 2
    [InlineData(3, 2, 4)]  // 4.5 → 4
    [InlineData(5, 2, 8)]  // 7.5 → 8
    [InlineData(3, 4, 8)]  // 7.5 → 8
    [InlineData(1, 3, 2)]
    [InlineData(0, 4, 0)]
    [InlineData(-3, 2, 0)] // never below nothing
    public void A_groups_count_is_scaled_and_rounded_halves_to_even(int count, int heroes, int expected)
    {
        var group = new EnemyGroup(0, count, false);
        Assert.Equal(expected, GameDirector.ScaledCount(group, GameDirector.PlayerScaleFor(heroes, 0.5f)));
    }

    [Fact]
    public void A_missing_group_counts_for_nothing() => Assert.Equal(0, GameDirector.ScaledCount(null, 2.5f));

    // challenge, seconds since the waves began, a hero went down, met
    [Theory]
    [InlineData(RoomChallenge.Under45Seconds, 44.9f, false, true)]
    [InlineData(RoomChallenge.Under45Seconds, 45f, false, false)]
    [InlineData(RoomChallenge.Under45Seconds, 80f, false, false)]
    [InlineData(RoomChallenge.Under45Seconds, 10f, true, true)]
    [InlineData(RoomChallenge.NoDowns, 300f, false, true)]
    [InlineData(RoomChallenge.NoDowns, 5f, true, false)]
    public void A_challenge_is_judged_by_its_own_rule_only(RoomChallenge challenge, float elapsed, bool downOccurred, bool met) =>
        Assert.Equal(met, GameDirector.ChallengeMet(challenge, elapsed, downOccurred));
}
