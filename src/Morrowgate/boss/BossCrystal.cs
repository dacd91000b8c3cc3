using Morrowgate.Combat;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Physics;

namespace Morrowgate.Boss;

/// <summary>
/// A crystal of the boss's shield, fixed where it was spawned. While its health is above 0 it shows and can be
/// hit; a broken one stays spawned but vanishes until the shield's window runs out and stands it up again. Its
/// only replicated state is its <see cref="Combat.Health"/>.
/// </summary>
public sealed class BossCrystal : NetworkBehaviour
{
    /// <summary>The spawned crystals on this peer; hero auto-aim and bots read it.</summary>
    public static readonly List<BossCrystal> Active = new(2);

    /// <summary>Shown while the crystal stands.</summary>
    public SceneObject? visual;

    /// <summary>Enabled while the crystal stands.</summary>
    public Collider? hitCollider;

    public Health? Health { get; private set; }

    bool m_Subscribed;
    bool m_ServerSubscribed;
    readonly Action<float, float> m_OnHealthChanged;
    readonly Action<Health, HeroController?> m_OnDied;

    public BossCrystal()
    {
        m_OnHealthChanged = OnHealthChanged;
        m_OnDied = OnDied;
    }

    public bool IsStanding => Health is { Current.Value: > 0f };

    public override void OnCreate() => Health ??= GetComponent<Health>();

    public override void OnNetworkSpawn()
    {
        Health ??= GetComponent<Health>();
        if (!Active.Contains(this)) Active.Add(this);
        if (Health != null)
        {
            Health.Current.OnValueChanged += m_OnHealthChanged;
            m_Subscribed = true;
            if (IsServer)
            {
                Health.Died += m_OnDied;
                m_ServerSubscribed = true;
            }
        }
        Refresh();
    }

    public override void OnNetworkDespawn()
    {
        Active.Remove(this);
        if (Health != null)
        {
            if (m_Subscribed) Health.Current.OnValueChanged -= m_OnHealthChanged;
            if (m_ServerSubscribed) Health.Died -= m_OnDied;
        }
        m_Subscribed = false;
        m_ServerSubscribed = false;
    }

    public override void OnDestroy()
    {
        if (m_Subscribed || Active.Contains(this)) OnNetworkDespawn();
    }

    void OnHealthChanged(float previous, float current) => Refresh();

    /// <summary>Seen and hittable exactly while standing.</summary>
    void Refresh()
    {
        bool standing = IsStanding;
        if (visual != null && visual.ActiveSelf != standing) visual.SetActive(standing);
        if (hitCollider != null) hitCollider.Enabled = standing;
    }

    void OnDied(Health health, HeroController? killer) => BossController.Current?.CrystalDestroyed(this);

    internal static void ResetStatics() => Active.Clear();
}
