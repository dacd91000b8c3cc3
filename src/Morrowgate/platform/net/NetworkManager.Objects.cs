/*
 * Keeps the table of networked objects in play on this peer. On the server, Spawn and Despawn
 * change the table and send reliable ordered messages to the remote clients; on a client,
 * ReceiveSpawn and ReceiveDespawn replay those messages. Both sides go through Register and
 * Unregister, which keep the id table, the ordered list and the player table in step, and then run
 * the behaviours' callbacks. WriteSpawn sets the message layout that ReceiveSpawn and
 * ApplySnapshotValues must read in the same order, and SendSnapshot reuses it for newcomers.
 */
using System.Numerics;
using LiteNetLib;

namespace Morrowgate.Platform.Net;

public sealed partial class NetworkManager
{
    // Room for a whole horde from the start: a zombie joining in mid-fight never grows the list.
    readonly Dictionary<ulong, NetworkObject> m_Spawned = new(256);
    readonly List<NetworkObject> m_SpawnedList = new(256);
    /// <summary>
    /// Keyed by owner: registering a second player object for the same client replaces the first
    /// here, though both stay in the list.
    /// </summary>
    readonly Dictionary<ulong, NetworkObject> m_PlayerObjects = new();

    // Spawn flags: 1 the player object, 2 destroyed with the scene, 4 pooled (its shelf's key follows).
    const byte PooledFlag = 4;

    /// <summary>Every object spawned on this peer, in spawn order.</summary>
    public IReadOnlyList<NetworkObject> SpawnedObjects => m_SpawnedList;

    public NetworkObject? GetSpawned(ulong networkId) => m_Spawned.TryGetValue(networkId, out var obj) ? obj : null;

    /// <summary>The player object (hero) of a client, or none.</summary>
    public NetworkObject? GetPlayerObject(ulong clientId) => m_PlayerObjects.TryGetValue(clientId, out var obj) ? obj : null;

    public NetworkObject? LocalPlayerObject => IsClient ? GetPlayerObject(LocalClientId) : null;

    internal void Spawn(NetworkObject obj, ulong ownerClientId, bool playerObject, bool destroyWithScene)
    {
        if (!IsServer)
        {
            Log.Warning($"cannot spawn '{obj.SceneObject.Name}': only the server spawns");
            return;
        }
        if (obj.IsSpawned) return;
        // Only the template's id travels and each client rebuilds the object from it, so an object
        // without a registered template could not be recreated there.
        var templateName = obj.SceneObject.TemplateName;
        if (templateName == null || !Templates.IsRegistered(templateName))
        {
            Log.Warning($"cannot spawn '{obj.SceneObject.Name}': it was not built from a registered template");
            return;
        }
        // Taken after the checks above, so a refused spawn holds no id.
        ulong id = m_Ids.Take(LocalTime);
        if (id == 0)
        {
            Log.Warning($"cannot spawn '{obj.SceneObject.Name}': every network id is in use");
            return;
        }
        obj.Manager = this;
        obj.NetworkId = id;
        obj.TemplateId = Templates.IdOf(templateName);
        obj.OwnerClientId = ownerClientId;
        obj.IsPlayerObject = playerObject;
        obj.DestroyWithScene = destroyWithScene;
        obj.SceneObject.DestroyWithScene = destroyWithScene;
        // WriteSpawn and NotifySpawned walk the list gathered here, so it must be filled before
        // either runs.
        obj.CollectBehaviours();
        Register(obj);

        // Written before the callbacks run, so a value that OnNetworkSpawn sets is not in this
        // message. The host is not in m_ClientList: its copy is the object itself.
        var writer = RentWriter();
        WriteSpawn(writer, obj);
        for (int i = 0; i < m_ClientList.Count; i++) Send(m_ClientList[i].Peer, writer, DeliveryMethod.ReliableOrdered);
        ReturnWriter(writer);
        NotifySpawned(obj);
    }

    /// <summary>
    /// The id must be new, because the table would overwrite an entry while the list would gain a
    /// second one. The server takes a free id and ReceiveSpawn turns away a known one.
    /// </summary>
    void Register(NetworkObject obj)
    {
        obj.IsSpawned = true;
        m_Spawned[obj.NetworkId] = obj;
        m_SpawnedList.Add(obj);
        if (obj.IsPlayerObject) m_PlayerObjects[obj.OwnerClientId] = obj;
    }

