/*
 * Moves remote calls and replicated variables between server and clients, and routes each incoming
 * message to its reader by its leading kind byte. SendRpc runs a call here, sends it, or both; a
 * client's call goes to the server, which checks the sender's rights and then runs or relays it.
 * Variables leave the server either as reliable changes (FlushVariables) or as repeated full
 * values (SendLatest), and a client checks such a message whole before applying it. On a client,
 * Welcome must come first, then Seated marks it connected. Everything borrows writers and readers
 * from unlocked pools, so it has to stay on one thread.
 */
using LiteNetLib;

namespace Morrowgate.Platform.Net;

public sealed partial class NetworkManager
{
    /// <summary>Longest parameter block the server passes on from one client to others.</summary>
    public const int MaxRpcParameterBytes = 512;

    // Enough for a call made from inside a call made from inside an update (a super's rings from its request),
    // so no writer or reader is built mid-fight.
    const int ReadyWriters = 8;

    /// <summary>
    /// One writer shared by the whole process: what is written to it lasts only until the next
    /// RentOffline, and it must stay out of the pool, where it would be handed out as if it had a
    /// single holder.
    /// </summary>
    static readonly NetWriter s_OfflineWriter = new();
    readonly Stack<NetWriter> m_Writers = Filled(ReadyWriters, () => new NetWriter());
    readonly Stack<NetReader> m_LocalReaders = Filled(ReadyWriters, () => new NetReader());

    /// <summary>
    /// Builds the pool's items up front. Each call of build must give a new object, or two renters
    /// would write into the same one.
    /// </summary>
    static Stack<T> Filled<T>(int count, Func<T> build)
    {
        var stack = new Stack<T>(count);
        for (int i = 0; i < count; i++) stack.Push(build());
        return stack;
    }

    // ---- writer pool ----

    internal NetWriter RentWriter()
    {
        // An empty pool is no error: the ninth writer held at once is simply built, and joins the
        // pool when it is returned.
        var writer = m_Writers.Count > 0 ? m_Writers.Pop() : new NetWriter();
        // Cleared on the way out, because ReturnWriter pushes writers back with their old bytes
        // still in them.
        writer.Reset();
        return writer;
    }

    /// <summary>
    /// Takes back a writer from RentWriter. Return it once and don't touch it afterwards: a writer
    /// pushed twice would be rented to two holders at the same time. Null is accepted so that a
    /// call without parameters needs no check.
    /// </summary>
    internal void ReturnWriter(NetWriter? writer)
    {
        if (writer == null || writer == s_OfflineWriter) return;
        // The pool keeps 32 writers at most; beyond that the writer is left to the garbage
        // collector, so one burst of nested calls does not hold its memory for good.
        if (m_Writers.Count < 32) m_Writers.Push(writer);
    }

    /// <summary>A scratch writer for calls made by an object that is not networked; its bytes go nowhere.</summary>
    internal static NetWriter RentOffline()
    {
        s_OfflineWriter.Reset();
        return s_OfflineWriter;
    }

    internal static void ReturnOffline(NetWriter? writer)
    {
        if (writer != null && writer != s_OfflineWriter) writer.Reset();
    }

    // ---- remote calls ----

