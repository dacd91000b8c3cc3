using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Morrowgate.Headless;

/// <summary>
/// Writes one JSON object per line, each with an "event" name first: what a headless peer reports to the
/// tests and scripts that follow it. Texts stay readable UTF-8; numbers that are not finite become null.
/// </summary>
public sealed class EventWriter
{
    static readonly JsonWriterOptions s_Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly Stream m_Output;
    readonly ArrayBufferWriter<byte> m_Buffer = new(512);
    readonly Utf8JsonWriter m_Json;

    public EventWriter(Stream output)
    {
        m_Output = output;
        m_Json = new Utf8JsonWriter(m_Buffer, s_Options);
    }

    /// <summary>Starts an event; add its fields on the returned writer, then call <see cref="End"/>.</summary>
    public Utf8JsonWriter Begin(string name)
    {
        m_Buffer.Clear();
        m_Json.Reset(m_Buffer);
        m_Json.WriteStartObject();
        m_Json.WriteString("event", name);
        return m_Json;
    }

    public void End()
    {
        m_Json.WriteEndObject();
        m_Json.Flush();
        m_Output.Write(m_Buffer.WrittenSpan);
        m_Output.WriteByte((byte)'\n');
        m_Output.Flush();
    }

    public static void Number(Utf8JsonWriter json, string name, double value)
    {
        if (double.IsFinite(value)) json.WriteNumber(name, value);
        else json.WriteNull(name);
    }

    public void Text(string name, string field, string value)
    {
        Begin(name).WriteString(field, value);
        End();
    }
}
