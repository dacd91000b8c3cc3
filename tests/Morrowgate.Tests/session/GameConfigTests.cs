/*
 * Checks that GameConfig.GetHero clamps any index into the hero list, and gives null when the list
 * is empty or null.
 */
using Morrowgate.Heroes;
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Session;

public class GameConfigTests
{
    [Theory]
    [InlineData(-1, "A")]
    [InlineData(int.MinValue, "A")]
    [InlineData(0, "A")]
    [InlineData(1, "B")]
    [InlineData(2, "C")]
    [InlineData(3, "C")]
    [InlineData(int.MaxValue, "C")]
    public void GetHeroClampsTheIndexIntoTheList(int index, string expected)
    {
        var config = new GameConfig
        {
            heroes = [new HeroDefinition { displayName = "A" }, new HeroDefinition { displayName = "B" }, new HeroDefinition { displayName = "C" }],
        };
        // With three heroes the valid indexes are 0 to 2, so -1 gives A and 3 gives C. The two int
        // extremes would expose arithmetic that overflows before the clamp.
        Assert.Equal(expected, config.GetHero(index)!.displayName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GetHeroWithoutHeroesGivesNone(bool emptyList)
    {
        var config = new GameConfig { heroes = emptyList ? new List<HeroDefinition>() : null };
        Assert.Null(config.GetHero(0));
        Assert.Null(config.GetHero(-1));
    }
}
