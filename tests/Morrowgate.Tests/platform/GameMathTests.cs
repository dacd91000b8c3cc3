/*
 * Checks that GameMath.RoundToInt picks the nearest integer and, for exact halves, the even
 * neighbour, so 2.5 gives 2 but 3.5 gives 4.
 */
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Platform;

public class GameMathTests
{
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    public void RoundToInt_sends_halves_to_the_even_neighbour(float value, int expected)
    {
        Assert.Equal(expected, GameMath.RoundToInt(value));
    }
}
