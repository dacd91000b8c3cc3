namespace Morrowgate.Platform;

/// <summary>
/// Marks a static field that rightly outlives scenes and runs (a cache of something that never changes, an id
/// sequence that must not repeat, what the host machine is): it is left out of the start-up reset on purpose.
/// The reason is required, so the next reader knows why it may stay.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProcessWideAttribute : Attribute
{
    public ProcessWideAttribute(string why) => Why = why;

    public string Why { get; }
}
