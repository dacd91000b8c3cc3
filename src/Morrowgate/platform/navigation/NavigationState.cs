namespace Morrowgate.Platform.Navigation;

/// <summary>One scene's navigation: its walkable grid, its agents, the agents' neighbour grid and the search budget.</summary>
internal sealed class NavigationState
{
    // Room for a whole horde from the start: a zombie joining in mid-fight never grows the list.
    public readonly List<NavAgent> Agents = new(256);
    public readonly AgentGrid Neighbours = new();

    /// <summary>The grid agents walk on; set by the scene's navigation surface.</summary>
    public NavGrid? Grid;

    public long SearchFrame = -1;
    public int SearchesThisFrame;
    public int MaxSearchesPerFrame = 4;

    // Indices of the agents near the one moving, reused by every agent of the frame.
    public int[] Near = new int[64];
}
