using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Boss;

/// <summary>
/// The crystal shield, once per boss: at its threshold the boss stops taking damage and stands still while one
/// crystal (alone) or two (in company) stand on the field. Two must fall within the window, counted on the
/// shared server clock so every peer can show the same countdown; a window that runs out stands the broken
/// crystal up again.
/// </summary>
public sealed partial class BossController
{
    const float CrystalGroundSearch = 3f;

    readonly BossCrystal?[] m_Crystals = new BossCrystal?[2];
    bool m_ShieldUsed;
    bool m_ShieldShown;

    internal BossCrystal? CrystalAt(int slot) => slot is 0 or 1 ? m_Crystals[slot] : null;

    /// <summary>
    /// The hit that crosses the threshold raises the shield and leaves the boss exactly at it; once the shield has
    /// been used, damage passes unchanged. Never negative.
    /// </summary>
    public float LimitDamageAtShield(float damage)
    {
        if (!IsServer || m_ShieldUsed || definition is not { shieldThreshold: > 0f } def || Health == null) return damage;
        // Snapped to a 1/1024 of a point, so a whole threshold (924 of 1400) is held as a whole number.
        float floor = MathF.Round(Health.Max.Value * def.shieldThreshold * 1024f) / 1024f;
        if (Health.Current.Value - damage > floor) return damage;
        ActivateShield();
        return MathF.Max(0f, Health.Current.Value - floor);
    }

    void ActivateShield()
    {
        m_ShieldUsed = true;
        ShieldActive.Value = true;
        if (Health != null) Health.Shielded = true;
        CrystalsRequired.Value = HeroController.All.Count < 2 ? 1 : 2;
        StopMoving();
        for (int i = 0; i < CrystalsRequired.Value; i++) SpawnCrystal(i);
        ShieldArrivalRpc(SceneObject.Position);
    }

    /// <summary>A crystal at hero marker 2 × index, on the nearest floor within 3 m of it when there is one.</summary>
    void SpawnCrystal(int index)
    {
        var at = SpawnPoint.Pick(SpawnPoint.Kind.Hero, 2 * index);
        if (NavGrid.SampleCurrent(at, CrystalGroundSearch, out var hit)) at = hit.Position;
        var template = GameSession.Config?.crystalPrefab;
        var built = template == null ? null : NetworkManager?.InstantiateHere(template, at, Quaternion.Identity);
        var crystal = built?.GetComponent<BossCrystal>();
        var obj = built?.GetComponent<NetworkObject>();
        if (built == null || crystal == null || obj == null)
        {
            if (built != null) built.Scene.DestroyImmediate(built);
            return;
        }
        // Its health is set before it spawns, so no peer ever sees it at the template's value.
        built.GetComponent<Health>()?.SetMaxHealth(definition?.crystalHealth ?? 65f, true);
        m_Crystals[index] = crystal;
        obj.Spawn(true);
    }

    /// <summary>Server: a crystal of the shield fell; opens the window, or breaks the shield when it is the last one needed.</summary>
    public void CrystalDestroyed(BossCrystal crystal)
    {
        if (!IsServer || !ShieldActive.Value) return;
        int slot = crystal == m_Crystals[0] ? 0 : crystal == m_Crystals[1] ? 1 : -1;
        if (slot < 0) return;
        float now = ServerTime;
        if (CrystalsBroken.Value >= 1 && now >= CrystalWindowEnd.Value)
        {
            // The earlier window ran out this very frame: the other crystals stand again first.
            ReviveCrystals(slot);
            CrystalsBroken.Value = 0;
        }
        if (CrystalsBroken.Value == 0) CrystalWindowEnd.Value = now + GameTime.ToRealSeconds(definition?.crystalWindowSeconds ?? DefaultCrystalWindowSeconds);
        CrystalsBroken.Value++;
        if (CrystalsBroken.Value >= CrystalsRequired.Value) BreakShield();
    }

    /// <summary>Server, each frame while the boss lives: the fallback raise, a hero leaving, and the window running out.</summary>
    void UpdateCoopShield(float fraction)
    {
        if (!m_ShieldUsed && definition is { shieldThreshold: > 0f } def && fraction <= def.shieldThreshold + FractionSlack) ActivateShield();
        if (!ShieldActive.Value) return;

        if (HeroController.All.Count <= 1 && CrystalsRequired.Value == 2)
        {
            CrystalsRequired.Value = 1;
            if (CrystalsBroken.Value >= 1)
            {
                BreakShield();
                return;
            }
            if (m_Crystals[1] is { } second && second.IsSpawned) second.NetworkObject!.Despawn(true);
            m_Crystals[1] = null;
        }

        if (CrystalsBroken.Value >= 1 && ServerTime >= CrystalWindowEnd.Value)
        {
            CrystalsBroken.Value = 0;
            CrystalWindowEnd.Value = 0f;
            ReviveCrystals(-1);
        }
    }

    /// <summary>Every crystal still needed, but the one in the skipped slot, stands again at full health.</summary>
    void ReviveCrystals(int skip)
    {
        for (int i = 0; i < CrystalsRequired.Value && i < m_Crystals.Length; i++)
        {
            if (i == skip) continue;
            if (m_Crystals[i] is { IsAlive: true, Health: { } health }) health.Revive(1f);
        }
    }

    void BreakShield()
    {
        ShieldActive.Value = false;
        if (Health != null) Health.Shielded = false;
        CrystalWindowEnd.Value = 0f;
        CleanupCrystals();
        ShieldArrivalRpc(SceneObject.Position);
    }

    /// <summary>Server: removes both crystals from every peer.</summary>
    void CleanupCrystals()
    {
        for (int i = 0; i < m_Crystals.Length; i++)
        {
            if (m_Crystals[i] is { } crystal && crystal.IsSpawned) crystal.NetworkObject!.Despawn(true);
            m_Crystals[i] = null;
        }
    }

    /// <summary>Every peer, each frame: the shield's look follows the replicated state.</summary>
    void RefreshShieldVisual()
    {
        bool shown = ShieldActive.Value && IsAlive;
        if (shieldVisual == null || shown == m_ShieldShown) return;
        m_ShieldShown = shown;
        shieldVisual.SetActive(shown);
    }
}
