using Morrowgate.Headless;
using Xunit;

namespace Morrowgate.Tests.Headless;

public sealed class HeadlessOptionsTests
{
    [Theory]
    [InlineData(null, false, null)]
    [InlineData("none", true, null)]
    [InlineData("empty", true, new byte[0])]
    [InlineData("200", true, new byte[] { 200 })]
    public void The_payload_override_sends_nothing_nothing_at_all_or_one_byte(string? option, bool overridden, byte[]? payload)
    {
        var options = new HeadlessOptions { Host = true, Payload = option };
        Assert.Null(options.Problem());
        Assert.Equal(overridden, options.TryGetPayloadOverride(out var sent));
        Assert.Equal(payload, sent);
    }

    public static TheoryData<HeadlessOptions, string?> Cases => new()
    {
        { new HeadlessOptions { Host = true }, null },
        { new HeadlessOptions { JoinAddress = "   " }, null },
        { new HeadlessOptions(), "a headless peer needs exactly one of --host, --join ADDR and --browse" },
        { new HeadlessOptions { Host = true, JoinAddress = "127.0.0.1" }, "a headless peer needs exactly one of --host, --join ADDR and --browse" },
        { new HeadlessOptions { Host = true, ListenAddress = "localhost" }, "--listen wants an IPv4 address, not 'localhost'" },
        { new HeadlessOptions { Host = true, Payload = "300" }, "--payload wants none, empty or a number from 0 to 255, not '300'" },
        { new HeadlessOptions { Host = true, Payload = "-1" }, "--payload wants none, empty or a number from 0 to 255, not '-1'" },
        { new HeadlessOptions { Host = true, Bot = true, Loss = 0.05f }, null },
        { new HeadlessOptions { Host = true, Loss = 1f }, "--loss wants a chance from 0 to below 1, not 1" },
        { new HeadlessOptions { Host = true, Loss = -0.1f }, "--loss wants a chance from 0 to below 1, not -0.1" },
        { new HeadlessOptions { Host = true, Loss = float.NaN }, "--loss wants a chance from 0 to below 1, not NaN" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Inconsistent_options_are_named(HeadlessOptions options, string? problem) => Assert.Equal(problem, options.Problem());
}
