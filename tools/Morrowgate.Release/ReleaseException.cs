namespace Morrowgate.Release;

/// <summary>A release that cannot be built as it must be; the message says why.</summary>
public sealed class ReleaseException(string message) : Exception(message);
