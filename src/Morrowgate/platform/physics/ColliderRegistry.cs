namespace Morrowgate.Platform.Physics;

/// <summary>The enabled colliders of one scene, which every physics query of that scene walks.</summary>
internal sealed class ColliderRegistry
{
    // Room for a whole horde from the start: a zombie joining in mid-fight never grows the list.
    public readonly List<Collider> All = new(1024);
}
