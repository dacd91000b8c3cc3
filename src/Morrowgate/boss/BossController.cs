using System.Collections;
using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Navigation;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Render;
using Morrowgate.Presentation;

namespace Morrowgate.Boss;

/// <summary>
/// Brutus, the boss of the last room: a huge zombie that only the server thinks for. Its brain chases the nearest
/// hero and slams, charges or summons; the controller scales its health with the heroes, enrages it at low
/// health, schedules the summons at their thresholds, raises the crystal shield once, and on its death restores
/// the heroes and clears the room. Every peer shows it from its replicated state and six calls that carry the
/// warnings and the blows.
/// </summary>
public sealed partial class BossController : NetworkBehaviour, IShieldLimiter, IBossStatus
{
    public const uint ShieldArrivalRpcId = 849661329;
    public const uint SlamTelegraphRpcId = 3987562837;
    public const uint SlamImpactRpcId = 3781577542;
    public const uint ChargeTelegraphRpcId = 3571546026;
    public const uint ChargeEndRpcId = 1303634140;
    public const uint SummonRpcId = 4177604899;

    public const float DefaultSpeed = 2.2f;
    public const float DefaultDespawnDelay = 2.5f;
    public const float DefaultCrystalWindowSeconds = 3f;
    public const string NoNavMeshWarning = "[Boss] Aucun NavMesh à moins de 5 m du point d'apparition : le boss restera immobile.";
    const float NavSearchDistance = 5f;
    const float TintPull = 0.55f;
    const float EnragedBodyScale = 1.08f;
    static readonly Rgba s_FallbackTint = new(1f, 0.25f, 0.2f, 1f);

    /// <summary>The spawned boss on this peer, or none.</summary>
    public static BossController? Current { get; private set; }

    /// <summary>Raised on every peer with the boss when it spawns (the boss banner listens).</summary>
    public static event Action<BossController>? Spawned;

    /// <summary>Shown while the shield is up.</summary>
    public SceneObject? shieldVisual;

    /// <summary>Name used when the definition has none.</summary>
    public string displayName = "Brutus le Roi Zombie";

    /// <summary>The boss's tuning; without it the boss neither thinks nor scales.</summary>
    public BossDefinition? definition;

    /// <summary>Visual root: laid down on death unless an animation plays the fall; grown a little when enraged.</summary>
    public SceneObject? body;

    /// <summary>Set by an animation driver that plays the boss's fall itself; the body is then left alone.</summary>
    public bool animatedBody;

    /// <summary>Look of the ground warnings; none takes the warnings' own.</summary>
    public RenderMaterial? telegraphMaterial;

    /// <summary>Renderers pulled towards the enrage tint.</summary>
    public MeshRenderer?[]? tintRenderers;

    public NetVar<bool> ShieldActive { get; }
    public NetVar<int> CrystalsRequired { get; }
    public NetVar<int> CrystalsBroken { get; }

    /// <summary>End of the current breaking window in server time, 0 when none is open.</summary>
    public NetVar<float> CrystalWindowEnd { get; }
    public NetVar<bool> Enraged { get; }

    /// <summary>What the brain is doing, for animation and the interface.</summary>
    public NetVar<BossBrainState> BrainState { get; }

    /// <summary>
    /// Raised on every peer when a slam or a charge is announced, with its warning time: an animation winds up
    /// over it so the blow falls when the warning ends.
    /// </summary>
    public event Action<BossController, float>? AttackQueued;

    NavAgent? m_Agent;
    BossAnimator? m_Animator;
    Rgba[]? m_BaseColors;
    readonly MaterialProperties m_Block = new();
    Routine? m_Brain;
    HeroController? m_Target;
    int m_NextSummon;
    // A count, not a flag: two thresholds crossed while the brain is busy still give two summons.
    int m_SummonsPending;
    int m_AttackIndex;
    float m_SpeedFactor = 1f;
    float m_PendingMaxHealth;
    bool m_Subscribed;
    bool m_ServerSubscribed;