    internal void SendRpc(NetworkBehaviour behaviour, uint messageId, NetWriter? parameters)
    {
        // The behaviour must already belong to a network object. From here on the parameter writer
        // is this method's to return, on every way out, so the caller must not use it again.
        var obj = behaviour.NetworkObject!;
        if (!behaviour.TryGetRpc(messageId, out var rpc))
        {
            Log.Warning($"{behaviour.GetType().Name}: message {messageId} is not registered");
            ReturnWriter(parameters);
            return;
        }
        // Judged for this device. On the server a refused call ends here, for example an OwnerOnly
        // call on an object that client 3 owns. On a client it goes on, but the same test below
        // keeps it from running locally.
        if (!MayCall(rpc.Permission, obj))
        {
            // This device may not make the call at all; the server would drop it anyway.
            if (IsServer)
            {
                MessagesDropped++;
                ReturnWriter(parameters);
                return;
            }
        }
        var body = RentWriter();
        var delivery = rpc.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        // A view into the parameter writer's own buffer, not a copy, which is why that writer is
        // returned only at the very end, after the sends and the local run.
        ReadOnlySpan<byte> args = parameters != null ? parameters.Span : ReadOnlySpan<byte>.Empty;

        if (IsServer)
        {
            // ClientsExceptHost falls to the last arm: it is sent to the clients but does not run
            // on the server.
            bool runHere = rpc.Destination switch
            {
                RpcDestination.Server => true,
                RpcDestination.Owner => obj.OwnerClientId == LocalClientId,
                RpcDestination.Everyone => true,
                _ => false,
            };
            if (rpc.Destination != RpcDestination.Server)
            {
                // The relay goes out before the local run, so calls that the handler makes itself
                // are sent after the one that caused them.
                WriteRelay(body, obj, behaviour.BehaviourIndex, messageId, LocalClientId, args);
                if (rpc.Destination == RpcDestination.Owner)
                {
                    // An owner that is neither this device nor a connected client gets nothing,
                    // and the call ends quietly.
                    if (!runHere && m_Clients.TryGetValue(obj.OwnerClientId, out var owner)) Send(owner.Peer, body, delivery);
                }
                else for (int i = 0; i < m_ClientList.Count; i++) Send(m_ClientList[i].Peer, body, delivery);
            }
            if (runHere) RunLocal(behaviour, rpc, args, LocalClientId);
        }
        else if (m_ServerPeer != null && IsConnectedClient)
        {
            // A client runs its own call at once instead of waiting for it to come back. The
            // server leaves the sender out when it relays, so the handler does not run twice here.
            bool runHere = MayCall(rpc.Permission, obj) && rpc.Destination switch
            {
                RpcDestination.Owner => obj.OwnerClientId == LocalClientId,
                RpcDestination.Everyone or RpcDestination.ClientsExceptHost => true,
                _ => false,
            };
            // An owner calling its own object has already reached the only destination, so nothing
            // is sent. A Server call always goes out, since runHere is false for it.
            if (!(rpc.Destination == RpcDestination.Owner && runHere))
            {
                // TryReadTarget reads these fields in this same order. The parameters carry no
                // length, being whatever remains of the message, and no sender is written: the
                // server takes it from the link the message came on.
                body.WriteByte((byte)MessageKind.RpcCall);
                body.WriteVarUInt(obj.NetworkId);
                body.WriteByte(behaviour.BehaviourIndex);
                body.WriteUInt(messageId);
                body.WriteBytes(args);
                Send(m_ServerPeer, body, delivery);
            }
            if (runHere) RunLocal(behaviour, rpc, args, LocalClientId);
        }
        ReturnWriter(body);
        ReturnWriter(parameters);
    }

    /// <summary>
    /// Whether this device may make the call. Any permission other than Anyone and OwnerOnly is
    /// left to the server alone. Calls that arrive from clients are judged separately in
    /// ReceiveRpcFromClient, against the sender's id.
    /// </summary>
    bool MayCall(RpcPermission permission, NetworkObject obj) => permission switch
    {
        RpcPermission.Anyone => true,
        RpcPermission.OwnerOnly => obj.OwnerClientId == LocalClientId,
        _ => IsServer,
    };

    /// <summary>
    /// Same layout as a client's call, with the sender's id put between the message id and the
    /// parameters; ReceiveRpcFromServer reads it there. The body is reset first, so anything
    /// already in it is lost.
    /// </summary>
    static void WriteRelay(NetWriter body, NetworkObject obj, byte behaviourIndex, uint messageId, ulong sender, ReadOnlySpan<byte> args)
    {
        body.Reset();
        body.WriteByte((byte)MessageKind.RpcRelay);
        body.WriteVarUInt(obj.NetworkId);
        body.WriteByte(behaviourIndex);
        body.WriteUInt(messageId);
        body.WriteVarUInt(sender);
        body.WriteBytes(args);
    }

