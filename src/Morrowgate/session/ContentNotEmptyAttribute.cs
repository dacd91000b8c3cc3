namespace Morrowgate.Session;

/// <summary>A string in content that must hold at least one non-blank character (template names).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentNotEmptyAttribute : Attribute
{
}