    readonly Action<float, float> m_OnHealthChanged;
    readonly Action<bool, bool> m_OnEnragedChanged;
    readonly Action<Health, HeroController?> m_OnDied;

    public BossController()
    {
        ShieldActive = Var(false);
        CrystalsRequired = Var(0);
        CrystalsBroken = Var(0);
        CrystalWindowEnd = Var(0f);
        Enraged = Var(false);
        BrainState = Var(BossBrainState.Waiting);

        RegisterRpc(ShieldArrivalRpcId, RpcPermission.ServerOnly, RpcDestination.Everyone, OnShieldArrival);
        RegisterRpc(SlamTelegraphRpcId, RpcPermission.ServerOnly, RpcDestination.Everyone, OnSlamTelegraph);
        RegisterRpc(SlamImpactRpcId, RpcPermission.ServerOnly, RpcDestination.Everyone, OnSlamImpact);
        RegisterRpc(ChargeTelegraphRpcId, RpcPermission.ServerOnly, RpcDestination.Everyone, OnChargeTelegraph);
        RegisterRpc(ChargeEndRpcId, RpcPermission.ServerOnly, RpcDestination.Everyone, OnChargeEnd);
        RegisterRpc(SummonRpcId, RpcPermission.ServerOnly, RpcDestination.Everyone, OnSummon);

        m_OnHealthChanged = OnHealthChanged;
        m_OnEnragedChanged = OnEnragedChanged;
        m_OnDied = OnDied;
    }

    public string DisplayName => definition is { displayName.Length: > 0 } ? definition.displayName : displayName;

    public Health? Health { get; private set; }

    /// <summary>Its health is above 0 (hides the component's own liveness, which a living boss also has).</summary>
    public new bool IsAlive => base.IsAlive && Health is { Current.Value: > 0f };

    public BossDefinition? Def => definition;

    // What the interface reads, through the status it is handed.
    bool IBossStatus.ShieldActive => ShieldActive.Value;
    int IBossStatus.CrystalsRequired => CrystalsRequired.Value;
    int IBossStatus.CrystalsBroken => CrystalsBroken.Value;
    float IBossStatus.CrystalWindowEnd => CrystalWindowEnd.Value;
    float IBossStatus.CrystalWindowSeconds => definition?.crystalWindowSeconds ?? DefaultCrystalWindowSeconds;

    /// <summary>Navigation speed, faster once enraged.</summary>
    public float Speed => (definition?.moveSpeed ?? DefaultSpeed) * m_SpeedFactor;

    /// <summary>Factor on every warning and rest while enraged.</summary>
    public float TelegraphScale => Enraged.Value && definition != null ? definition.enrageTelegraphMultiplier : 1f;

    // Read by tests and tools.
    internal int NextSummon => m_NextSummon;
    internal bool BrainRunning => m_Brain is { IsRunning: true };
    internal NavAgent? Agent => m_Agent;

    public override void OnCreate()
    {
        FindParts();
        if (tintRenderers == null) return;
        m_BaseColors = new Rgba[tintRenderers.Length];
        for (int i = 0; i < tintRenderers.Length; i++) m_BaseColors[i] = tintRenderers[i]?.Properties.BaseColor ?? Rgba.White;
    }

    void FindParts()
    {
        Health ??= GetComponent<Health>();
        m_Agent ??= GetComponent<NavAgent>();
        m_Animator ??= GetComponent<BossAnimator>();
    }

    /// <summary>
    /// Server, before spawning: the maximum health for that many heroes (at least one counts) and that boss
    /// index. Without a definition the template's health stands.
    /// </summary>
    public void Setup(int players, int bossIndex)
    {
        if (definition == null) return;
        m_PendingMaxHealth = ScaledHealth(definition, players, bossIndex);
    }

    /// <summary>Base health grown by the share per extra hero and the share per boss index.</summary>
    public static float ScaledHealth(BossDefinition definition, int players, int bossIndex) =>
        definition.baseHealth
        * (1f + definition.healthPerExtraPlayer * Math.Max(players - 1, 0))
        * (1f + definition.healthGrowthPerBoss * Math.Max(bossIndex, 0));

