using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Net;

/// <summary>The replicated text's room on the wire: always the same size, cut at whole characters, only UTF-8 accepted.</summary>
public sealed class NetTextTests
{
    static NetReader ReaderOver(byte[] bytes)
    {
        var reader = new NetReader();
        reader.Reset(bytes, 0, bytes.Length);
        return reader;
    }

    static byte[] Wire(NetText text)
    {
        var writer = new NetWriter();
        text.WriteValue(writer);
        return writer.Span.ToArray();
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("Zoé", "Zoé")]
    [InlineData("abcdefgh", "abcdefgh")]
    [InlineData("abcdefghij", "abcdefgh")]
    // é takes two bytes: the eighth byte would split it, so it goes whole.
    [InlineData("abcdefgé", "abcdefg")]
    [InlineData("ab\U0001F600cdefg", "ab\U0001F600cd")]
    public void A_text_travels_in_a_room_of_fixed_size_cut_at_whole_characters(string written, string received)
    {
        var sent = new NetText(written, 8);
        var bytes = Wire(sent);
        Assert.Equal(1 + 8, bytes.Length);
        Assert.Equal(received, sent.Value);

        var copy = new NetText("avant", 8);
        var reader = ReaderOver(bytes);
        Assert.True(copy.TryApply(reader, notify: false));
        Assert.True(reader.AtEnd);
        Assert.Equal(received, copy.Value);
    }

    [Theory]
    [InlineData(new byte[] { 2, 0xC3, 0x28, 0, 0, 0, 0, 0, 0 })] // broken UTF-8
    [InlineData(new byte[] { 9, 65, 65, 65, 65, 65, 65, 65, 65 })] // a length beyond the room
    public void Bytes_that_cannot_be_a_text_are_refused_and_the_whole_room_is_still_read(byte[] room)
    {
        var copy = new NetText("Zoé", 8);
        var bytes = room.Concat(new byte[] { 42 }).ToArray();
        var reader = ReaderOver(bytes);
        Assert.False(copy.TryApply(reader, notify: true));
        Assert.Equal("Zoé", copy.Value);
        Assert.True(reader.TryReadByte(out var next));
        Assert.Equal(42, next);
    }
}
