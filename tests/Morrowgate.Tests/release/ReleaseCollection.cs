using Xunit;

namespace Morrowgate.Tests.Release;

/// <summary>The tests of the release build share one build; they run beside the other collections.</summary>
[CollectionDefinition(Name)]
public sealed class ReleaseCollection : ICollectionFixture<ReleaseBuild>
{
    public const string Name = "release";
}
