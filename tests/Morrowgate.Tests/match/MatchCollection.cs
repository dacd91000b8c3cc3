using Xunit;

namespace Morrowgate.Tests.Match;

/// <summary>Match tests start several processes each; they take turns so a loaded machine keeps up.</summary>
[CollectionDefinition(Name)]
public sealed class MatchCollection
{
    public const string Name = "match";
}
