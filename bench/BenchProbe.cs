using Morrowgate.Platform.Net;

namespace Morrowgate.Bench;

/// <summary>One replicated integer whose change time the latency run measures.</summary>
public sealed class BenchProbe : NetworkBehaviour
{
    public NetVar<int> Value { get; }

    public BenchProbe() => Value = Var(0);
}
