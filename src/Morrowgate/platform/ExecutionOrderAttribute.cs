namespace Morrowgate.Platform;

/// <summary>Lower orders run their callbacks first each frame; the default is 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
