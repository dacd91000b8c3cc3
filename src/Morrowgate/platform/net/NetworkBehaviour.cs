namespace Morrowgate.Platform.Net;

/// <summary>
/// Base of networked components. A subclass declares its replicated variables with <see cref="Var{T}"/> and its
/// remote calls with <see cref="RegisterRpc"/>, both in its constructor, in a fixed order: every peer builds the
/// same template, so the order is the wire layout and nothing is looked up by name or reflection.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    readonly List<NetVarBase> m_Variables = new();
    readonly List<RpcEntry> m_Rpcs = new();
    bool m_WarnedRefusedWrite;

    internal byte BehaviourIndex;
    internal bool DirtyQueued;
    internal bool LatestQueued;
    internal double LatestChangedAt;

    /// <summary>
    /// Set before spawning: this behaviour's variables travel as latest values (all of them, several times a
    /// second while they change, on a sequenced channel) instead of on the reliable stream, so a lost datagram
    /// is repaired by the next one instead of holding back everything behind it. For small state whose newest
    /// value is all that matters, such as a run's phase and countdown.
    /// </summary>
    public bool ReplicateAsLatest { get; set; }

    NetworkObject? m_NetworkObject;

    /// <summary>The network object of this component's object or of its nearest ancestor that has one.</summary>
    public NetworkObject? NetworkObject
    {
        get
        {
            if (m_NetworkObject != null || SceneObject == null) return m_NetworkObject;
            for (var obj = SceneObject; obj != null && m_NetworkObject == null; obj = obj.Parent)
                m_NetworkObject = obj.GetComponent<NetworkObject>();
            return m_NetworkObject;
        }
        internal set => m_NetworkObject = value;
    }
    public NetworkManager? NetworkManager => NetworkObject?.Manager;

    public bool IsSpawned => NetworkObject is { IsSpawned: true };
    public bool IsServer => NetworkManager is { IsServer: true };
    public bool IsOwner => NetworkObject is { IsOwner: true };
    public ulong OwnerClientId => NetworkObject?.OwnerClientId ?? 0;

    /// <summary>The shared server clock in seconds, or 0 when not networked.</summary>
    public float ServerTime => NetworkManager?.ServerTime ?? 0f;

    internal List<NetVarBase> Variables => m_Variables;

    /// <summary>Raised once the object is spawned on this peer, its replicated values already in place.</summary>
    public virtual void OnNetworkSpawn() { }

    /// <summary>Raised when the object leaves the network on this peer, before it is destroyed.</summary>
    public virtual void OnNetworkDespawn() { }

    /// <summary>
    /// A pooled object taken off its shelf: every replicated variable goes back to its declared value, so the
    /// spawn that follows carries what a newly built object would (transforms also forget their samples).
    /// </summary>
    internal virtual void ResetForReuse()
    {
        for (int i = 0; i < m_Variables.Count; i++) m_Variables[i].ResetToInitial();
    }

    /// <summary>Declares the next replicated variable. Call from the constructor, in the same order on every peer.</summary>
    protected NetVar<T> Var<T>(T initial) where T : unmanaged
    {
        if (m_Variables.Count >= byte.MaxValue) throw new InvalidOperationException($"{GetType().Name} declares too many replicated variables");
        var variable = new NetVar<T>(initial) { Owner = this, Index = (byte)m_Variables.Count };
        m_Variables.Add(variable);
        return variable;
    }

    /// <summary>Declares the next replicated variable as a short text of at most that many UTF-8 bytes.</summary>
    protected NetText Text(string initial, int capacityBytes)
    {
        if (m_Variables.Count >= byte.MaxValue) throw new InvalidOperationException($"{GetType().Name} declares too many replicated variables");
        var text = new NetText(initial, capacityBytes) { Owner = this, Index = (byte)m_Variables.Count };
        m_Variables.Add(text);
        return text;
    }

    /// <summary>Declares a remote call by its message id; the permission is checked by the server on receipt.</summary>
    protected void RegisterRpc(uint messageId, RpcPermission permission, RpcDestination destination, RpcHandler handler, bool reliable = true)
    {
        for (int i = 0; i < m_Rpcs.Count; i++)
            if (m_Rpcs[i].MessageId == messageId) throw new InvalidOperationException($"{GetType().Name} registers message {messageId} twice");
        m_Rpcs.Add(new RpcEntry(messageId, permission, destination, reliable, handler));
    }

    internal bool TryGetRpc(uint messageId, out RpcEntry entry)
    {
        for (int i = 0; i < m_Rpcs.Count; i++)
        {
            if (m_Rpcs[i].MessageId != messageId) continue;
            entry = m_Rpcs[i];
            return true;
        }
        entry = default;
        return false;
    }

    /// <summary>A pooled writer for the parameters of one call; hand it back through <see cref="SendRpc"/>.</summary>
    protected NetWriter BeginRpc() => NetworkManager?.RentWriter() ?? NetworkManager.RentOffline();

    /// <summary>
    /// Sends a registered call with the parameters written since <see cref="BeginRpc"/> (none when the writer is
    /// omitted). A call whose destination is this device runs here at once. Nothing happens when not spawned.
    /// </summary>
    protected void SendRpc(uint messageId, NetWriter? parameters = null)
    {
        var manager = NetworkManager;
        if (manager == null || !IsSpawned)
        {
            NetworkManager.ReturnOffline(parameters);
            return;
        }
        manager.SendRpc(this, messageId, parameters);
    }

    internal bool CanWriteVariables => NetworkObject is not { IsSpawned: true } || NetworkObject.Manager is { IsServer: true };

    internal void NoteRefusedWrite()
    {
        if (m_WarnedRefusedWrite) return;
        m_WarnedRefusedWrite = true;
        Log.Warning($"{GetType().Name} on '{SceneObject?.Name}': replicated variables are written by the server only");
    }

    internal void MarkDirty(NetVarBase variable)
    {
        if (NetworkObject is not { IsSpawned: true } obj || obj.Manager == null) return;
        variable.Dirty = true;
        if (DirtyQueued) return;
        DirtyQueued = true;
        obj.Manager.QueueDirty(this);
    }
}
