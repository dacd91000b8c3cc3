namespace Morrowgate.Session;

/// <summary>A number that must not be below another field of the same record (the upper end of a min/max pair).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentAtLeastAttribute(string otherField) : Attribute
{
    public string OtherField { get; } = otherField;
}
