/*
 * Checks the consistency rules of HeadlessOptions and its reading of the payload text, without
 * starting a peer. Problem() returns null for options that fit together, or else one sentence
 * naming what is wrong. TryGetPayloadOverride turns the Payload text into the bytes to send, and
 * is tried here only on options that Problem() has accepted.
 */
using Morrowgate.Headless;
using Xunit;

namespace Morrowgate.Tests.Headless;

public sealed class HeadlessOptionsTests
{
    /// <summary>
    /// The returned flag separates "no override" from "override with nothing", since both give null
    /// bytes: a missing option returns false, "none" returns true with null, "empty" returns true
    /// with a zero-length array, and "200" returns true with the single byte 200.
    /// </summary>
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

    /// <summary>
    /// Each row pairs options with the exact message expected, null meaning accepted. Host, join
    /// and browse exclude one another, so none and two give the same message, and a join address of
    /// only spaces still counts as a join. Loss may be 0 but not 1. NaN has its own row because
    /// each ordered comparison with it is false, so a test for "below 0 or at least 1" would let it
    /// through.
    /// </summary>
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
        { new HeadlessOptions { Host = true, NoHero = true, SeatHold = 5, HoldAfter = 0.5f }, null },
        { new HeadlessOptions { JoinAddress = "[::1]:7777", Token = "0123456789abcdef0123456789abcdef", Companion = 2 }, null },
        { new HeadlessOptions { Browse = true, BrowseTo = "127.0.0.1:7777" }, null },
        { new HeadlessOptions { Browse = true, Host = true }, "a headless peer needs exactly one of --host, --join ADDR and --browse" },
        { new HeadlessOptions { JoinAddress = "127.0.0.1", NoHero = true }, "--no-hero is for a host" },
        { new HeadlessOptions { Host = true, Token = "0123456789abcdef0123456789abcdef" }, "--token is for a client (--join)" },
        { new HeadlessOptions { JoinAddress = "127.0.0.1", Token = "abc" }, "--token wants the 32 hex digits a host gave, not 'abc'" },
        { new HeadlessOptions { JoinAddress = "127.0.0.1", Companion = 4 }, "--companion wants a slot from 1 to 3, not 4" },
        { new HeadlessOptions { Host = true, Companion = 1 }, "--companion is for a client (--join)" },
        { new HeadlessOptions { JoinAddress = "127.0.0.1", SeatHold = 5 }, "--seat-hold and --hold-after are for a host" },
        { new HeadlessOptions { Browse = true, BrowseTo = "localhost:7777" }, "--browse-to wants an address:port to ask (with --browse), not 'localhost:7777'" },
        { new HeadlessOptions { Browse = true, BrowseTo = "127.0.0.1" }, "--browse-to wants an address:port to ask (with --browse), not '127.0.0.1'" },
    };

    /// <summary>
    /// The whole sentence is compared, so rewording a message in Problem() means changing its row
    /// too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Inconsistent_options_are_named(HeadlessOptions options, string? problem) => Assert.Equal(problem, options.Problem());
}
