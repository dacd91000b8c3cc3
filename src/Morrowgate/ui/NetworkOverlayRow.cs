namespace Morrowgate.UI;

/// <summary>One peer's line of the network overlay: the figures the networking layer keeps for that link.</summary>
public readonly record struct NetworkOverlayRow(
    string Label,
    int RoundTripMs,
    float LossPercent,
    float BytesInPerSecond,
    float BytesOutPerSecond,
    double? ServerTimeOffset);