    void RunLocal(NetworkBehaviour behaviour, in RpcEntry rpc, ReadOnlySpan<byte> args, ulong sender)
    {
        // The parameters may sit in a pooled writer that is reused while the handler runs; copy them aside.
        // A handler may itself make a call that runs here, so readers are pooled rather than shared.
        var scratch = RentWriter();
        scratch.WriteBytes(args);
        var reader = m_LocalReaders.Count > 0 ? m_LocalReaders.Pop() : new NetReader();
        reader.Reset(scratch.Buffer, 0, scratch.Length);
        // With no statistics passed, a local call that fails is not counted as a drop against any
        // link. Invoke catches what the handler throws, so the reader and the scratch writer below
        // still get back to their pools.
        Invoke(behaviour, rpc, reader, sender, null);
        m_LocalReaders.Push(reader);
        ReturnWriter(scratch);
    }

    /// <summary>Runs a handler; false when it rejected its parameters or threw.</summary>
    bool Invoke(NetworkBehaviour behaviour, in RpcEntry rpc, NetReader reader, ulong sender, NetStatistics? from)
    {
        // The reader may have served an earlier handler, whose rejection would otherwise be held
        // against this one.
        reader.ClearRejected();
        try
        {
            rpc.Handler(reader, sender);
        }
        catch (Exception e)
        {
            HandlerFailures++;
            Log.Warning($"{behaviour.GetType().Name}: message {rpc.MessageId} failed: {e.Message}");
            // A handler that throws on a remote message counts twice over: as a handler failure,
            // and as a malformed message of the link it came from. Returning here keeps the
            // rejection check below from counting the drop again.
            if (from != null) CountDrop(from, DropReason.Malformed);
            return false;
        }
        if (reader.Rejected && from != null) CountDrop(from, DropReason.Malformed);
        return !reader.Rejected;
    }

    /// <summary>
    /// Resolves the object, behaviour and registered call that a message names, counting the drop
    /// itself when it fails, so callers only return. The out values are to be used only on true.
    /// The reader is then left just past the message id: at the parameters on the server, at the
    /// sender's id on a client.
    /// </summary>
    bool TryReadTarget(NetReader reader, NetStatistics from, out NetworkBehaviour behaviour, out RpcEntry rpc, out NetworkObject obj)
    {
        behaviour = null!;
        obj = null!;
        rpc = default;
        if (!reader.TryReadVarUInt(out var networkId) || !reader.TryReadByte(out var index) || !reader.TryReadUInt(out var messageId))
        {
            CountDrop(from, DropReason.Malformed);
            return false;
        }
        // The order matters: the index is compared with the behaviour count before it is used.
        // With 2 behaviours, index 2 is already dropped as unknown.
        if (!m_Spawned.TryGetValue(networkId, out obj!) || index >= obj.Behaviours.Count
            || !obj.Behaviours[index].TryGetRpc(messageId, out rpc))
        {
            CountDrop(from, DropReason.Unknown);
            return false;
        }
        behaviour = obj.Behaviours[index];
        return true;
    }

    void ReceiveRpcFromClient(RemoteClient client, NetReader reader)
    {
        if (!TryReadTarget(reader, client.Statistics, out var behaviour, out var rpc, out var obj)) return;
        // Judged by the id of the client the message came from, not by anything in the message.
        // Calls that neither Anyone nor OwnerOnly covers are refused from every client.
        bool permitted = rpc.Permission switch
        {
            RpcPermission.Anyone => true,
            RpcPermission.OwnerOnly => obj.OwnerClientId == client.ClientId,
            _ => false,
        };
        if (!permitted)
        {
            CountDrop(client.Statistics, DropReason.Unauthorized);
            return;
        }
        // Taken before any handler runs, because a handler moves the reader on and a relay needs
        // the parameters whole.
        var args = reader.RemainingSpan;
        // 512 bytes still pass and 513 do not. Calls meant for the server alone are not held to
        // this limit, as they go no further.
        if (args.Length > MaxRpcParameterBytes && rpc.Destination != RpcDestination.Server)
        {
            // Nothing the game sends is this long; refusing to pass it on keeps one peer from flooding the rest.
            CountDrop(client.Statistics, DropReason.Malformed);
            return;
        }
        switch (rpc.Destination)
        {
            case RpcDestination.Server:
                Invoke(behaviour, rpc, reader, client.ClientId, client.Statistics);
                break;
            case RpcDestination.Owner:
                // Runs here when the host owns the object, otherwise goes to the owner alone. When
                // the owner is the sender, nothing happens: its own device ran the call without
                // the server.
                if (obj.OwnerClientId == LocalClientId) Invoke(behaviour, rpc, reader, client.ClientId, client.Statistics);
                else if (obj.OwnerClientId != client.ClientId && m_Clients.TryGetValue(obj.OwnerClientId, out var owner))
                    Relay(obj, behaviour, rpc, client.ClientId, args, owner, null);
                break;
            case RpcDestination.Everyone:
                // The sender is left out because it ran the call when it made it.
                Relay(obj, behaviour, rpc, client.ClientId, args, null, client);
                Invoke(behaviour, rpc, reader, client.ClientId, client.Statistics);
                break;
            default:
                Relay(obj, behaviour, rpc, client.ClientId, args, null, client);
                break;
        }
    }

