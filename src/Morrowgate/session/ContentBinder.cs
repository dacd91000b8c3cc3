/*
 * Turns a parsed JSON tree into typed values and writes them onto a record the caller owns,
 * reporting the first content fault as a ContentFieldError that carries the path of the field.
 * ContentLoader enters through BindObject for a file holding one record and through BindField for
 * a file holding a list. BindFields walks the keys and BindValue picks a binder by the declared
 * type; nested records and lists lead back into those two, and the path grows at each level. Two
 * caches of reflection results are the only shared state. Fields are written as they are read, so
 * a fault leaves the target partly filled.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Morrowgate.Platform;

namespace Morrowgate.Session;

/// <summary>
/// Fills content records from JSON by reflection over their public fields: the JSON key is the field name,
/// a key left out keeps the record's default, and the field's attributes say what values it may take.
/// Records are plain classes with a parameterless constructor; an abstract field type is resolved from a
/// "type" key naming one of its concrete classes. Runs at start-up only, so it favours clear errors over speed.
/// </summary>
internal static class ContentBinder
{
    public const string TypeKey = "type";

    // Concurrent because tests load content from several threads; a nullability context is not thread-safe,
    // so each shape gets its own.
    [ProcessWide("what reflection says of each record type; types never change in a process")]
    static readonly ConcurrentDictionary<Type, ContentRecordShape> s_Shapes = new();
    /// <summary>
    /// Keyed by the abstract type. ConcreteTypesOf hands out the cached array itself, so callers
    /// must only read it.
    /// </summary>
    [ProcessWide("what reflection says of each record type; types never change in a process")]
    static readonly ConcurrentDictionary<Type, Type[]> s_Concrete = new();

    /// <summary>Overwrites the fields of target named in json. Keys in <paramref name="refused"/> are rejected with their reason.</summary>
    public static void BindObject(object target, JsonElement json, string path, IReadOnlyDictionary<string, string>? refused = null)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new ContentFieldError(PathOrRoot(path), $"expected an object, found {Describe(json)}");
        BindFields(target, json, path, refused, allowTypeKey: false);
    }

    /// <summary>Builds the value of one field of a record from json, starting from the field's current value for records.</summary>
    public static object? BindField(FieldInfo field, JsonElement json, string path, object? existing)
    {
        // The rules reach the value and its elements, but Refused and AtLeast are enforced in
        // BindFields and so are not looked at on this path.
        var rules = ContentFieldRules.Of(field);
        return BindValue(field.FieldType, new NullabilityInfoContext().Create(field), rules, json, path, existing);
    }

    static void BindFields(object target, JsonElement json, string path, IReadOnlyDictionary<string, string>? refused, bool allowTypeKey)
    {
        var shape = ShapeOf(target.GetType());
        HashSet<string>? seen = null;
        foreach (var property in json.EnumerateObject())
        {
            string name = property.Name;
            string fieldPath = Join(path, name);
            // EnumerateObject yields a repeated key each time it occurs, so without this set the
            // last one would silently win.
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(name)) throw new ContentFieldError(fieldPath, "given twice");
            // Skipped because ResolveConcrete has already used it; standing after the duplicate
            // check, it still lets a second "type" be reported.
            if (allowTypeKey && name == TypeKey) continue;
            // Must come before the field lookup: the keys ContentLoader refuses for game.json are
            // real fields of GameConfig and would otherwise be bound.
            if (refused != null && refused.TryGetValue(name, out var reason)) throw new ContentFieldError(fieldPath, reason);
            if (!shape.Fields.TryGetValue(name, out var field))
                throw new ContentFieldError(fieldPath, $"unknown field (known fields: {shape.KnownList})");
            if (field.Rules.Refused is { } unused) throw new ContentFieldError(fieldPath, unused);
            // The current value goes along so that a nested record can be filled in place and keep
            // the defaults its owner set.
            var value = BindValue(field.Info.FieldType, field.Nullability, field.Rules, property.Value, fieldPath, field.Info.GetValue(target));
            field.Info.SetValue(target, value);
        }
        // Pairs are compared only once all keys are in, so their order in the JSON does not
        // matter. Defaults count too: if the lower field defaults to 5 and the file gives only the
        // upper one as 3, the load fails.
        foreach (var field in shape.Ordered)
        {
            if (field.Rules.AtLeast == null) continue;
            double value = Convert.ToDouble(field.Info.GetValue(target), CultureInfo.InvariantCulture);
            // The name in the attribute must be a field the shape knows; the indexer throws
            // KeyNotFoundException for any other.
            double floor = Convert.ToDouble(shape.Fields[field.Rules.AtLeast].Info.GetValue(target), CultureInfo.InvariantCulture);
            if (value < floor)
                throw new ContentFieldError(Join(path, field.Info.Name),
                    $"{Format(value)} is below {field.Rules.AtLeast} ({Format(floor)})");
        }
    }

    static object? BindValue(Type type, NullabilityInfo nullability, ContentFieldRules rules, JsonElement json, string path, object? existing)
    {
        // Null is settled here for all types, so the binders below never meet it as a permitted
        // value. Only a reference type annotated as nullable takes it; value types refuse it.
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType && nullability.ReadState == NullabilityState.Nullable) return null;
            throw new ContentFieldError(path, $"may not be null (expected {Expected(type)})");
        }
        if (type == typeof(string)) return BindString(json, path, rules);
        if (type == typeof(bool))
        {
            if (json.ValueKind is JsonValueKind.True or JsonValueKind.False) return json.GetBoolean();
            throw WrongType(path, "true or false", json);
        }
        if (type.IsEnum) return BindEnum(type, json, path);
        // The limit is checked on the double before the cast: 1e39 is a finite double but would
        // become infinity as a float.
        if (type == typeof(float)) return (float)BindReal(json, path, rules, float.MaxValue);
        if (type == typeof(double)) return BindReal(json, path, rules, double.MaxValue);
        if (type == typeof(int) || type == typeof(ushort) || type == typeof(byte)) return BindInteger(type, json, path, rules);
        if (type == typeof(Rgba)) return BindColor(json, path);
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            // An array or list is built anew from the JSON and replaces the default whole; entries
            // are not merged with those already there.
            var items = BindItems(elementType, nullability.ElementType!, rules, json, path);
            var array = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var items = BindItems(elementType, nullability.GenericTypeArguments[0], rules, json, path);
            var list = (System.Collections.IList)Activator.CreateInstance(type, items.Count)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        // Has to stay below the string, array and List tests, since those types are classes too
        // and would be taken for records here.
        if (type.IsClass) return BindRecord(type, json, path, existing);
        throw new InvalidOperationException($"content field {path} has a type the loader cannot fill: {type}");
    }

    static List<object?> BindItems(Type elementType, NullabilityInfo elementNullability, ContentFieldRules rules, JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Array) throw WrongType(path, "an array", json);
        int length = json.GetArrayLength();
        // The limits are inclusive and checked before any entry is bound, so a wrong count is
        // reported ahead of faults inside the entries.
        if (rules.Length is { } limits && (length < limits.Min || length > limits.Max))
            throw new ContentFieldError(path, $"holds {length} entries, expected {limits.Min} to {limits.Max}");
        var items = new List<object?>(length);
        int index = 0;
        var elementRules = rules.ForElements();
        foreach (var item in json.EnumerateArray())
        {
            // Passing null for the existing value starts each record entry from its type's own
            // defaults. The index makes paths such as rooms[1].composition[0].enemyIndex, which
            // ContentLoader.EntryOf takes apart to name the record.
            items.Add(BindValue(elementType, elementNullability, elementRules, item, $"{path}[{index}]", null));
            index++;
        }
        return items;
    }

    static object BindRecord(Type type, JsonElement json, string path, object? existing)
    {
        if (json.ValueKind != JsonValueKind.Object) throw WrongType(path, "an object", json);
        if (type.IsAbstract)
        {
            var concrete = ResolveConcrete(type, json, path);
            // The existing instance is reused only when it is exactly the chosen class; naming
            // another class starts from that class's defaults, and what the owner had set is
            // dropped.
            var instance = existing != null && existing.GetType() == concrete ? existing : Create(concrete);
            BindFields(instance, json, path, null, allowTypeKey: true);
            return instance;
        }
        // Embedded records keep the defaults their owner gave them (a barrage's volley is not a plain attack).
        var target = existing != null && existing.GetType() == type ? existing : Create(type);
        BindFields(target, json, path, null, allowTypeKey: false);
        return target;
    }

    static Type ResolveConcrete(Type abstractType, JsonElement json, string path)
    {
        var choices = ConcreteTypesOf(abstractType);
        if (!json.TryGetProperty(TypeKey, out var typeName))
            throw new ContentFieldError(Join(path, TypeKey), $"missing: say which {abstractType.Name} this is ({NamesOf(choices)})");
        if (typeName.ValueKind != JsonValueKind.String) throw WrongType(Join(path, TypeKey), "a string", typeName);
        string wanted = typeName.GetString()!;
        // Matches the bare class name, case-sensitively and without namespace, so renaming a
        // concrete class breaks the content that names it.
        foreach (var choice in choices)
            if (choice.Name == wanted) return choice;
        throw new ContentFieldError(Join(path, TypeKey), $"'{wanted}' is not one of {NamesOf(choices)}");
    }

    static string NamesOf(Type[] types) => string.Join(", ", types.Select(t => t.Name));

    /// <summary>
    /// Looks only in the assembly that declares the abstract type, and leaves out classes without a
    /// public parameterless constructor because Create could not build them. Sorting by name keeps
    /// the list in fault messages stable.
    /// </summary>
    static Type[] ConcreteTypesOf(Type abstractType) =>
        s_Concrete.GetOrAdd(abstractType, static baseType => baseType.Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && baseType.IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .ToArray());

    static object Create(Type type) =>
        Activator.CreateInstance(type) ?? throw new InvalidOperationException($"cannot create content record {type}");

    static string BindString(JsonElement json, string path, ContentFieldRules rules)
    {
        if (json.ValueKind != JsonValueKind.String) throw WrongType(path, "a string", json);
        string text = json.GetString()!;
        // Text of nothing but white space counts as empty here; accepted text is returned
        // untrimmed.
        if (rules.NotEmpty && string.IsNullOrWhiteSpace(text)) throw new ContentFieldError(path, "may not be empty");
        return text;
    }

    static object BindEnum(Type type, JsonElement json, string path)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            string wanted = json.GetString()!;
            // Names are compared exactly before parsing because Enum.Parse alone would also accept
            // digits in a string and comma-separated lists.
            foreach (var name in Enum.GetNames(type))
                if (name == wanted) return Enum.Parse(type, name);
            throw new ContentFieldError(path, $"'{wanted}' is not one of {EnumNames(type)}");
        }
        if (json.ValueKind == JsonValueKind.Number)
        {
            if (json.TryGetInt64(out long raw))
            {
                var underlying = Enum.GetUnderlyingType(type);
                // Enum.ToObject drops the high bits, so the size is checked first: for BoonKind, a
                // byte, 257 would otherwise turn into 1 and pass as Fan. With 10 the size fits,
                // but IsDefined refuses it.
                if (FitsIn(underlying, raw))
                {
                    var value = Enum.ToObject(type, raw);
                    if (Enum.IsDefined(type, value)) return value;
                }
            }
            throw new ContentFieldError(path, $"{json.GetRawText()} is not a defined value of {type.Name} ({EnumNames(type)})");
        }
        throw WrongType(path, $"one of {EnumNames(type)}", json);
    }

    static string EnumNames(Type type) => string.Join(", ", Enum.GetNames(type));

    static double BindReal(JsonElement json, string path, ContentFieldRules rules, double typeLimit)
    {
        if (json.ValueKind != JsonValueKind.Number) throw WrongType(path, "a number", json);
        // An overlarge literal such as 1e400 can parse as infinity rather than fail, hence the
        // separate finiteness test.
        if (!json.TryGetDouble(out double value) || !double.IsFinite(value) || Math.Abs(value) > typeLimit)
            throw new ContentFieldError(path, $"{json.GetRawText()} is not a finite number in range");
        CheckRange(value, path, rules);
        return value;
    }

    static object BindInteger(Type type, JsonElement json, string path, ContentFieldRules rules)
    {
        if (json.ValueKind != JsonValueKind.Number) throw WrongType(path, "a whole number", json);
        if (!json.TryGetInt64(out long value))
            throw new ContentFieldError(path, $"{json.GetRawText()} is not a whole number in range");
        // Checked ahead of the conversion so that 300 for a byte is reported with its path instead
        // of as an OverflowException from ChangeType.
        if (!FitsIn(type, value))
            throw new ContentFieldError(path, $"{value} does not fit in {type.Name}");
        CheckRange(value, path, rules);
        // The boxed value must have the field's exact type, since reflection will not narrow a
        // boxed long when it is stored.
        return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Knows only byte, ushort and int; for an enum with any other underlying type it returns
    /// false, so such an enum can be given by name only.
    /// </summary>
    static bool FitsIn(Type type, long value)
    {
        if (type == typeof(byte)) return value is >= byte.MinValue and <= byte.MaxValue;
        if (type == typeof(ushort)) return value is >= ushort.MinValue and <= ushort.MaxValue;
        if (type == typeof(int)) return value is >= int.MinValue and <= int.MaxValue;
        return false;
    }

    static void CheckRange(double value, string path, ContentFieldRules rules)
    {
        // Both ends are allowed, and a field without a range attribute accepts any value that
        // reached this point.
        if (rules.Range is { } range && (value < range.Min || value > range.Max))
            throw new ContentFieldError(path, $"{Format(value)} is out of range [{Format(range.Min)}, {Format(range.Max)}]");
    }

    static Rgba BindColor(JsonElement json, string path)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            string text = json.GetString()!;
            if (Rgba.TryParseHex(text, out var parsed)) return parsed;
            throw new ContentFieldError(path, $"'{text}' is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
        }
        if (json.ValueKind != JsonValueKind.Array) throw WrongType(path, "a colour (\"#RRGGBB\" or [r, g, b, a])", json);
        int length = json.GetArrayLength();
        // This check also keeps the index below within the four channel slots.
        if (length is not (3 or 4)) throw new ContentFieldError(path, $"holds {length} components, expected 3 or 4 (r, g, b[, a])");
        Span<float> channels = stackalloc float[4];
        // Alpha is opaque unless a fourth component overwrites it: [0.4, 0.65, 1] gives an alpha
        // of 1.
        channels[3] = 1f;
        // Components are held to 0 to 1 whatever attributes the field has, so [255, 0, 0] is
        // refused at index 0.
        var unit = new ContentFieldRules { Range = new ContentRangeAttribute(0, 1) };
        int index = 0;
        foreach (var component in json.EnumerateArray())
        {
            channels[index] = (float)BindReal(component, $"{path}[{index}]", unit, float.MaxValue);
            index++;
        }
        return new Rgba(channels[0], channels[1], channels[2], channels[3]);
    }

    /// <summary>
    /// Returns the error instead of throwing it, so that the throw stands at the call site and the
    /// compiler sees the path end there.
    /// </summary>
    static ContentFieldError WrongType(string path, string expected, JsonElement json) =>
        new(path, $"expected {expected}, found {Describe(json)}");

    static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{json.GetString()}\"",
        JsonValueKind.Number => $"the number {json.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => json.GetRawText(),
        JsonValueKind.Null => "null",
        _ => json.ValueKind.ToString(),
    };

    /// <summary>
    /// Follows the kinds BindValue handles. Bool is tested before IsPrimitive because it is a
    /// primitive too and would be described as a number.
    /// </summary>
    static string Expected(Type type)
    {
        if (type == typeof(string)) return "a string";
        if (type == typeof(Rgba)) return "a colour";
        if (type.IsArray || type.IsGenericType) return "an array";
        if (type.IsEnum) return $"one of {EnumNames(type)}";
        if (type == typeof(bool)) return "true or false";
        if (type.IsPrimitive) return "a number";
        return "an object";
    }

    /// <summary>
    /// Rounds to four decimals for messages only; comparisons use the full value, so 0.33333 is
    /// shown as 0.3333.
    /// </summary>
    static string Format(double value) => value.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>
    /// At the root the name stands alone without a leading dot, which EntryOf relies on to find the
    /// root key before the first bracket.
    /// </summary>
    static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

    static string PathOrRoot(string path) => path.Length == 0 ? "(file)" : path;

    /// <summary>
    /// Threads that race on a new type may each build a shape, but GetOrAdd keeps one and returns
    /// it to all of them.
    /// </summary>
    static ContentRecordShape ShapeOf(Type type) =>
        s_Shapes.GetOrAdd(type, static t => new ContentRecordShape(t, new NullabilityInfoContext()));
}
