using System.Reflection;

namespace Morrowgate.Session;

/// <summary>The public fields of a content record type with their rules, base fields first, in declaration order.</summary>
internal sealed class ContentRecordShape
{
    public readonly Dictionary<string, ContentField> Fields = new(StringComparer.Ordinal);
    public readonly List<ContentField> Ordered = new();

    /// <summary>The field names, ready for an "unknown field" message.</summary>
    public readonly string KnownList;

    public ContentRecordShape(Type type, NullabilityInfoContext nullability)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        foreach (var t in chain)
        {
            foreach (var info in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (info.IsInitOnly || info.IsLiteral) continue;
                var field = new ContentField(info, nullability.Create(info), ContentFieldRules.Of(info));
                Fields[info.Name] = field;
                Ordered.Add(field);
            }
        }
        KnownList = string.Join(", ", Ordered.Select(f => f.Info.Name));
    }
}
