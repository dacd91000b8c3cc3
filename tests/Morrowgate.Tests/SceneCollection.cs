using Xunit;

namespace Morrowgate.Tests;

/// <summary>
/// Tests that touch this process's scene, clock or registries run one at a time in this collection. It runs beside
/// the other collections, which leave that state alone: the match, window and release tests only start processes,
/// and the rest read nothing but their own values. A test that touches the scene, the clock or a registry joins it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SceneCollection
{
    public const string Name = "scene";
}
