using Morrowgate.Combat;
using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;

namespace Morrowgate.Heroes;

/// <summary>
/// What a hero did this expedition, for the end-of-run summary: damage dealt to the zombies' side, zombies and
/// bosses finished, times down, allies raised, the boons taken (with how many times each), and the time spent
/// in the run. The server counts; the boons replicate as they are taken (the pause lists them), the counts
/// once the run ends, so a fight sends nothing for them.
/// </summary>
public sealed class HeroRunRecord : NetworkBehaviour
{
    public NetVar<float> DamageDealt { get; }
    public NetVar<int> Kills { get; }
    public NetVar<int> Downs { get; }
    public NetVar<int> Revives { get; }
    public NetVar<float> Seconds { get; }
    public NetVar<BoonStacks> Boons { get; }

    float m_Damage, m_Seconds;
    int m_Kills, m_Downs, m_Revives;
    bool m_Closed;
    Health? m_Health;
    Action<Health, HeroController?>? m_OnDied;

    public HeroRunRecord()
    {
        DamageDealt = Var(0f);
        Kills = Var(0);
        Downs = Var(0);
        Revives = Var(0);
        Seconds = Var(0f);
        Boons = Var(default(BoonStacks));
    }

    /// <summary>Server: the counts so far, before the run ends and they are published (tests read them).</summary>
    public float ServerDamage => m_Damage;
    public int ServerKills => m_Kills;

    /// <summary>The times each boon was taken this run, by boon index.</summary>
    public int Stacks(int boon)
    {
        if ((uint)boon >= BoonStacks.Capacity) return 0;
        var stacks = Boons.Value;
        return stacks[boon];
    }

    public override void OnNetworkSpawn()
    {
        if (!IsServer) return;
        m_Health = GetComponent<Health>();
        if (m_Health != null) m_Health.Died += m_OnDied ??= OnDied;
    }

    public override void OnNetworkDespawn()
    {
        if (m_Health != null && m_OnDied != null) m_Health.Died -= m_OnDied;
        m_Health = null;
    }

    void OnDied(Health health, HeroController? killer) => m_Downs++;

    /// <summary>Server: damage this hero's blows took from the zombies' side.</summary>
    public void AddDamage(float applied)
    {
        if (IsServer && applied > 0f && float.IsFinite(applied)) m_Damage += applied;
    }

    public void AddKill()
    {
        if (IsServer) m_Kills++;
    }

    public void AddRevive()
    {
        if (IsServer) m_Revives++;
    }

    /// <summary>Server: one more of that boon (by its index in the content).</summary>
    public void AddBoon(int boon)
    {
        if (!CanWriteVariables || (uint)boon >= BoonStacks.Capacity) return;
        var stacks = Boons.Value;
        if (stacks[boon] < byte.MaxValue) stacks[boon]++;
        Boons.Value = stacks;
    }

    /// <summary>Server: figures set by hand for a staged picture (the showcase of moments), published at the run's end.</summary>
    internal void Stage(float damage, int kills, int downs, int revives, float seconds)
    {
        m_Damage = damage;
        m_Kills = kills;
        m_Downs = downs;
        m_Revives = revives;
        m_Seconds = seconds;
        m_Closed = false;
    }

    /// <summary>Server: a new expedition begins; everything counted starts again from nothing.</summary>
    public void Restart()
    {
        if (!CanWriteVariables) return;
        m_Damage = m_Seconds = 0f;
        m_Kills = m_Downs = m_Revives = 0;
        m_Closed = false;
        Publish();
        Boons.Value = default;
    }

    public override void OnUpdate()
    {
        if (!IsServer || GameDirector.Instance is not { } director) return;
        var phase = director.Phase.Value;
        bool ended = phase is GamePhase.GameOver or GamePhase.Victory;
        if (ended)
        {
            // The run just ended: the counts go out once, for every peer's summary.
            if (!m_Closed)
            {
                m_Closed = true;
                Publish();
            }
            return;
        }
        m_Closed = false;
        if (!director.AwaitingLaunch.Value) m_Seconds += GameTime.DeltaTime;
    }

    void Publish()
    {
        DamageDealt.Value = m_Damage;
        Kills.Value = m_Kills;
        Downs.Value = m_Downs;
        Revives.Value = m_Revives;
        Seconds.Value = m_Seconds;
    }
}
