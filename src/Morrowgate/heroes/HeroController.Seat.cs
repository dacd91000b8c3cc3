namespace Morrowgate.Heroes;

// What the server keeps of a hero beside its replicated values, so a player whose link dropped gets back the hero
// it left: the health its boons added, and how many boons the clock chose for it.
public sealed partial class HeroController
{
    internal float ServerHealthBonus => m_HealthBonus;
    internal int ServerBoonsByChance => m_BoonsByChance;

    /// <summary>Server: the hero's server-side boon state as it was when its player left.</summary>
    internal void RestoreServerState(float healthBonus, int boonsByChance)
    {
        if (!IsServer) return;
        m_HealthBonus = healthBonus;
        m_BoonsByChance = boonsByChance;
    }
}
