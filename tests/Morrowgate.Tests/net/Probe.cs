/*
 * Gives the network tests one component that both uses replication and records what it did. The
 * constructor creates the variables and registers the calls, so each peer's copy is set up alike.
 * Call and CallSequence send, the registered handlers append to Calls or Sequenced on the peers
 * where they run, and OnNetworkSpawn captures the values present at spawn. Tests then read these
 * records on each copy.
 */
using System.Numerics;
using Morrowgate.Platform.Net;

namespace Morrowgate.Tests.Net;

/// <summary>A networked component with one variable of every kind the game replicates and one call per rule.</summary>
public sealed class Probe : NetworkBehaviour
{
    /// <summary>
    /// An id ties SendRpc to the handler registered under it and also labels entries in Calls, so
    /// the ids must differ from one another.
    /// </summary>
    public const uint ServerToEveryone = 2300799565;
    public const uint OwnerToServer = 1364719789;
    public const uint AnyoneToServer = 2671072483;
    public const uint ServerToOwner = 1629277393;
    public const uint ServerToClients = 545163744;
    public const uint AnyoneToEveryone = 77;
    public const uint Numbered = 78;

    public NetVar<byte> Small { get; }
    public NetVar<int> Count { get; }
    public NetVar<uint> Big { get; }
    public NetVar<float> Level { get; }
    public NetVar<bool> Flag { get; }
    public NetVar<Vector3> Spot { get; }
    public NetVar<ProbeMood> Mood { get; }
    public NetVar<ProbeRank> Rank { get; }
    public NetText Label { get; }

    public readonly List<(uint id, ulong sender, Vector3 value)> Calls = new();
    public readonly List<(int previous, int current)> CountChanges = new();
    public readonly List<int> Sequenced = new();

    /// <summary>What the variables held when the object appeared on this peer.</summary>
    public int CountAtSpawn = -1;
    public Vector3 SpotAtSpawn;
    public ProbeMood MoodAtSpawn;

    /// <summary>
    /// Static, so all peers in the process append to one list; entries begin with the local client
    /// id to keep them apart.
    /// </summary>
    public static readonly List<string> SpawnOrder = new();

    public Probe()
    {
        Small = Var<byte>(0);
        Count = Var(0);
        Big = Var(0u);
        Level = Var(0f);
        Flag = Var(false);
        Spot = Var(Vector3.Zero);
        Mood = Var(ProbeMood.Calm);
        Rank = Var(ProbeRank.Low);
        Label = Text("", 8);
        // Logs the host's own writes as well as changes arriving on a client, in the order they
        // happen.
        Count.OnValueChanged += (previous, current) => CountChanges.Add((previous, current));

        RegisterRpc(ServerToEveryone, RpcPermission.ServerOnly, RpcDestination.Everyone, Record(ServerToEveryone));
        RegisterRpc(OwnerToServer, RpcPermission.OwnerOnly, RpcDestination.Server, Record(OwnerToServer));
        RegisterRpc(AnyoneToServer, RpcPermission.Anyone, RpcDestination.Server, Record(AnyoneToServer));
        RegisterRpc(ServerToOwner, RpcPermission.ServerOnly, RpcDestination.Owner, Record(ServerToOwner));
        RegisterRpc(ServerToClients, RpcPermission.ServerOnly, RpcDestination.ClientsExceptHost, Record(ServerToClients));
        RegisterRpc(AnyoneToEveryone, RpcPermission.Anyone, RpcDestination.Everyone, Record(AnyoneToEveryone));
        // Takes exactly one integer. Leftover bytes are rejected too, and a rejected call adds
        // nothing to Sequenced.
        RegisterRpc(Numbered, RpcPermission.ServerOnly, RpcDestination.Everyone, (reader, _) =>
        {
            if (reader.TryReadVarInt32(out var n) && reader.AtEnd) Sequenced.Add(n);
            else reader.Reject();
        });
    }

    /// <summary>
    /// Captures the id, so one handler body serves the six calls that carry a vector.
    /// </summary>
    RpcHandler Record(uint id) => (reader, sender) =>
    {
        if (!reader.TryReadVector3(out var value) || !reader.AtEnd)
        {
            reader.Reject();
            return;
        }
        Calls.Add((id, sender, value));
    };

    /// <summary>
    /// The payload must match what the handler reads. Numbered expects an integer, so it goes
    /// through CallSequence instead.
    /// </summary>
    public void Call(uint id, Vector3 value)
    {
        var writer = BeginRpc();
        writer.WriteVector3(value);
        SendRpc(id, writer);
    }

    public void CallSequence(int n)
    {
        var writer = BeginRpc();
        writer.WriteVarInt(n);
        SendRpc(Numbered, writer);
    }

    public int CallsOf(uint id)
    {
        int count = 0;
        foreach (var call in Calls) if (call.id == id) count++;
        return count;
    }

    public override void OnNetworkSpawn()
    {
        CountAtSpawn = Count.Value;
        SpotAtSpawn = Spot.Value;
        MoodAtSpawn = Mood.Value;
        // For client 1 and a hero with network id 7 this gives "1:hero:7".
        SpawnOrder.Add($"{NetworkManager!.LocalClientId}:{SceneObject.Name}:{NetworkObject!.NetworkId}");
    }
}