    // ---- spawn and despawn ----

    public override void OnNetworkSpawn()
    {
        FindParts();
        Current = this;
        if (Health != null) Health.Current.OnValueChanged += m_OnHealthChanged;
        Enraged.OnValueChanged += m_OnEnragedChanged;
        m_Subscribed = true;
        ApplyTint(Enraged.Value);
        if (Health is { Max.Value: > 0f, Current.Value: <= 0f }) LayDown();

        if (IsServer) ServerSpawn();
        else if (m_Agent != null) m_Agent.Enabled = false;

        Spawned?.Invoke(this);
        BossStatus.Appear(this);
    }

    void ServerSpawn()
    {
        if (Health != null && m_PendingMaxHealth > 0f) Health.SetMaxHealth(m_PendingMaxHealth, true);
        var position = SceneObject.Position;
        if (NavGrid.SampleCurrent(position, NavSearchDistance, out var hit)) position = hit.Position;
        else Log.Warning(NoNavMeshWarning);
        if (m_Agent != null)
        {
            m_Agent.Enabled = true;
            m_Agent.Warp(position);
            m_Agent.Speed = Speed;
        }
        else SceneObject.Position = position;
        if (Health != null)
        {
            Health.Died += m_OnDied;
            m_ServerSubscribed = true;
        }
        if (definition != null) m_Brain = StartRoutine(Brain());
    }

    public override void OnNetworkDespawn()
    {
        if (Current == this) Current = null;
        BossStatus.Vanish(this);
        if (m_Subscribed)
        {
            if (Health != null) Health.Current.OnValueChanged -= m_OnHealthChanged;
            Enraged.OnValueChanged -= m_OnEnragedChanged;
            m_Subscribed = false;
        }
        if (m_ServerSubscribed && Health != null) Health.Died -= m_OnDied;
        m_ServerSubscribed = false;
        StopBrain();
        if (IsServer) CleanupCrystals();
        s_Dangers.Clear();
    }

    public override void OnDestroy()
    {
        // Torn down without a despawn (a scene reset): leave no stale boss behind.
        if (Current == this || m_Subscribed) OnNetworkDespawn();
    }

    // ---- each frame ----

    public override void OnUpdate()
    {
        RefreshShieldVisual();
        if (!IsServer || !IsSpawned || definition == null || Health is not { Current.Value: > 0f } health) return;
        float fraction = health.Normalized;
        UpdateCoopShield(fraction);

        if (!Enraged.Value && fraction <= definition.enrageThreshold)
        {
            Enraged.Value = true;
            m_SpeedFactor = definition.enrageSpeedMultiplier;
            if (m_Agent != null) m_Agent.Speed = Speed;
        }

        // One threshold per frame: a hit across two of them gives two summons on consecutive frames.
        var thresholds = definition.summonThresholds;
        if (thresholds != null && m_NextSummon < thresholds.Length && fraction <= thresholds[m_NextSummon] + FractionSlack)
        {
            m_NextSummon++;
            m_SummonsPending++;
        }
    }

    // The shield stops the health at its threshold times the maximum; float rounding must not leave it a hair above.
    const float FractionSlack = 1e-5f;

    // ---- appearance (every peer) ----

    void OnEnragedChanged(bool previous, bool current) => ApplyTint(current);

    /// <summary>Pulls each tinted renderer 55 % of the way to the enrage tint, and grows the body a little.</summary>
    void ApplyTint(bool enraged)
    {
        if (tintRenderers == null || m_BaseColors == null) return;
        var tint = definition?.enrageTint ?? s_FallbackTint;
        for (int i = 0; i < tintRenderers.Length && i < m_BaseColors.Length; i++)
        {
            var renderer = tintRenderers[i];
            if (renderer == null) continue;
            renderer.GetPropertyBlock(m_Block);
            m_Block.BaseColor = enraged ? Rgba.Lerp(m_BaseColors[i], tint, TintPull) : m_BaseColors[i];
            renderer.SetPropertyBlock(m_Block);
        }
        if (enraged && body != null) body.LocalScale = new Vector3(EnragedBodyScale);
    }