    /// <summary>
    /// Sends one body either to a single client (only) or to all but one (except). When only is
    /// given, except is not looked at; with both null, every client gets it.
    /// </summary>
    void Relay(NetworkObject obj, NetworkBehaviour behaviour, in RpcEntry rpc, ulong sender, ReadOnlySpan<byte> args, RemoteClient? only, RemoteClient? except)
    {
        var body = RentWriter();
        WriteRelay(body, obj, behaviour.BehaviourIndex, rpc.MessageId, sender, args);
        var delivery = rpc.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        if (only != null) Send(only.Peer, body, delivery);
        else
            for (int i = 0; i < m_ClientList.Count; i++)
                if (m_ClientList[i] != except) Send(m_ClientList[i].Peer, body, delivery);
        ReturnWriter(body);
    }

    void ReceiveRpcFromServer(NetReader reader)
    {
        if (!TryReadTarget(reader, m_ServerLink, out var behaviour, out var rpc, out var obj)) return;
        if (!reader.TryReadVarUInt(out var sender))
        {
            CountDrop(m_ServerLink, DropReason.Malformed);
            return;
        }
        // The client checks for itself that the call is meant for it. A Server call arriving here
        // is dropped as unauthorized, and so is an Owner call when this client does not own the
        // object, by what it knows now.
        bool meant = rpc.Destination switch
        {
            RpcDestination.Owner => obj.OwnerClientId == LocalClientId,
            RpcDestination.Everyone or RpcDestination.ClientsExceptHost => true,
            _ => false,
        };
        if (!meant)
        {
            CountDrop(m_ServerLink, DropReason.Unauthorized);
            return;
        }
        Invoke(behaviour, rpc, reader, sender, m_ServerLink);
    }

    // ---- dispatch ----

    void ReceiveFromClient(RemoteClient client, NetReader reader)
    {
        // An empty message has no kind byte and counts as malformed; a kind that clients do not
        // send counts as unknown.
        if (!reader.TryReadByte(out var kind))
        {
            CountDrop(client.Statistics, DropReason.Malformed);
            return;
        }
        switch ((MessageKind)kind)
        {
            case MessageKind.RpcCall: ReceiveRpcFromClient(client, reader); break;
            case MessageKind.Transforms: ReceiveTransforms(reader, client); break;
            case MessageKind.TimePing: ReceiveTimePing(client, reader); break;
            case MessageKind.TransformAck: ReceiveFrameAcknowledgement(client, reader); break;
            default: CountDrop(client.Statistics, DropReason.Unknown); break;
        }
    }

