/*
 * Byte-backed enum with a gap in its values, replicated through Probe.Mood.
 */
namespace Morrowgate.Tests.Net;

public enum ProbeMood : byte
{
    Calm = 0,
    Angry = 3,
}
