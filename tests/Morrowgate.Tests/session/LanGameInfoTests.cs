/*
 * Checks the datagrams by which games are found on the local network: a request, and an answer
 * describing one game. Most tests encode the game built by Game, then decode the bytes as they are
 * or after damaging them. Decoding gives null for malformed bytes, whereas an odd but well-formed
 * name is cleaned and kept. The byte positions used here are part of the format, so moving a field
 * means changing these tests too.
 */
using System.Net;
using System.Text;
using Morrowgate.Director;
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Session;

/// <summary>The discovery answer: what the join screen lists, never longer than the request, and nothing from a forged one.</summary>
public sealed class LanGameInfoTests
{
    static LanGameInfo Game(string name = "Alice") => new()
    {
        Instance = 0x1122334455667788,
        Port = 7777,
        HostName = name,
        Heroes = 3,
        MaxHeroes = 4,
        Away = 1,
        Wave = 2,
        Rooms = 5,
        Phase = GamePhase.Wave,
        Joinable = false,
        Dedicated = true,
        WaitingRoom = false,
        DigestPrefix = new byte[] { 9, 8, 7, 6, 5, 4, 3, 2 },
    };

    [Fact]
    public void An_answer_reads_back_with_the_address_it_came_from()
    {
        var from = IPAddress.Loopback;
        var sent = Game();
        var read = LanGameInfo.Decode(sent.Encode(), from)!;
        Assert.Equal(sent.DigestPrefix, read.DigestPrefix);
        // Arrays compare by reference inside the generated equality, so the prefix is checked on
        // its own above and then replaced by the same instance. The address joins the sender's IP
        // to the port carried in the answer.
        Assert.Equal(sent with { Address = new IPEndPoint(from, 7777) }, read with { DigestPrefix = sent.DigestPrefix });
        // Only the eight bytes of the prefix count: the two that follow them here are ignored.
        Assert.True(read.SameContentAs(new byte[] { 9, 8, 7, 6, 5, 4, 3, 2, 1, 1 }));
        Assert.False(read.SameContentAs(new byte[ContentDigest.Bytes]));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Zoé")]
    [InlineData("ééééééééééééééééééééééééééééééééééééééééééééééééééééééééééééééé")]
    public void No_answer_is_longer_than_the_request_whatever_the_name(string name)
    {
        // An é takes two bytes in UTF-8, so the long name has to be cut by bytes, and between
        // letters, or the answer would not decode below.
        var bytes = Game(name).Encode();
        Assert.True(bytes.Length <= LanGameInfo.RequestLength);
        Assert.True(LanGameInfo.IsAnswer(bytes));
        Assert.NotNull(LanGameInfo.Decode(bytes, IPAddress.Loopback));
    }

    public static TheoryData<string, byte[]> Forged()
    {
        // Every row damages a copy of one good answer in a single respect, so a rejection can be
        // put down to that respect. The mark starts at byte 0, the version is byte 4, the port
        // bytes 13 and 14, the phase byte 20, the name's length byte 30, and the name follows.
        var good = Game().Encode();
        byte[] With(int at, byte value)
        {
            var copy = good.ToArray();
            copy[at] = value;
            return copy;
        }
        // The length byte says 2 and two bytes follow, so only the text is wrong: 0xC3 opens a
        // two-byte letter and 0x28 can't continue it.
        var badUtf8 = good.Take(30).Concat(new byte[] { 2, 0xC3, 0x28 }).ToArray();
        return new TheoryData<string, byte[]>
        {
            { "another mark", With(0, (byte)'X') },
            { "another version", With(4, 99) },
            { "a phase that is none", With(20, 9) },
            { "port 0", With(13, 0).Select((b, i) => i == 14 ? (byte)0 : b).ToArray() },
            { "a name longer than the bytes", With(30, 200) },
            { "cut short", good[..^2] },
            { "a name that is not UTF-8", badUtf8 },
            { "the request itself", LanGameInfo.Request() },
        };
    }

    [Theory]
    [MemberData(nameof(Forged))]
    public void Anything_that_is_not_an_answer_lists_nothing(string what, byte[] bytes) =>
        Assert.True(LanGameInfo.Decode(bytes, IPAddress.Loopback) == null, what);

    [Fact]
    public void A_forged_name_is_cleaned_like_a_players()
    {
        var bytes = Game("a\u0007b\u200Bc").Encode();
        Assert.Equal("abc", LanGameInfo.Decode(bytes, IPAddress.Loopback)!.HostName);
        // The raw name is still in the bytes, all 5 characters of it in 7 bytes, which shows that
        // the cleaning is done by the decoder and does not depend on the sender.
        Assert.Equal("a\u0007b\u200Bc".Length, Encoding.UTF8.GetString(bytes, 31, bytes[30]).Length);
    }

    [Fact]
    public void Only_a_whole_request_of_this_version_is_a_request()
    {
        Assert.True(LanGameInfo.IsRequest(LanGameInfo.Request()));
        Assert.False(LanGameInfo.IsRequest(LanGameInfo.Request()[..^1]));
        var other = LanGameInfo.Request();
        // Byte 4 holds the version in a request as it does in an answer.
        other[4] = 2;
        Assert.False(LanGameInfo.IsRequest(other));
    }
}