    void ReceiveFromServer(NetReader reader)
    {
        if (!reader.TryReadByte(out var kind))
        {
            CountDrop(m_ServerLink, DropReason.Malformed);
            return;
        }
        // Until the Welcome has given this client its id and clock, only it and time answers are
        // let through; the rest is dropped and counted, not kept for later.
        if (!m_Welcomed && kind != (byte)MessageKind.Welcome && kind != (byte)MessageKind.TimePong)
        {
            CountDrop(m_ServerLink, DropReason.Unknown);
            return;
        }
        switch ((MessageKind)kind)
        {
            case MessageKind.Welcome: ReceiveWelcome(reader); break;
            case MessageKind.Seated: ReceiveSeated(reader); break;
            case MessageKind.Spawn: ReceiveSpawn(reader); break;
            case MessageKind.Despawn: ReceiveDespawn(reader); break;
            case MessageKind.Variables: ReceiveVariables(reader); break;
            case MessageKind.LatestVariables: ReceiveLatest(reader); break;
            case MessageKind.RpcRelay: ReceiveRpcFromServer(reader); break;
            case MessageKind.TransformFrame: ReceiveFrame(reader); break;
            case MessageKind.TimePong: ReceiveTimePong(reader); break;
            default: CountDrop(m_ServerLink, DropReason.Unknown); break;
        }
    }

    void ReceiveWelcome(NetReader reader)
    {
        // A second Welcome is refused, so the id cannot change during a link. The time must be
        // finite, since a NaN or infinity would carry on into every time worked out from the
        // clock.
        if (m_Welcomed || !reader.TryReadVarUInt(out var clientId) || !reader.TryReadDouble(out var serverTime) || !double.IsFinite(serverTime))
        {
            CountDrop(m_ServerLink, DropReason.Malformed);
            return;
        }
        m_Welcomed = true;
        LocalClientId = clientId;
        m_ServerLink.ClientId = clientId;
        // The transport gives the round trip in milliseconds and the clock is seeded in seconds:
        // 80 becomes 0.08. Without a peer it counts as 0.
        SeedClock(serverTime, (m_ServerPeer?.RoundTripTime ?? 0) / 1000.0);
        // The answer that turns the host's reservation into a seat.
        if (m_ServerPeer != null)
        {
            var hello = RentWriter();
            hello.WriteByte((byte)MessageKind.Hello);
            Send(m_ServerPeer, hello, DeliveryMethod.ReliableOrdered);
            ReturnWriter(hello);
        }
        SendTimePing();
    }

    void ReceiveSeated(NetReader reader)
    {
        // Seated consists of its kind byte alone and is taken once per link, so the connected
        // callback is not raised again by a repeat.
        if (IsConnectedClient || !reader.AtEnd)
        {
            CountDrop(m_ServerLink, DropReason.Malformed);
            return;
        }
        IsConnectedClient = true;
        Raise(OnClientConnected, LocalClientId);
    }

    // ---- replicated variables ----

    // Room for a whole horde from the start: a super that hits every zombie never grows the list.
    readonly List<NetworkBehaviour> m_DirtyBehaviours = new(256);

    /// <summary>
    /// Adds without looking for duplicates. DirtyQueued marks a behaviour as already listed, and
    /// FlushVariables clears it.
    /// </summary>
    internal void QueueDirty(NetworkBehaviour behaviour) => m_DirtyBehaviours.Add(behaviour);

    /// <summary>
    /// Gathers every changed variable into one message and sends that same message to each client.
    /// Latest-value behaviours are only handed over to SendLatest from here.
    /// </summary>
    void FlushVariables()
    {
        if (m_DirtyBehaviours.Count == 0) return;
        var writer = RentWriter();
        writer.WriteByte((byte)MessageKind.Variables);
        for (int i = 0; i < m_DirtyBehaviours.Count; i++)
        {
            var behaviour = m_DirtyBehaviours[i];
            // Cleared before the checks below, so a behaviour that is skipped because it despawned
            // can be queued again later.
            behaviour.DirtyQueued = false;
            if (!behaviour.IsSpawned || behaviour.NetworkObject!.Manager != this) continue;
            var variables = behaviour.Variables;
            if (behaviour.ReplicateAsLatest)
            {
                // The single flags are not needed here, because SendLatest writes all the
                // variables each time.
                for (int v = 0; v < variables.Count; v++) variables[v].Dirty = false;
                behaviour.LatestChangedAt = LocalTime;
                if (!behaviour.LatestQueued)
                {
                    behaviour.LatestQueued = true;
                    m_LatestBehaviours.Add(behaviour);
                }
                m_SendLatestNow = true;
                continue;
            }
            for (int v = 0; v < variables.Count; v++)
            {
                var variable = variables[v];
                if (!variable.Dirty) continue;
                variable.Dirty = false;
                // Each entry names its variable in full and gives its size, so a client that lacks
                // the object can step over the value. The size travels as one byte, so a value
                // must stay under 256 bytes.
                writer.WriteVarUInt(behaviour.NetworkObject!.NetworkId);
                writer.WriteByte(behaviour.BehaviourIndex);
                writer.WriteByte(variable.Index);
                writer.WriteByte((byte)variable.Size);
                variable.WriteValue(writer);
            }
        }
        m_DirtyBehaviours.Clear();
        // A length of 1 is the kind byte alone: nothing that was queued still had a change to
        // tell.
        if (writer.Length > 1)
            for (int i = 0; i < m_ClientList.Count; i++) Send(m_ClientList[i].Peer, writer, DeliveryMethod.ReliableOrdered);
        ReturnWriter(writer);
    }

