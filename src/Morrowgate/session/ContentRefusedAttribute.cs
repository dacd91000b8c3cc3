namespace Morrowgate.Session;

/// <summary>
/// A field the records keep but the game never reads: a file that sets it is refused with the reason, so an
/// author never believes it changes something.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentRefusedAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
