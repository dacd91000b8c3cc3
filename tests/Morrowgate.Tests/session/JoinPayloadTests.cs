/*
 * Checks the bytes a client sends when it asks to join, by building payloads and parsing them
 * back, and by parsing short, odd or missing ones. Parsing takes the number of heroes as its
 * second argument and does not fail: what it can't recognise still yields a hero, with no digest,
 * token or companion. The token tests cover the hex form, fresh tokens and comparison.
 */
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Session;

/// <summary>The join request's payload: the hero byte first as always, then the content's digest, a seat's token and a companion slot.</summary>
public sealed class JoinPayloadTests
{
    /// <summary>
    /// Counts up from 1, so it can't be mistaken for the all-zero digest that reads back as none.
    /// </summary>
    static readonly byte[] s_Digest = Enumerable.Range(1, ContentDigest.Bytes).Select(i => (byte)i).ToArray();

    [Fact]
    public void What_a_client_sends_reads_back_whole_and_an_old_host_still_finds_the_hero_in_the_first_byte()
    {
        var token = JoinPayload.NewToken();
        var bytes = JoinPayload.Build(2, s_Digest, token, 3);
        Assert.Equal(2, bytes[0]);
        Assert.Equal(2, GameSession.HeroFromPayload(bytes, 4));
        var read = JoinPayload.Parse(bytes, 4);
        Assert.Equal(2, read.Hero);
        Assert.Equal(s_Digest, read.Digest);
        Assert.True(JoinPayload.SameToken(token, read.Token));
        Assert.Equal(3, read.Companion);
    }

    /// <summary>
    /// Each row gives a label, a payload and the hero expected out of four. Hero 200 becomes 3, the
    /// last index, while a missing byte becomes 0. A full-length payload with the mark but version
    /// 9 keeps only its hero, and so does a current one that lost its last byte.
    /// </summary>
    public static TheoryData<string, byte[]?, int> OldOrOdd => new()
    {
        { "no payload", null, 0 },
        { "empty", Array.Empty<byte>(), 0 },
        { "an old client's one byte", new byte[] { 1 }, 1 },
        { "a hero past the list", new byte[] { 200 }, 3 },
        { "a mark of another version", new byte[] { 1, JoinPayload.Mark, 9 }.Concat(new byte[JoinPayload.Length - 3]).ToArray(), 1 },
        { "a payload a byte short", JoinPayload.Build(2, s_Digest, null, 0)[..^1], 2 },
    };

    [Theory]
    [MemberData(nameof(OldOrOdd))]
    public void Anything_else_is_an_old_clients_payload_with_no_digest_and_no_token(string what, byte[]? payload, int hero)
    {
        var read = JoinPayload.Parse(payload, 4);
        Assert.True(hero == read.Hero, what);
        Assert.Null(read.Digest);
        Assert.Null(read.Token);
        Assert.Equal(0, read.Companion);
    }

    [Fact]
    public void Zeros_mean_none_and_a_companion_slot_past_three_is_no_companion()
    {
        // Slot 7 goes in and 0 comes out; the test holds for the round trip and does not tell
        // whether building or parsing drops it.
        var bytes = JoinPayload.Build(0, null, null, 7);
        var read = JoinPayload.Parse(bytes, 4);
        Assert.Null(read.Digest);
        Assert.Null(read.Token);
        Assert.Equal(0, read.Companion);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("00000000000000000000000000000000", false)]
    [InlineData("0123456789abcdef0123456789ABCDEF", true)]
    [InlineData("0123456789abcdef0123456789ABCDE", false)]
    [InlineData("0123456789abcdef0123456789ABCDEG", false)]
    public void A_token_from_the_command_line_is_32_hex_digits_and_not_all_zeros(string? hex, bool valid)
    {
        var token = JoinPayload.TokenFromHex(hex);
        Assert.Equal(valid, token != null);
        // Convert.ToHexString writes capitals, so the input is raised to match; mixed case is
        // accepted.
        if (token != null) Assert.Equal(hex!.ToUpperInvariant(), Convert.ToHexString(token));
    }

    [Fact]
    public void Fresh_tokens_differ_and_compare_only_to_themselves()
    {
        var a = JoinPayload.NewToken();
        var b = JoinPayload.NewToken();
        Assert.False(JoinPayload.SameToken(a, b));
        Assert.True(JoinPayload.SameToken(a, a.ToArray()));
        Assert.False(JoinPayload.SameToken(a, null));
        // A matching prefix is not enough: the first eight bytes of a token are not that token.
        Assert.False(JoinPayload.SameToken(a, a[..8]));
    }
}
