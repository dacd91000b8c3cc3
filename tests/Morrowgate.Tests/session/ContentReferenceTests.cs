using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Morrowgate.Boss;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Session;

/// <summary>
/// docs/content.md describes every field of every content record, with the type, default and allowed values
/// the loader really applies: a field added to a record, or a default or range changed without the reference,
/// fails here with the row to write.
/// </summary>
public sealed class ContentReferenceTests
{
    static readonly string s_Reference = Path.Combine(DesktopExecutable.RepositoryRoot, "docs", "content.md");

    // The lists of game.json's record live in their own files, and the loader refuses them in game.json.
    static readonly HashSet<string> s_ListsElsewhere = ["heroes", "enemies", "boons", "dungeon"];

    /// <summary>Every record a content file can hold: from the two roots, through their fields, and every kind of an abstract one.</summary>
    static List<Type> Records()
    {
        var found = new List<Type>();
        var queue = new Queue<Type>([typeof(GameConfig), typeof(BossDefinition)]);
        while (queue.Count > 0)
        {
            var type = queue.Dequeue();
            if (found.Contains(type)) continue;
            found.Add(type);
            if (type.IsAbstract)
                foreach (var kind in type.Assembly.GetTypes().Where(t => t.IsClass && !t.IsAbstract && type.IsAssignableFrom(t)).OrderBy(t => t.Name))
                    queue.Enqueue(kind);
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (RecordOf(field.FieldType) is { } inner) queue.Enqueue(inner);
        }
        return found;
    }