    // ---- latest values ----

    const double LatestRepeatSeconds = 1.0;
    const double LatestKeyframeSeconds = 1.0;
    /// <summary>
    /// LiteNetLib numbers sequenced packets per channel and discards those that arrive after a
    /// newer one, so datagrams on this channel compete only with others on it.
    /// </summary>
    const byte LatestChannel = 1;
    readonly List<NetworkBehaviour> m_LatestBehaviours = new();
    bool m_SendLatestNow;
    double m_NextLatestSend;
    double m_NextLatestKeyframe;

    /// <summary>
    /// Server: every latest-value behaviour that changed in the last second goes out at the transform rate (and
    /// at once on a change), each of them once a second otherwise; all its variables each time, so any one
    /// datagram that arrives brings the client up to date.
    /// </summary>
    void SendLatest(double now)
    {
        // Leaves m_SendLatestNow and the times as they are, so a change made while no client is
        // connected still goes out at the first call after one joins.
        if (m_LatestBehaviours.Count == 0 || m_ClientList.Count == 0) return;
        bool keyframe = now >= m_NextLatestKeyframe;
        // Any one of three reasons is enough to send: a fresh change, the regular interval, or a
        // keyframe being due.
        if (!m_SendLatestNow && now < m_NextLatestSend && !keyframe) return;
        m_SendLatestNow = false;
        // At a rate of 20 the next send is 0.05 s away. A rate below 1 counts as 1, which also
        // keeps a rate of 0 from being divided by.
        m_NextLatestSend = now + 1.0 / Math.Max(1f, TransformSendRate);
        if (keyframe) m_NextLatestKeyframe = now + LatestKeyframeSeconds;
        var writer = RentWriter();
        writer.WriteByte((byte)MessageKind.LatestVariables);
        // Walked from the end, because RemoveAt shifts only the entries behind i, and those have
        // been handled.
        for (int i = m_LatestBehaviours.Count - 1; i >= 0; i--)
        {
            var behaviour = m_LatestBehaviours[i];
            if (!behaviour.IsSpawned || behaviour.NetworkObject!.Manager != this)
            {
                // Without this, FlushVariables would take the behaviour for listed and not add it
                // again after a respawn.
                behaviour.LatestQueued = false;
                m_LatestBehaviours.RemoveAt(i);
                continue;
            }
            // A value that changed at 5.0 is repeated in the sends up to 6.0; after that it goes
            // out only with keyframes, which make up for lost datagrams.
            if (!keyframe && now - behaviour.LatestChangedAt > LatestRepeatSeconds) continue;
            var variables = behaviour.Variables;
            writer.WriteVarUInt(behaviour.NetworkObject!.NetworkId);
            writer.WriteByte(behaviour.BehaviourIndex);
            writer.WriteByte((byte)variables.Count);
            for (int v = 0; v < variables.Count; v++)
            {
                writer.WriteByte((byte)variables[v].Size);
                variables[v].WriteValue(writer);
            }
        }
        if (writer.Length > 1)
            for (int i = 0; i < m_ClientList.Count; i++)
                Send(m_ClientList[i].Peer, writer, DeliveryMethod.Sequenced, LatestChannel);
        ReturnWriter(writer);
    }

