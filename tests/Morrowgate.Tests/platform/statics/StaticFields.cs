using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Morrowgate.Tests.Platform.Statics;

/// <summary>
/// The static fields of our assemblies that hold state: every static field that is not a constant nor the
/// compiler's own, except a readonly one holding a plain value (a readonly list, array, dictionary or object of
/// ours is state all the same). Each is read as a short fingerprint, so two moments of a process can be compared.
/// </summary>
public static class StaticFields
{
    const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static List<FieldInfo> Holding(IEnumerable<Assembly> assemblies)
    {
        var fields = new List<FieldInfo>();
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                // An open generic's statics exist only per closed type; none of ours has any.
                if (IsCompilerMade(type) || type.ContainsGenericParameters) continue;
                foreach (var field in type.GetFields(Declared))
                {
                    if (field.IsLiteral || field.Name.StartsWith("<>", StringComparison.Ordinal)) continue;
                    if (field.IsInitOnly && field.FieldType.IsValueType) continue;
                    if (field.IsInitOnly && IsPlainValue(field.FieldType)) continue;
                    fields.Add(field);
                }
            }
        return fields;
    }

    public static string Name(FieldInfo field) => $"{field.DeclaringType!.FullName}.{field.Name}";

    /// <summary>Whether the field carries the mark of state that rightly outlives a run (by name: the probe runs in its own load context).</summary>
    public static bool IsMarkedProcessWide(FieldInfo field)
    {
        foreach (var data in field.CustomAttributes)
            if (data.AttributeType.Name == "ProcessWideAttribute") return true;
        return false;
    }

    static bool IsCompilerMade(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.Contains('<')) return true;
        return false;
    }

    static bool IsPlainValue(Type type) =>
        type == typeof(string) || type == typeof(Type) || typeof(Delegate).IsAssignableFrom(type)
        || typeof(MemberInfo).IsAssignableFrom(type) || type == typeof(object) || type == typeof(Random)
        || type == typeof(Encoding) || type.IsSubclassOf(typeof(Encoding));

    static bool IsOurs(Type type) => type.Assembly.GetName().Name?.StartsWith("Morrowgate", StringComparison.Ordinal) == true;

    /// <summary>What the field holds now, deep enough to see a list grow or an object of ours change.</summary>
    public static string Fingerprint(FieldInfo field) => Fingerprint(field.GetValue(null), 3);

    static string Fingerprint(object? value, int depth)
    {
        switch (value)
        {
            case null: return "null";
            case string s: return '"' + s + '"';
            case IFormattable f when value.GetType().IsPrimitive || value is decimal or Enum:
                return f.ToString(null, CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case char c: return "'" + c + "'";
            case Delegate d:
                return "delegate(" + string.Join(",", d.GetInvocationList().Select(x => x.Method.DeclaringType?.Name + "." + x.Method.Name)) + ")";
            case Type t: return "type " + t.Name;
        }
        var type = value.GetType();
        var text = new StringBuilder(type.Name);
        if (value is IEnumerable sequence)
        {
            int count = 0;
            var items = new StringBuilder();
            foreach (var item in sequence)
            {
                count++;
                if (depth > 0) items.Append(Fingerprint(item, depth - 1)).Append(';');
            }
            text.Append(" n=").Append(count);
            if (depth > 0 && count > 0) text.Append(" [").Append(items).Append(']');
            return text.ToString();
        }
        if (depth <= 0 || (!type.IsValueType && !IsOurs(type))) return text.ToString();
        text.Append(" {");
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            if (!t.IsValueType && !IsOurs(t)) break;
            foreach (var f in t.GetFields(Instance))
                text.Append(f.Name).Append('=').Append(Fingerprint(f.GetValue(value), depth - 1)).Append(' ');
        }
        return text.Append('}').ToString();
    }

    /// <summary>
    /// Changes what a field holds as a run might have, where that can be done without knowing the field: a number,
    /// flag, text or choice set to another value, a list, set or table given one more entry, a number array's first
    /// element changed. A field the reset forgets then differs from a fresh process even if no run touched it.
    /// </summary>
    public static void Disturb(FieldInfo field)
    {
        object? value = field.GetValue(null);
        var type = field.FieldType;
        if (!field.IsInitOnly && Changed(Nullable.GetUnderlyingType(type) ?? type, value) is { } changed)
        {
            field.SetValue(null, changed);
            return;
        }
        try
        {
            switch (value)
            {
                case Array array when array.Length > 0 && Changed(array.GetType().GetElementType()!, array.GetValue(0)) is { } first:
                    array.SetValue(first, 0);
                    break;
                case IList list when !list.IsFixedSize && !list.IsReadOnly:
                    list.Add(list.Count > 0 ? list[0] : Blank(ElementType(type, value)));
                    break;
                case IDictionary table when !table.IsReadOnly:
                    var args = value.GetType().GetGenericArguments();
                    if (args.Length == 2 && Changed(args[0], null) is { } key && !table.Contains(key)) table.Add(key, Blank(args[1]));
                    break;
                default:
                    var add = value?.GetType().GetMethods().FirstOrDefault(m => m.Name == "Add" && m.GetParameters().Length == 1);
                    if (add != null) add.Invoke(value, new[] { Blank(add.GetParameters()[0].ParameterType) ?? Changed(add.GetParameters()[0].ParameterType, null) });
                    break;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TargetInvocationException or NotSupportedException)
        {
            // A collection that refuses a blank entry is left as the run made it.
        }
    }

    static Type ElementType(Type declared, object? value)
    {
        var t = value?.GetType() ?? declared;
        return t.IsGenericType ? t.GetGenericArguments()[0] : typeof(object);
    }

    static object? Blank(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    static object? Changed(Type type, object? value)
    {
        if (type == typeof(bool)) return !(value is true);
        if (type == typeof(string)) return (value as string) + "planted";
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type);
            foreach (var v in values)
                if (!v.Equals(value)) return v;
            return null;
        }
        if (type == typeof(int)) return (value is int i ? i : 0) + 7;
        if (type == typeof(uint)) return (value is uint u ? u : 0u) + 7u;
        if (type == typeof(long)) return (value is long l ? l : 0L) + 7L;
        if (type == typeof(ulong)) return (value is ulong ul ? ul : 0UL) + 7UL;
        if (type == typeof(short)) return (short)((value is short sh ? sh : (short)0) + 7);
        if (type == typeof(ushort)) return (ushort)((value is ushort us ? us : (ushort)0) + 7);
        if (type == typeof(byte)) return (byte)((value is byte by ? by : (byte)0) + 7);
        if (type == typeof(float)) return (value is float f ? f : 0f) + 7.5f;
        if (type == typeof(double)) return (value is double d ? d : 0d) + 7.5d;
        return null;
    }
}