    /// <summary>
    /// Has to come before ParkOrDestroy, since Park refuses an object still marked as spawned.
    /// </summary>
    void Unregister(NetworkObject obj)
    {
        obj.IsSpawned = false;
        m_Spawned.Remove(obj.NetworkId);
        if (IsServer) m_Ids.Release(obj.NetworkId, LocalTime);
        m_SpawnedList.Remove(obj);
        // Removed only while the entry still points at this object. If client 5 had hero A and
        // then hero B was registered, unregistering A leaves B in place.
        if (obj.IsPlayerObject && m_PlayerObjects.TryGetValue(obj.OwnerClientId, out var current) && current == obj)
            m_PlayerObjects.Remove(obj.OwnerClientId);
    }

    /// <summary>
    /// Each behaviour has its own try, so one that throws is counted and logged while the rest
    /// still hear of the spawn.
    /// </summary>
    void NotifySpawned(NetworkObject obj)
    {
        var behaviours = obj.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            try { behaviours[i].OnNetworkSpawn(); }
            catch (Exception e) { HandlerFailures++; Log.Warning($"{behaviours[i].GetType().Name}: network spawn failed: {e}"); }
        }
    }

    void NotifyDespawned(NetworkObject obj)
    {
        var behaviours = obj.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            try { behaviours[i].OnNetworkDespawn(); }
            catch (Exception e) { HandlerFailures++; Log.Warning($"{behaviours[i].GetType().Name}: network despawn failed: {e}"); }
        }
    }

    internal void Despawn(NetworkObject obj, bool destroy)
    {
        if (!IsServer)
        {
            Log.Warning($"cannot despawn '{obj.SceneObject.Name}': only the server despawns");
            return;
        }
        // Sent before the id is released: on the ordered channel, a later spawn that reuses the id
        // then arrives after this despawn.
        SendDespawn(obj);
        Unregister(obj);
        NotifyDespawned(obj);
        // Without destroy the object stays in the server's scene, unspawned, while clients still
        // park or destroy their copies.
        if (destroy) ParkOrDestroy(obj);
    }

    void SendDespawn(NetworkObject obj)
    {
        var writer = RentWriter();
        writer.WriteByte((byte)MessageKind.Despawn);
        writer.WriteVarUInt(obj.NetworkId);
        for (int i = 0; i < m_ClientList.Count; i++) Send(m_ClientList[i].Peer, writer, DeliveryMethod.ReliableOrdered);
        ReturnWriter(writer);
    }

    /// <summary>A spawned object destroyed by game code: the server tells everyone, a client just forgets it.</summary>
    internal void ForgetDestroyed(NetworkObject obj)
    {
        // Nothing is parked on this path, as the object is already being destroyed.
        if (IsServer) SendDespawn(obj);
        Unregister(obj);
        NotifyDespawned(obj);
    }

    void DespawnPlayerObjectOf(ulong clientId)
    {
        // The leaver is already out of m_ClientList when this runs, so only the remaining clients
        // are told. Despawn also takes the hero off the list before the loop below hands over the
        // rest.
        if (m_PlayerObjects.TryGetValue(clientId, out var obj)) Despawn(obj, true);
        // Whatever else it owned falls back to the server.
        for (int i = 0; i < m_SpawnedList.Count; i++)
            if (m_SpawnedList[i].OwnerClientId == clientId) m_SpawnedList[i].OwnerClientId = ServerClientId;
    }

    void DestroyAllSpawned()
    {
        // Newest first, and no despawn message is sent: each peer clears its own objects when its
        // session ends.
        for (int i = m_SpawnedList.Count - 1; i >= 0; i--)
        {
            var obj = m_SpawnedList[i];
            // Unregister is skipped because the tables are cleared whole below, so the flag is
            // cleared by hand; otherwise Park would refuse the object.
            obj.IsSpawned = false;
            NotifyDespawned(obj);
            ParkOrDestroy(obj);
        }
        m_SpawnedList.Clear();
        m_Spawned.Clear();
        m_PlayerObjects.Clear();
        m_Ids.Clear();
        m_FrameReader.Clear();
        m_DirtyBehaviours.Clear();
        // Parked objects outlive this call, so their behaviours must not stay marked as queued
        // once the list is empty.
        foreach (var behaviour in m_LatestBehaviours) behaviour.LatestQueued = false;
        m_LatestBehaviours.Clear();
    }

    void SpawnPlayerTemplate(ulong clientId)
    {
        if (PlayerTemplate == null) return;
        var built = InstantiateHere(PlayerTemplate, Vector3.Zero, Quaternion.Identity);
        var obj = built?.GetComponent<NetworkObject>();
        if (obj == null)
        {
            Log.Warning($"player template '{PlayerTemplate}' has no network object");
            return;
        }
        Spawn(obj, clientId, true, true);
    }

    /// <summary>Builds a template into this manager's scene (which need not be the current one).</summary>
    public SceneObject? InstantiateHere(string template, Vector3 position, Quaternion rotation)
    {
        // Put back in the finally block, so a template that throws while being built does not
        // leave the wrong scene current.
        var previous = Scene.Current;
        Scene.Current = SceneObject.Scene;
        try { return Templates.Instantiate(template, position, rotation); }
        finally { Scene.Current = previous; }
    }

    void WriteSpawn(NetWriter writer, NetworkObject obj)
    {
        writer.WriteByte((byte)MessageKind.Spawn);
        writer.WriteVarUInt(obj.NetworkId);
        writer.WriteUInt(obj.TemplateId);
        writer.WriteVarUInt(obj.OwnerClientId);
        // A pooled player object that goes with the scene gives 1 + 2 + 4 = 7; the reader tests
        // bit 4 to know whether a key byte follows.
        writer.WriteByte((byte)((obj.IsPlayerObject ? 1 : 0) | (obj.DestroyWithScene ? 2 : 0) | (obj.Pooled ? PooledFlag : 0)));
        // The shelf it comes from, so each client takes its own copy of the same kind off its own shelf.
        if (obj.Pooled) writer.WriteByte(obj.PoolKey);
        // Where it appears, to the centimetre, turned by a yaw step (or whole) as transforms travel.
        TransformCodec.Write(writer, TransformCodec.Quantise(obj.SceneObject.Position, obj.SceneObject.Rotation), TransformCodec.All | TransformCodec.HasYaw);
        var behaviours = obj.Behaviours;
        // Counts and sizes travel as single bytes, so each must stay within 255.
        writer.WriteByte((byte)behaviours.Count);
        for (int b = 0; b < behaviours.Count; b++)
        {
            var variables = behaviours[b].Variables;
            writer.WriteByte((byte)variables.Count);
            for (int v = 0; v < variables.Count; v++)
            {
                writer.WriteByte((byte)variables[v].Size);
                variables[v].WriteValue(writer);
            }
        }
        if (obj.NetworkTransform is { } nt) writer.WriteByte(nt.TeleportCount);
    }

    /// <summary>
    /// The client answers with a lone Hello byte, and only then does Seat let it in and send it the
    /// objects in play.
    /// </summary>
    void SendWelcome(NetPeer peer, ulong clientId)
    {
        var writer = RentWriter();
        writer.WriteByte((byte)MessageKind.Welcome);
        writer.WriteVarUInt(clientId);
        writer.WriteDouble(ServerTimeAsDouble);
        Send(peer, writer, DeliveryMethod.ReliableOrdered);
        ReturnWriter(writer);
    }

    /// <summary>Every object already in play, with its current values, before anything of the newcomer's own.</summary>
    void SendSnapshot(RemoteClient client)
    {
        // Seat lists the client first, sends this, then spawns its hero, so the hero reaches it
        // once, through Spawn's own broadcast.
        var writer = RentWriter();
        for (int i = 0; i < m_SpawnedList.Count; i++)
        {
            writer.Reset();
            WriteSpawn(writer, m_SpawnedList[i]);
            Send(client.Peer, writer, DeliveryMethod.ReliableOrdered);
        }
        ReturnWriter(writer);
    }

    void ReceiveSpawn(NetReader reader)
    {
        byte key = 0;
        // Only a starting value: the mask check below demands a full position and some rotation,
        // so none of it passes for real data.
        var placed = TransformCodec.Quantise(Vector3.Zero, Quaternion.Identity);
        if (!reader.TryReadVarUInt(out var networkId) || !reader.TryReadUInt(out var templateId)
            || !reader.TryReadVarUInt(out var owner) || !reader.TryReadByte(out var flags)
            || ((flags & PooledFlag) != 0 && !reader.TryReadByte(out key))
            || !TransformCodec.TryRead(reader, ref placed, out var placedMask) || (placedMask & TransformCodec.All) != TransformCodec.All
            || (placedMask & (TransformCodec.HasYaw | TransformCodec.HasRotation)) == 0
            || !reader.TryReadByte(out var behaviourCount))
        {
            CountDrop(m_ServerLink, DropReason.Malformed);
            return;
        }
        var position = TransformCodec.PositionOf(placed);
        var rotation = TransformCodec.RotationOf(placed);
        var templateName = Templates.NameOf(templateId);
        // Checked before building, so an unknown template or a repeated id leaves nothing in the
        // scene to undo.
        if (templateName == null || m_Spawned.ContainsKey(networkId))
        {
            CountDrop(m_ServerLink, DropReason.Unknown);
            return;
        }
        var built = (flags & PooledFlag) != 0
            ? InstantiatePooled(templateName, key, position, rotation)
            : InstantiateHere(templateName, position, rotation);
        var obj = built?.GetComponent<NetworkObject>();
        if (built == null || obj == null)
        {
            if (built != null) SceneObject.Scene.DestroyImmediate(built);
            CountDrop(m_ServerLink, DropReason.Unknown);
            return;
        }
        obj.Manager = this;
        obj.NetworkId = networkId;
        obj.TemplateId = templateId;
        obj.OwnerClientId = owner;
        obj.IsPlayerObject = (flags & 1) != 0;
        obj.DestroyWithScene = (flags & 2) != 0;
        built.DestroyWithScene = obj.DestroyWithScene;
        obj.CollectBehaviours();
        // Applied before registering, so OnNetworkSpawn already sees the server's values. On
        // failure some may have been set, and the object is destroyed even if pooled, never
        // returned to its shelf.
        if (!ApplySnapshotValues(obj, reader, behaviourCount))
        {
            SceneObject.Scene.DestroyImmediate(built);
            CountDrop(m_ServerLink, DropReason.Malformed);
            return;
        }
        // Gives the transform its first sample at the spawn position. The byte is there only when
        // the object has a NetworkTransform, and a missing one does not refuse the spawn.
        if (obj.NetworkTransform is { } nt && reader.TryReadByte(out var teleports))
            nt.ReceiveSample(ServerTimeAsDouble, (byte)(teleports & NetworkTransform.TeleportMask), position, rotation);
        Register(obj);
        NotifySpawned(obj);
        CatchUpSpawned(obj);
    }

    /// <summary>
    /// Behaviours and variables are matched by position alone, so both peers must list them in the
    /// same order. Three behaviours sent for an object built with two fails at once.
    /// </summary>
    static bool ApplySnapshotValues(NetworkObject obj, NetReader reader, byte behaviourCount)
    {
        var behaviours = obj.Behaviours;
        if (behaviourCount != behaviours.Count) return false;
        for (int b = 0; b < behaviours.Count; b++)
        {
            var variables = behaviours[b].Variables;
            if (!reader.TryReadByte(out var count) || count != variables.Count) return false;
            for (int v = 0; v < variables.Count; v++)
            {
                // The size is compared before the value is read, so a 4-byte value is never read
                // as an 8-byte one, which would shift everything after it.
                if (!reader.TryReadByte(out var size) || size != variables[v].Size) return false;
                if (!variables[v].TryApply(reader, false)) return false;
            }
        }
        return true;
    }

    void ReceiveDespawn(NetReader reader)
    {
        if (!reader.TryReadVarUInt(out var networkId) || !reader.AtEnd)
        {
            CountDrop(m_ServerLink, DropReason.Malformed);
            return;
        }
        // Also reached when game code here destroyed the object first, as ForgetDestroyed has
        // already removed it; the late message is just counted as a drop.
        if (!m_Spawned.TryGetValue(networkId, out var obj))
        {
            CountDrop(m_ServerLink, DropReason.Unknown);
            return;
        }
        Unregister(obj);
        NotifyDespawned(obj);
        ParkOrDestroy(obj);
    }
}
