/*
 * Checks that NetAddress reads what a player may type, refuses what cannot be joined with a
 * reason, and writes an address back in a form it can read again. The tests touch no network and
 * share no state.
 */
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Net;

/// <summary>Addresses as players type them: every form that joins, and the mistakes that must not.</summary>
public sealed class NetAddressTests
{
    /// <summary>
    /// A null port means none was typed. An IPv6 address is full of colons, so it takes a port only
    /// in brackets: "::1" is all host, while "[::1]:7777" splits.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", null, true)]
    [InlineData("  127.0.0.1  ", "127.0.0.1", null, true)]
    [InlineData("127.0.0.1:7778", "127.0.0.1", 7778, true)]
    [InlineData("::1", "::1", null, true)]
    [InlineData("[::1]:7777", "::1", 7777, true)]
    [InlineData("[fe80::1%eth0]:9000", "fe80::1%eth0", 9000, true)]
    [InlineData("2001:db8::7", "2001:db8::7", null, true)]
    [InlineData("localhost", "localhost", null, false)]
    [InlineData("salon-pc.local:7777", "salon-pc.local", 7777, false)]
    [InlineData("MY-PC", "MY-PC", null, false)]
    public void Every_form_a_player_types_is_read(string typed, string host, int? port, bool literal)
    {
        Assert.True(NetAddress.TryParse(typed, out var address, out var problem), problem);
        Assert.Equal(host, address.Host);
        Assert.Equal(port, address.Port is { } p ? p : null);
        Assert.Equal(literal, address.Literal != null);
    }

    /// <summary>
    /// Ports run from 1 to 65535, so 0 and 65536 fail just outside each end. Digits and dots that
    /// do not form a full IPv4 address, such as "1.2.3", are not accepted as a host name either.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("127.0.0.1:")]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:65536")]
    [InlineData("127.0.0.1:77a")]
    [InlineData(":7777")]
    [InlineData("1.2.3")]
    [InlineData("256.1.1.1")]
    [InlineData("[::1")]
    [InlineData("[::1]7777")]
    [InlineData("[127.0.0.1]:7777")]
    [InlineData("::1:7777:")]
    [InlineData("-pc")]
    [InlineData("a b")]
    [InlineData("héros.local")]
    public void What_is_not_an_address_is_refused(string typed)
    {
        Assert.False(NetAddress.TryParse(typed, out _, out var problem));
        Assert.NotEmpty(problem);
    }

    [Theory]
    [InlineData("127.0.0.1", null, "127.0.0.1")]
    [InlineData("127.0.0.1", 7777, "127.0.0.1:7777")]
    [InlineData("::1", 7777, "[::1]:7777")]
    [InlineData("localhost", 80, "localhost:80")]
    public void An_address_is_written_back_as_it_would_be_typed(string host, int? port, string text)
    {
        var address = new NetAddress(host, port is { } p ? (ushort)p : null);
        Assert.Equal(text, address.ToString());
        Assert.True(NetAddress.TryParse(text, out var again, out _));
        // Equality covers the whole round trip: an address built by hand must match the one parsed
        // from its own text.
        Assert.Equal(address, again);
    }
}
