using System.Reflection;

namespace Morrowgate.Session;

/// <summary>What a content field's attributes allow.</summary>
internal sealed class ContentFieldRules
{
    public ContentRangeAttribute? Range;
    public ContentLengthAttribute? Length;
    public bool NotEmpty;
    public string? AtLeast;
    public string? Refused;

    public static ContentFieldRules Of(FieldInfo field) => new()
    {
        Range = field.GetCustomAttribute<ContentRangeAttribute>(),
        Length = field.GetCustomAttribute<ContentLengthAttribute>(),
        NotEmpty = field.GetCustomAttribute<ContentNotEmptyAttribute>() != null,
        AtLeast = field.GetCustomAttribute<ContentAtLeastAttribute>()?.OtherField,
        Refused = field.GetCustomAttribute<ContentRefusedAttribute>()?.Reason,
    };

    /// <summary>Ranges and emptiness bound each element of a list; lengths and pairings do not.</summary>
    public ContentFieldRules ForElements() => new() { Range = Range, NotEmpty = NotEmpty };
}
