using Xunit;

namespace Morrowgate.Tests;

/// <summary>Tests that touch the process-wide scene, clock or registries run one at a time in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "scene";
}