    void ReceiveLatest(NetReader reader)
    {
        int start = reader.Position;
        // The first pass only checks, so a datagram that turns out bad halfway has changed
        // nothing. The second starts again from the same position.
        if (!ReadLatest(reader, apply: false))
        {
            CountDrop(m_ServerLink, DropReason.Malformed);
            return;
        }
        reader.Rewind(start);
        ReadLatest(reader, apply: true);
    }

    /// <summary>
    /// Walks entries of object id, behaviour index and variable count, each followed by a size and
    /// value per variable. False means the bytes do not fit, and the whole datagram is refused.
    /// </summary>
    bool ReadLatest(NetReader reader, bool apply)
    {
        while (!reader.AtEnd)
        {
            if (!reader.TryReadVarUInt(out var networkId) || !reader.TryReadByte(out var behaviourIndex) || !reader.TryReadByte(out var count))
                return false;
            NetworkBehaviour? behaviour = null;
            if (m_Spawned.TryGetValue(networkId, out var obj) && behaviourIndex < obj.Behaviours.Count) behaviour = obj.Behaviours[behaviourIndex];
            // The values carry no index and are matched by position, so a differing count would
            // put them into the wrong variables.
            if (behaviour != null && count != behaviour.Variables.Count) return false;
            for (int v = 0; v < count; v++)
            {
                if (!reader.TryReadByte(out var size)) return false;
                if (behaviour == null)
                {
                    // Not here (yet, or any more): the next datagram will tell again.
                    if (!reader.TrySkip(size)) return false;
                    continue;
                }
                if (!ReadValue(reader, behaviour.Variables[v], size, apply)) return false;
            }
        }
        return true;
    }

    void ReceiveVariables(NetReader reader)
    {
        // Checked whole first: a message with one bad entry changes nothing at all.
        int start = reader.Position;
        if (!ReadVariables(reader, apply: false))
        {
            CountDrop(m_ServerLink, DropReason.Malformed);
            return;
        }
        reader.Rewind(start);
        ReadVariables(reader, apply: true);
    }

    /// <summary>Walks a variables message; false at the first entry that cannot be read or is not a valid value.</summary>
    bool ReadVariables(NetReader reader, bool apply)
    {
        while (!reader.AtEnd)
        {
            if (!reader.TryReadVarUInt(out var networkId) || !reader.TryReadByte(out var behaviourIndex)
                || !reader.TryReadByte(out var variableIndex) || !reader.TryReadByte(out var size))
                return false;
            if (!m_Spawned.TryGetValue(networkId, out var obj) || behaviourIndex >= obj.Behaviours.Count
                || variableIndex >= obj.Behaviours[behaviourIndex].Variables.Count)
            {
                // An object this peer does not hold (a despawn crossed it): skipped by its size, it changes nothing.
                if (apply) CountDrop(m_ServerLink, DropReason.Unknown);
                // The skip happens on both passes, but the drop is counted only on the applying
                // one; otherwise each such entry would count twice.
                if (!reader.TrySkip(size)) return false;
                continue;
            }
            if (!ReadValue(reader, obj.Behaviours[behaviourIndex].Variables[variableIndex], size, apply)) return false;
        }
        return true;
    }

    /// <summary>
    /// One value of a latest or variables message: only checked on the first pass, applied on the second. False
    /// when it does not fit its variable; a change handler that throws is counted and leaves the rest to apply.
    /// </summary>
    bool ReadValue(NetReader reader, NetVarBase variable, byte size, bool apply)
    {
        // The size must match exactly, as the next entry begins right behind this value.
        if (size != variable.Size || reader.Remaining < size) return false;
        // The check has to read past the value just as applying does, or the walk would lose its
        // place.
        if (!apply) return variable.TryCheck(reader);
        try
        {
            // The result is not needed, since the first pass has checked the value. After a
            // handler throws, the walk goes on from where the reader stands, so the value must
            // have been read before handlers are told.
            variable.TryApply(reader, true);
        }
        catch (Exception e)
        {
            HandlerFailures++;
            Log.Warning($"network: change notification failed: {e.Message}");
        }
        return true;
    }
}
