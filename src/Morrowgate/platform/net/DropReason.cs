/*
 * Selects which drop counter NetStatistics.Count raises for a peer's message.
 */
namespace Morrowgate.Platform.Net;

internal enum DropReason : byte
{
    Malformed,
    Unknown,
    Unauthorized,
    Oversized,
    Implausible,
}
