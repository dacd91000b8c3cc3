/*
 * Int-backed enum: one value is negative, the other exceeds 16 bits.
 */
namespace Morrowgate.Tests.Net;

public enum ProbeRank
{
    Low = -1,
    High = 100000,
}
