/*
 * Writes one simple event and one built field by field into a memory stream, then reads the bytes
 * back as UTF-8 lines of JSON.
 */
using System.Text;
using System.Text.Json;
using Morrowgate.Headless;
using Xunit;

namespace Morrowgate.Tests.Headless;

public sealed class EventWriterTests
{
    [Fact]
    public void Each_event_is_one_line_of_json_with_its_name_first_readable_french_and_no_invalid_numbers()
    {
        using var stream = new MemoryStream();
        var events = new EventWriter(stream);
        events.Text("status", "text", "Donjon en cours : attendez une nouvelle expédition");
        var json = events.Begin("var");
        json.WriteString("name", "quote \" and\nnewline");
        // JSON has no NaN, so the writer has to put null there to keep the line parseable.
        EventWriter.Number(json, "value", float.NaN);
        EventWriter.Number(json, "other", 1.5);
        events.End();

        var text = Encoding.UTF8.GetString(stream.ToArray());
        Assert.Contains("expédition", text);
        // The name holds a newline; unless it is escaped, this split gives more than two lines.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("{\"event\":\"status\"", lines[0]);
        var second = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal("quote \" and\nnewline", second.GetProperty("name").GetString());
        Assert.Equal(JsonValueKind.Null, second.GetProperty("value").ValueKind);
        Assert.Equal(1.5, second.GetProperty("other").GetDouble());
    }
}
