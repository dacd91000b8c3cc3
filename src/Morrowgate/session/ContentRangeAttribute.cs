namespace Morrowgate.Session;

/// <summary>
/// The values a number in content may take, inclusive. On an array or list it bounds every element.
/// The loader refuses anything outside, so a typo in a file cannot turn into a broken run.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
