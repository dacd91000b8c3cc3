/*
 * Turns a dictionary of preference values into indented JSON bytes and back. Write sorts the keys
 * once and passes them to WriteSection for each kind; Read parses the bytes, picks the kind from
 * the section name and has ReadValue check each entry against it. One bad entry fails the whole
 * read, so a caller gets either a complete dictionary or an InvalidDataException, whose text Bad
 * and Describe compose for entries.
 */
using System.Text.Json;

namespace Morrowgate.Platform.Preferences;

/// <summary>
/// The preferences file: one JSON object with a section per kind, so a value's kind survives the round trip.
/// <code>{ "version": 1, "floats": { "mg.musicVolume": 0.8 }, "ints": { "mg.quality": 1 }, "strings": { "mg.playerName": "Joueur" } }</code>
/// Floats that JSON cannot spell are written as the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
public static class PreferencesFileFormat
{
    /// <summary>
    /// Written to the file but not compared on reading, where the field is skipped like any unknown
    /// section.
    /// </summary>
    public const int Version = 1;
    const string FloatsSection = "floats";
    const string IntsSection = "ints";
    const string StringsSection = "strings";

    public static byte[] Write(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal); // stable files diff cleanly
        using var buffer = new MemoryStream();
        // The inner scope disposes the writer, which flushes its buffered JSON into the stream.
        // The newline and ToArray must come after that, or they would miss or precede the text.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", Version);
            WriteSection(json, FloatsSection, PreferenceKind.Float, keys, values);
            WriteSection(json, IntsSection, PreferenceKind.Int, keys, values);
            WriteSection(json, StringsSection, PreferenceKind.String, keys, values);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Walks the full key list and skips other kinds, so each section keeps the sorted order. A
    /// kind without values still gets an empty object.
    /// </summary>
    static void WriteSection(Utf8JsonWriter json, string name, PreferenceKind kind, List<string> keys,
        IReadOnlyDictionary<string, PreferenceValue> values)
    {
        json.WriteStartObject(name);
        foreach (var key in keys)
        {
            var v = values[key];
            if (v.Kind != kind) continue;
            switch (kind)
            {
                // WriteNumber throws on NaN and the infinities, so the guarded case must come
                // first and leave those to the string case below.
                case PreferenceKind.Float when float.IsFinite(v.Float): json.WriteNumber(key, v.Float); break;
                case PreferenceKind.Float: json.WriteString(key, NonFiniteName(v.Float)); break;
                case PreferenceKind.Int: json.WriteNumber(key, v.Int); break;
                default: json.WriteString(key, v.String); break;
            }
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// NaN is tested first because NaN &gt; 0 is false and would otherwise come out as "-Infinity".
    /// </summary>
    static string NonFiniteName(float f) => float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity";

    /// <summary>Reads a file's bytes; a malformed file throws <see cref="InvalidDataException"/> naming the faulty field.</summary>
    public static Dictionary<string, PreferenceValue> Read(ReadOnlyMemory<byte> bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not valid JSON ({e.Message})", e);
        }

        // The document is disposed on leaving, so the result holds only copied strings and plain
        // values, no JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"the top level is {Describe(root.ValueKind)}, not an object");

            var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                PreferenceKind kind;
                switch (section.Name)
                {
                    case FloatsSection: kind = PreferenceKind.Float; break;
                    case IntsSection: kind = PreferenceKind.Int; break;
                    case StringsSection: kind = PreferenceKind.String; break;
                    default: continue; // "version" and fields of later versions
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"\"{section.Name}\" is {Describe(section.Value.ValueKind)}, not an object");
                foreach (var entry in section.Value.EnumerateObject())
                {
                    var value = ReadValue(section.Name, kind, entry);
                    // A key repeated under the same kind takes its last value. Under another kind
                    // it is refused, since the store holds one value per key: "a" in both floats
                    // and ints throws.
                    if (values.TryGetValue(entry.Name, out var previous) && previous.Kind != kind)
                        throw new InvalidDataException($"\"{entry.Name}\" is stored both as {previous.Kind} and as {kind}");
                    values[entry.Name] = value;
                }
            }
            return values;
        }
    }

    static PreferenceValue ReadValue(string section, PreferenceKind kind, JsonProperty entry)
    {
        var e = entry.Value;
        switch (kind)
        {
            case PreferenceKind.Float:
                // The range is checked as a double before narrowing: 1e39 fits a double, but the
                // cast would make it infinity. It falls through to the error instead.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && Math.Abs(d) <= float.MaxValue)
                    return PreferenceValue.OfFloat((float)d);
                if (e.ValueKind == JsonValueKind.String)
                {
                    // The match is exact, so "nan" or "0.8" in quotes leaves the switch and
                    // reaches the throw.
                    switch (e.GetString())
                    {
                        case "NaN": return PreferenceValue.OfFloat(float.NaN);
                        case "Infinity": return PreferenceValue.OfFloat(float.PositiveInfinity);
                        case "-Infinity": return PreferenceValue.OfFloat(float.NegativeInfinity);
                    }
                }
                throw Bad(section, entry, "a float");
            case PreferenceKind.Int:
                // TryGetInt32 refuses fractions and overflow: 1.5 and 3000000000 both end in the
                // error rather than being rounded or wrapped.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) return PreferenceValue.OfInt(i);
                throw Bad(section, entry, "a 32-bit integer");
            default:
                // A JSON null has its own kind and is refused here, so GetString cannot return
                // null.
                if (e.ValueKind == JsonValueKind.String) return PreferenceValue.OfString(e.GetString()!);
                throw Bad(section, entry, "a string");
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw, giving for example: "ints.mg.quality" is a
    /// number 1.5, not a 32-bit integer.
    /// </summary>
    static InvalidDataException Bad(string section, JsonProperty entry, string wanted) =>
        new($"\"{section}.{entry.Name}\" is {Describe(entry.Value)}, not {wanted}");

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number or JsonValueKind.String => $"{Describe(e.ValueKind)} {Shorten(e.GetRawText())}",
        _ => Describe(e.ValueKind),
    };

    /// <summary>
    /// Caps quoted file text at 40 characters: 41 become the first 37 plus three dots.
    /// </summary>
    static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
