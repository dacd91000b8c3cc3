using Morrowgate.Platform.Physics;

namespace Morrowgate.Platform.Navigation;

/// <summary>How a walkable grid is made from colliders.</summary>
public sealed class NavGridSettings
{
    /// <summary>Side of one square cell, metres.</summary>
    public float CellSize { get; set; } = 0.25f;

    /// <summary>Obstacles are grown by this much, so an agent's centre on a walkable cell keeps its body clear.</summary>
    public float AgentRadius { get; set; } = 0.5f;

    public float AgentHeight { get; set; } = 2f;

    /// <summary>Anything no higher than this above the floor is walked over rather than around.</summary>
    public float StepHeight { get; set; } = 0.3f;

    /// <summary>A collider whose top is at most this high is floor; anything taller is an obstacle.</summary>
    public float MaxFloorHeight { get; set; } = 0.3f;

    /// <summary>Colliders that shape the grid; characters are left out, they move on it.</summary>
    public int LayerMask { get; set; } = CollisionLayers.All & ~CollisionLayers.Character;

    internal void Validate()
    {
        if (!(CellSize > 0.01f) || !float.IsFinite(CellSize))
            throw new ArgumentException($"navigation cell size must be above 0.01 m, got {CellSize}");
        if (!(AgentRadius >= 0f) || !float.IsFinite(AgentRadius))
            throw new ArgumentException($"navigation agent radius must be 0 or more, got {AgentRadius}");
        if (!(AgentHeight > StepHeight) || !float.IsFinite(AgentHeight))
            throw new ArgumentException($"navigation agent height ({AgentHeight}) must be above the step height ({StepHeight})");
    }
}