    /// <summary>The fields a file may name, as the loader sees them; a kind of an abstract record lists only its own.</summary>
    static IEnumerable<FieldInfo> Fields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsInitOnly && !f.IsLiteral && !(type == typeof(GameConfig) && s_ListsElsewhere.Contains(f.Name)));

    static Type? RecordOf(Type type)
    {
        if (type.IsArray) return RecordOf(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return RecordOf(type.GetGenericArguments()[0]);
        return type.IsClass && type != typeof(string) ? type : null;
    }

    public static string TypeCell(Type type)
    {
        if (type == typeof(float) || type == typeof(double)) return "number";
        if (type == typeof(int) || type == typeof(ushort) || type == typeof(byte)) return "whole number";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "text";
        if (type == typeof(Rgba)) return "colour";
        if (type.IsEnum)
        {
            var names = Enum.GetNames(type).Select(n => $"`{n}`").ToArray();
            return string.Join(", ", names[..^1]) + " or " + names[^1];
        }
        if (type.IsArray) return "list of " + Plural(type.GetElementType()!);
        if (type.IsGenericType) return "list of " + Plural(type.GetGenericArguments()[0]);
        return $"`{type.Name}`";
    }

    static string Plural(Type element) => element == typeof(float) ? "numbers" : $"`{element.Name}`";

    /// <summary>The default of a field as a fresh record holds it; a record or a list of records is described in words (any text).</summary>
    public static string? DefaultCell(object? value) => value switch
    {
        null => "none",
        string s => $"\"{s}\"",
        bool b => b ? "true" : "false",
        float f => Number(f),
        double d => Number(d),
        int or ushort or byte => Convert.ToString(value, CultureInfo.InvariantCulture),
        Enum e => $"`{e}`",
        Rgba c => $"[{Number(c.R)}, {Number(c.G)}, {Number(c.B)}, {Number(c.A)}]",
        float[] list => "[" + string.Join(", ", list.Select(v => Number(v))) + "]",
        _ => null,
    };

    static string Number(double value) => value.ToString("0.####", CultureInfo.InvariantCulture);

    public static string AllowedCell(FieldInfo field)
    {
        var parts = new List<string>();
        if (field.GetCustomAttribute<ContentRefusedAttribute>() != null) parts.Add("refused (never read)");
        if (field.GetCustomAttribute<ContentRangeAttribute>() is { } range) parts.Add($"{Number(range.Min)} to {Number(range.Max)}");
        if (field.GetCustomAttribute<ContentLengthAttribute>() is { } length) parts.Add($"{length.Min} to {length.Max} entries");
        if (field.GetCustomAttribute<ContentNotEmptyAttribute>() != null) parts.Add("not empty");
        if (field.GetCustomAttribute<ContentAtLeastAttribute>() is { } atLeast) parts.Add($"at least `{atLeast.OtherField}`");
        if (field.FieldType == typeof(Rgba)) parts.Add("each channel 0 to 1");
        return parts.Count == 0 ? "any" : string.Join("; ", parts);
    }

    sealed record Row(string Type, string Default, string Allowed, string Meaning);

    /// <summary>The reference's tables: under each heading ending with a record's name in backticks, one row per field.</summary>
    static Dictionary<string, Dictionary<string, Row>> ReadReference()
    {
        var tables = new Dictionary<string, Dictionary<string, Row>>();
        Dictionary<string, Row>? current = null;
        foreach (var line in File.ReadLines(s_Reference))
        {
            if (line.StartsWith('#'))
            {
                // "## `heroes.json`: `HeroDefinition`": the last name in backticks is the record's.
                int close = line.LastIndexOf('`'), open = close <= 0 ? -1 : line.LastIndexOf('`', close - 1);
                current = open >= 0 && close > open + 1 ? tables[line[(open + 1)..close]] = new() : null;
                continue;
            }
            if (current == null || !line.StartsWith("| `", StringComparison.Ordinal)) continue;
            var cells = line.Trim().Trim('|').Split(" | ").Select(c => c.Trim()).ToArray();
            if (cells.Length != 5) throw new InvalidDataException($"{s_Reference}: a field row needs 5 cells: {line}");
            current[cells[0].Trim('`')] = new Row(cells[1], cells[2], cells[3], cells[4]);
        }
        return tables;
    }

    static string Expected(Type record, FieldInfo field, object fresh)
    {
        string @default = DefaultCell(field.GetValue(fresh)) ?? "…";
        return $"| `{field.Name}` | {TypeCell(field.FieldType)} | {@default} | {AllowedCell(field)} | … |";
    }

    [Fact]
    public void Every_field_of_every_content_record_is_described_as_the_loader_applies_it()
    {
        var tables = ReadReference();
        var problems = new StringBuilder();
        var records = Records();
        // The walk must reach well beyond the roots: heroes, attacks, every super, zombies, rooms, groups.
        Assert.Contains(typeof(ShieldSlamAbility), records);
        Assert.Contains(typeof(EnemyGroup), records);
        foreach (var record in records)
        {
            if (!tables.TryGetValue(record.Name, out var rows))
            {
                problems.AppendLine($"no section for `{record.Name}`: add a heading naming it in backticks and a table:");
                if (!record.IsAbstract)
                {
                    var blank = Activator.CreateInstance(record)!;
                    foreach (var field in Fields(record)) problems.AppendLine("  " + Expected(record, field, blank));
                }
                continue;
            }
            object? fresh = record.IsAbstract ? null : Activator.CreateInstance(record);
            var fields = Fields(record).ToList();
            foreach (var field in fields)
            {
                if (!rows.TryGetValue(field.Name, out var row))
                {
                    problems.AppendLine($"`{record.Name}` lacks `{field.Name}`: " + (fresh == null ? $"| `{field.Name}` | {TypeCell(field.FieldType)} | … |" : Expected(record, field, fresh)));
                    continue;
                }
                if (row.Type != TypeCell(field.FieldType))
                    problems.AppendLine($"`{record.Name}.{field.Name}` type: the reference says '{row.Type}', the record '{TypeCell(field.FieldType)}'");
                if (row.Allowed != AllowedCell(field))
                    problems.AppendLine($"`{record.Name}.{field.Name}` allowed values: the reference says '{row.Allowed}', the loader '{AllowedCell(field)}'");
                // An abstract record's own fields take their defaults from each kind; the first kind stands for all.
                object? instance = fresh ?? Activator.CreateInstance(records.First(t => !t.IsAbstract && record.IsAssignableFrom(t)));
                if (DefaultCell(field.GetValue(instance)) is { } expected && row.Default != expected)
                    problems.AppendLine($"`{record.Name}.{field.Name}` default: the reference says '{row.Default}', a new record holds '{expected}'");
                if (row.Default.Length == 0 || row.Meaning.Length == 0 || row.Meaning == "…")
                    problems.AppendLine($"`{record.Name}.{field.Name}`: say its default and what it means");
            }
            foreach (var stale in rows.Keys.Except(fields.Select(f => f.Name)))
                problems.AppendLine($"`{record.Name}` has no field `{stale}` any more: remove its row");
        }
        Assert.True(problems.Length == 0, $"{s_Reference} is out of step with the records:\n{problems}");
    }

    [Fact]
    public void The_reference_names_every_file_the_loader_reads()
    {
        var text = File.ReadAllText(s_Reference);
        foreach (var file in new[] { ContentLoader.GameFile, ContentLoader.HeroesFile, ContentLoader.EnemiesFile, ContentLoader.BoonsFile, ContentLoader.DungeonFile, ContentLoader.BossFile })
            Assert.Contains($"`{file}`", text);
    }

    // Keeps the formatting honest: cells for the values the content actually uses.
    public static TheoryData<object?, string?> Defaults => new()
    {
        { null, "none" },
        { "Hero", "\"Hero\"" },
        { 0.35f, "0.35" },
        { 7777, "7777" },
        { (ushort)7777, "7777" },
        { new Rgba(0.4f, 0.65f, 1f, 1f), "[0.4, 0.65, 1, 1]" },
        { new[] { 0.66f, 0.33f }, "[0.66, 0.33]" },
        { HeroRole.Tank, "`Tank`" },
        { new AttackDefinition(), null },
        { (IList)new List<int>(), null },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Defaults_are_written_as_a_file_would_give_them(object? value, string? cell) => Assert.Equal(cell, DefaultCell(value));
}
