/*
 * Feeds lines of text to HeadlessCommand.TryParse and checks its three outcomes: a command with
 * its kind and numbers, a refusal with a message, and a blank line passed over. The last two both
 * return false with a null command, so a caller tells them apart only by whether the error text is
 * empty.
 */
using Morrowgate.Headless;
using Xunit;

namespace Morrowgate.Tests.Headless;

public sealed class HeadlessCommandTests
{
    /// <summary>
    /// Case and outer spaces do not matter ("  PHASE 1 0 " is Phase with 1 and 0), and exponents
    /// are read, so 2e1 arrives as 20. Phase and offer accept more than one count of numbers.
    /// </summary>
    [Theory]
    [InlineData("state", HeadlessCommandKind.State, new double[0])]
    [InlineData("  PHASE 1 0 ", HeadlessCommandKind.Phase, new double[] { 1, 0 })]
    [InlineData("phase 2 3 4.5", HeadlessCommandKind.Phase, new double[] { 2, 3, 4.5 })]
    [InlineData("offer 1 2 0 1 2", HeadlessCommandKind.Offer, new double[] { 1, 2, 0, 1, 2 })]
    [InlineData("offer 1 2", HeadlessCommandKind.Offer, new double[] { 1, 2 })]
    [InlineData("teleport 3 -1.5 0 2e1", HeadlessCommandKind.Teleport, new double[] { 3, -1.5, 0, 20 })]
    [InlineData("move -1 0.5", HeadlessCommandKind.Move, new double[] { -1, 0.5 })]
    [InlineData("dash 1 4 0 -2.5 0.18", HeadlessCommandKind.Dash, new double[] { 1, 4, 0, -2.5, 0.18 })]
    [InlineData("quit", HeadlessCommandKind.Quit, new double[0])]
    [InlineData("run", HeadlessCommandKind.Run, new double[0])]
    [InlineData("launch", HeadlessCommandKind.Launch, new double[0])]
    [InlineData("drop 0.3", HeadlessCommandKind.Drop, new double[] { 0.3 })]
    [InlineData("deaf 10", HeadlessCommandKind.Deaf, new double[] { 10 })]
    [InlineData("gc", HeadlessCommandKind.Gc, new double[0])]
    [InlineData("hurt 1 12.5", HeadlessCommandKind.Hurt, new double[] { 1, 12.5 })]
    public void Commands_parse_into_their_kind_and_numbers(string line, HeadlessCommandKind kind, double[] numbers)
    {
        Assert.True(HeadlessCommand.TryParse(line, out var command, out var error), error);
        Assert.Equal(kind, command!.Kind);
        Assert.Equal(numbers, command.Numbers);
    }

    /// <summary>
    /// The count is checked before the numbers: "state now" is told that it takes 0, not that 'now'
    /// is no number. NaN is refused although .NET can parse it as a double.
    /// </summary>
    [Theory]
    [InlineData("jump", "unknown command 'jump'")]
    [InlineData("phase 1", "phase takes 2 to 3 numbers")]
    [InlineData("zombies", "zombies takes 1 number(s)")]
    [InlineData("state now", "state takes 0 number(s)")]
    [InlineData("zombies seven", "zombies: 'seven' is not a number")]
    [InlineData("zombies NaN", "zombies: 'NaN' is not a number")]
    public void Bad_commands_say_what_is_wrong(string line, string message)
    {
        Assert.False(HeadlessCommand.TryParse(line, out var command, out var error));
        Assert.Null(command);
        Assert.Equal(message, error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void A_blank_line_is_neither_a_command_nor_an_error(string? line)
    {
        Assert.False(HeadlessCommand.TryParse(line, out var command, out var error));
        Assert.Null(command);
        // Empty, not null, even when the line itself is null.
        Assert.Equal("", error);
    }
}
