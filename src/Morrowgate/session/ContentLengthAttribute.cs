namespace Morrowgate.Session;

/// <summary>How many entries an array or list in content may hold, inclusive.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentLengthAttribute(int min, int max) : Attribute
{
    public int Min { get; } = min;
    public int Max { get; } = max;
}