    void OnHealthChanged(float previous, float current)
    {
        if (!(previous > 0f) || current > 0f) return;
        LayDown();
        Ring(SceneObject.Position, 6f, new Rgba(1f, 0.85f, 0.3f, 1f), 0.6f);
        TopDownCamera.Shake(0.8f);
    }

    void LayDown()
    {
        // A model with its own controller plays its fall; ours is laid down.
        if (body != null && !animatedBody && m_Animator?.Controller == null) body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
    }

    /// <summary>An expanding ground ring where something happened (shield, blows, death).</summary>
    static void Ring(Vector3 position, float radius, Rgba color, float duration) => FxPulse.Spawn(position, radius, color, duration);

    // ---- helpers of the brain and the shield (server) ----

    /// <summary>The living hero nearest in a straight line, the first of the registry on ties.</summary>
    public HeroController? PickTarget()
    {
        return HeroController.NearestLiving(SceneObject.Position);
    }

    public float FlatDistance(Vector3 point) => GameMath.HorizontalDistance(SceneObject.Position, point);

    /// <summary>Asks the hero's owner to be thrown that far along the horizontal part of the direction.</summary>
    public static void Knockback(HeroController hero, Vector3 direction, float distance)
    {
        var flat = GameMath.Horizontal(direction);
        float length = flat.Length();
        flat = length > 1e-5f ? flat / length : Vector3.Zero;
        hero.DashOwnerRpc(hero.Position + flat * distance, 0.2f);
    }

    /// <summary>Forgets the path: the boss stands where it is.</summary>
    public void StopMoving()
    {
        if (m_Agent is { IsActiveAndEnabled: true, IsOnNavMesh: true }) m_Agent.ResetPath();
    }

    /// <summary>Stops the brain and the attack it runs; nothing it would still have sent is sent.</summary>
    internal void StopBrain()
    {
        m_Brain?.Stop();
        m_Brain = null;
    }

    /// <summary>Tests and tools: runs one routine of the boss as its brain, so that death stops it as it would the brain.</summary>
    internal Routine RunAsBrain(IEnumerator routine)
    {
        StopBrain();
        m_Brain = StartRoutine(routine);
        return m_Brain;
    }

    /// <summary>Tests and tools: flags a summon as the thresholds would.</summary>
    internal void RequestSummon() => m_SummonsPending++;

    // ---- death (server) ----

    void OnDied(Health health, HeroController? killer)
    {
        killer?.RunRecord?.AddKill();
        CleanupCrystals();
        StopBrain();
        StopMoving();
        BrainState.Value = BossBrainState.Dead;

        // The heroes stand up whole and charged for the last moments of the room.
        var heroes = HeroController.All;
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            if (hero.Health is { } heroHealth)
            {
                if (heroHealth.Current.Value > 0f) heroHealth.Heal(heroHealth.Max.Value, null);
                else heroHealth.Revive(1f);
            }
            hero.SuperCharge.Value = 1f;
        }
        var zombies = ZombieAI.Active;
        for (int i = zombies.Count - 1; i >= 0; i--)
        {
            if (i >= zombies.Count) continue;
            if (zombies[i].Health is { IsDead: false } zombieHealth) zombieHealth.Kill();
        }
        StartRoutine(DespawnLater());
    }

    IEnumerator DespawnLater()
    {
        yield return new WaitForSeconds(definition?.deathDespawnDelay ?? DefaultDespawnDelay);
        if (IsSpawned) DespawnAndDestroy();
    }

    /// <summary>Server: removes the boss from every peer and destroys it.</summary>
    public void DespawnAndDestroy()
    {
        if (NetworkObject is { IsSpawned: true } obj) obj.Despawn(true);
        else SceneObject.Destroy();
    }

    internal static void ResetStatics()
    {
        Current = null;
        Spawned = null;
        s_Dangers.Clear();
        ResetCallCounts();
    }
}
