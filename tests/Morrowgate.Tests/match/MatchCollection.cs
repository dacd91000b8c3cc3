using Xunit;

namespace Morrowgate.Tests.Match;

/// <summary>
/// Match tests run side by side, each class its own collection: every one starts its own processes on ports the
/// system hands out (port 0) and touches no state of this process, and the runner's bounded threads
/// (xunit.runner.json) keep a loaded machine up with their time scales. A class whose tests must not run beside
/// other matches joins this collection instead; none has to today.
/// </summary>
[CollectionDefinition(Name)]
public sealed class MatchCollection
{
    public const string Name = "match";
}
