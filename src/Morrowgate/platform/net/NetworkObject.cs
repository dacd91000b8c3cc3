namespace Morrowgate.Platform.Net;

/// <summary>
/// Marks the root of a template as a network object: the server spawns it, every client builds the same
/// template by its id and keeps its networked components in step.
/// </summary>
public sealed class NetworkObject : Component
{
    internal readonly List<NetworkBehaviour> Behaviours = new();
    internal NetworkTransform? NetworkTransform;

    public ulong NetworkId { get; internal set; }
    public uint TemplateId { get; internal set; }
    public ulong OwnerClientId { get; internal set; }
    public bool IsPlayerObject { get; internal set; }
    public bool DestroyWithScene { get; internal set; } = true;
    public bool IsSpawned { get; internal set; }

    /// <summary>Client: which of its slot's lives, as frames tell them apart, this copy is (see NetworkManager.Frames).</summary>
    internal int FrameLife;
    public NetworkManager? Manager { get; internal set; }

    /// <summary>
    /// Set by the template: once despawned, the object is switched off and parked on its manager's shelf for its
    /// template and <see cref="PoolKey"/> instead of being destroyed, and the next spawn of the same kind takes
    /// it back (on the server and, through the key sent with the spawn, on every client).
    /// </summary>
    public bool Pooled { get; set; }

    /// <summary>Which shelf of its template a pooled object goes back to (a zombie's kind).</summary>
    public byte PoolKey { get; internal set; }

    /// <summary>Switched off and waiting on its shelf.</summary>
    public bool IsParked { get; internal set; }

    public bool IsOwner => Manager != null && IsSpawned && Manager.LocalClientId == OwnerClientId && Manager.IsClient;

    /// <summary>Spawns on every peer, owned by the server.</summary>
    public void Spawn(bool destroyWithScene = true) => FindManager()?.Spawn(this, 0, false, destroyWithScene);

    /// <summary>Spawns on every peer as the player object of that client (its hero).</summary>
    public void SpawnAsPlayerObject(ulong clientId, bool destroyWithScene = true) => FindManager()?.Spawn(this, clientId, true, destroyWithScene);

    /// <summary>Spawns on every peer, owned by that client.</summary>
    public void SpawnWithOwnership(ulong clientId, bool destroyWithScene = true) => FindManager()?.Spawn(this, clientId, false, destroyWithScene);

    /// <summary>Removes the object from every peer; destroys it here too unless told otherwise.</summary>
    public void Despawn(bool destroy = true)
    {
        if (IsSpawned) Manager?.Despawn(this, destroy);
    }

    NetworkManager? FindManager()
    {
        var manager = Manager ?? SceneObject.Scene.FindComponent<NetworkManager>();
        if (manager == null) Log.Warning($"cannot spawn '{SceneObject.Name}': no network manager in its scene");
        return manager;
    }

    internal void CollectBehaviours()
    {
        Behaviours.Clear();
        SceneObject.GetComponentsInChildren(Behaviours);
        NetworkTransform = null;
        for (int i = 0; i < Behaviours.Count; i++)
        {
            Behaviours[i].BehaviourIndex = (byte)i;
            Behaviours[i].NetworkObject = this;
            if (NetworkTransform == null && Behaviours[i] is NetworkTransform nt) NetworkTransform = nt;
        }
    }

    public override void OnDestroy()
    {
        // Destroying a spawned object on the server despawns it everywhere; on a client it only forgets it.
        if (IsSpawned) Manager?.ForgetDestroyed(this);
    }
}
