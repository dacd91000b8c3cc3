using Morrowgate.Tests.Match;
using Morrowgate.Tests.Render;
using Xunit;
using Xunit.Sdk;
using Xunit.v3;

[assembly: TestCollectionOrderer(typeof(Morrowgate.Tests.LongestFirst))]

namespace Morrowgate.Tests;

/// <summary>
/// Starts the longest chains first, so the rest fits beside them on the runner's bounded threads: the scene
/// collection (one test at a time, in this process), then the window tests (one display), then the match classes
/// (whole expeditions at a time scale), then everything else in the runner's own shuffled order.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    static readonly string s_Matches = typeof(MatchRun).Namespace + ".";

    public IReadOnlyCollection<TTestCollection> OrderTestCollections<TTestCollection>(IReadOnlyCollection<TTestCollection> testCollections)
        where TTestCollection : ITestCollection
    {
        var shuffled = DefaultTestCollectionOrderer.Instance.OrderTestCollections(testCollections);
        return shuffled.Select((collection, i) => (collection, i)).OrderBy(c => Rank(c.collection)).ThenBy(c => c.i).Select(c => c.collection).ToList();
    }

    static int Rank(ITestCollection collection)
    {
        var name = collection.TestCollectionDisplayName;
        if (name == SceneCollection.Name) return 0;
        if (name == DesktopCollection.Name) return 1;
        return name.Contains(s_Matches, StringComparison.Ordinal) ? 2 : 3;
    }
}
