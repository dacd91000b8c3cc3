using System.Text;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;
using Morrowgate.Settings;

namespace Morrowgate.Heroes;

/// <summary>
/// The name of the player behind a hero. Once the connection is approved and the hero spawned, its owner
/// sends the name it plays under (<see cref="NameRpc"/>, a message of its own beside the one-byte approval
/// payload); the server cleans it (<see cref="PlayerNameRules"/>) and replicates it, so every peer, late
/// joiners included, reads the same clean name. Until it arrives a hero is "Joueur".
/// </summary>
public sealed class HeroName : NetworkBehaviour
{
    public const uint NameRpcId = 3127764411;

    // Far more than a clean name needs; what a sender puts beyond it is never even decoded.
    const int MaxWireBytes = 4 * PlayerNameRules.MaxBytes;

    public NetText PlayerName { get; }

    /// <summary>Server: names that arrived, clean or cleaned (tests and the headless report read it).</summary>
    public int NamesReceived { get; private set; }

    /// <summary>Renames the server takes at once; after those, one every <see cref="RenameSeconds"/>.</summary>
    public const int RenameBurst = 4;

    /// <summary>Real seconds between two renames once the burst is spent; the latest name waits for its turn.</summary>
    public const double RenameSeconds = 2.0;

    /// <summary>Server: names that became the hero's (each one replicated to every peer).</summary>
    public int NamesApplied { get; private set; }

    double m_Renames = RenameBurst;
    double m_RenamesAt = double.NaN;
    string? m_WaitingName;

    public HeroName()
    {
        PlayerName = Text(PlayerNameRules.Fallback, PlayerNameRules.MaxBytes);
        RegisterRpc(NameRpcId, RpcPermission.OwnerOnly, RpcDestination.Server, OnName);
    }

    string? m_SentName;
    Action? m_OnSettingsChanged;

    public override void OnNetworkSpawn()
    {
        if (!IsOwner) return;
        SendOwnName();
        // A "Pseudo" changed in the settings during the match follows at once.
        GameSettings.Changed += m_OnSettingsChanged ??= SendOwnNameIfChanged;
    }

    public override void OnNetworkDespawn()
    {
        if (m_OnSettingsChanged != null) GameSettings.Changed -= m_OnSettingsChanged;
    }

    public override void OnDestroy() => OnNetworkDespawn();

    void SendOwnName()
    {
        m_SentName = GameSession.Instance?.PlayerName ?? PlayerNameRules.Fallback;
        NameRpc(m_SentName);
    }

    void SendOwnNameIfChanged()
    {
        if (IsSpawned && IsOwner && (GameSession.Instance?.PlayerName ?? PlayerNameRules.Fallback) != m_SentName) SendOwnName();
    }

    /// <summary>Owner: tells the server the name to show for this hero.</summary>
    public void NameRpc(string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name ?? "");
        int length = Math.Min(bytes.Length, MaxWireBytes);
        var writer = BeginRpc();
        writer.WriteVarUInt((ulong)length);
        writer.WriteBytes(bytes.AsSpan(0, length));
        SendRpc(NameRpcId, writer);
    }

    // The names the other heroes of the match go by, so two players typing the same one can be told apart.
    List<string> OtherNames()
    {
        var names = new List<string>(4);
        var heroes = HeroController.All;
        for (int i = 0; i < heroes.Count; i++)
        {
            var other = heroes[i].GetComponent<HeroName>();
            if (other != null && other != this) names.Add(other.PlayerName.Value);
        }
        return names;
    }

    void OnName(NetReader reader, ulong sender)
    {
        if (!reader.TryReadVarUInt(out var length) || length > MaxWireBytes || (ulong)reader.Remaining != length)
        {
            reader.Reject();
            return;
        }
        // Bytes that are not UTF-8 decode to replacement marks, which the rules drop like any unprintable.
        var raw = Encoding.UTF8.GetString(reader.RemainingSpan);
        reader.TrySkip((int)length);
        NamesReceived++;
        // A burst of renames costs every peer a replicated change each: past a few, only the latest counts,
        // and it comes when its turn does.
        m_WaitingName = raw;
        ApplyWaitingName();
    }

    public override void OnUpdate()
    {
        if (m_WaitingName != null) ApplyWaitingName();
    }

    void ApplyWaitingName()
    {
        double now = GameTime.RealTime;
        if (double.IsNaN(m_RenamesAt)) m_RenamesAt = now;
        m_Renames = Math.Min(RenameBurst, m_Renames + (now - m_RenamesAt) / RenameSeconds);
        m_RenamesAt = now;
        if (m_Renames < 1 || m_WaitingName == null || !CanWriteVariables) return;
        m_Renames -= 1;
        PlayerName.Value = PlayerNameRules.Distinct(PlayerNameRules.Clean(m_WaitingName), OtherNames());
        m_WaitingName = null;
        NamesApplied++;
    }
}
