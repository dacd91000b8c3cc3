using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Director;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Physics;
using Morrowgate.Platform.Render;
using Morrowgate.Session;

namespace Morrowgate.Heroes;

/// <summary>
/// The networked hero of one player, spawned by the session as that player's object. It carries the hero's
/// replicated state (chosen hero, super charge, boon modifiers and offers) and keeps the registry of every hero
/// on this device. The owner walks it with the character mover from the input hub; the replicated transform
/// carries the owner's position to everyone. The server owns every rule and moves a hero only by asking its
/// owner (<see cref="TeleportOwnerRpc"/>, <see cref="DashOwnerRpc"/>).
/// </summary>
public sealed partial class HeroController : NetworkBehaviour, ILocalHero
{
    public const uint ChooseBoonRpcId = 4013272083;
    public const uint FireRpcId = 1364719789;
    public const uint FireVisualRpcId = 545163744;
    public const uint SuperRpcId = 428962279;
    public const uint SuperFxRpcId = 1035775749;
    public const uint TeleportOwnerRpcId = 1629277393;
    public const uint DashOwnerRpcId = 2322522820;

    /// <summary>Every spawned hero on this device, in order of spawning.</summary>
    public static readonly List<HeroController> All = new();

    /// <summary>The hero owned by this device, or none.</summary>
    public static HeroController? Local { get; private set; }

    /// <summary>The living hero nearest to the point in a straight line, the first spawned on ties; none if all are down.</summary>
    public static HeroController? NearestLiving(Vector3 point)
    {
        HeroController? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < All.Count; i++)
        {
            var hero = All[i];
            if (hero.Health is not { IsDead: false }) continue;
            float d2 = Vector3.DistanceSquared(point, hero.Position);
            if (d2 < bestDistance)
            {
                bestDistance = d2;
                best = hero;
            }
        }
        return best;
    }

    static readonly int s_BaseColorId = MaterialProperties.PropertyToId(MaterialProperties.BaseColorName);

    public NetVar<int> ExtraProjectiles { get; }
    public NetVar<float> FanAngle { get; }
    public NetVar<int> Ricochets { get; }
    public NetVar<bool> Piercing { get; }
    public NetVar<float> DamageBonus { get; }
    public NetVar<float> AttackSpeedBonus { get; }
    public NetVar<float> Lifesteal { get; }
    public NetVar<float> ChargeBonus { get; }
    public NetVar<float> TeamAura { get; }
    public NetVar<int> OfferA { get; }
    public NetVar<int> OfferB { get; }
    public NetVar<int> OfferC { get; }
    public NetVar<int> OfferRoom { get; }
    public NetVar<bool> BoonChosen { get; }

    /// <summary>Index of the chosen hero; the session sets it before the hero is spawned.</summary>
    public NetVar<int> HeroIndex { get; }

    /// <summary>Super charge, 0 to 1.</summary>
    public NetVar<float> SuperCharge { get; }

    /// <summary>The boon taken for <see cref="OfferRoom"/> (an index into the content's boons); −1 while none.</summary>
    public NetVar<int> ChosenBoon { get; }

    /// <summary>The visible body: scaled by the hero's size, tipped over when dead.</summary>
    public SceneObject? body;

    /// <summary>Renderers that take the hero's colour.</summary>
    public MeshRenderer?[]? tintRenderers;

    /// <summary>The aim line shown while aiming.</summary>
    public LineRenderer? aimIndicator;

    public float gravity = -25f;

    /// <summary>Each frame the hero covers this × Δt of its remaining turn.</summary>
    public float turnSpeed = 20f;

    /// <summary>Raised each time this device spawns a volley for this hero.</summary>
    public event Action? Fired;

    bool m_AnimatedDeath;
    CharacterMover? m_Controller;
    NetworkTransform? m_ReplicatedTransform;
    Vector3 m_Facing = Vector3.UnitZ;
    float m_VerticalVelocity;
    float m_Ammo;
    float m_ServerAmmo;
    bool m_Dashing;
    Vector3 m_DashStart, m_DashTarget;
    float m_DashElapsed, m_DashDuration;
    bool m_ServerSubscribed;
    bool m_InputSubscribed;

    public Health? Health { get; private set; }

    /// <summary>The player's name shown for this hero: clean, the same on every peer, "Joueur" until it arrives.</summary>
    public string PlayerName => GetComponent<HeroName>()?.PlayerName.Value ?? PlayerNameRules.Fallback;

    HeroRunRecord? m_RunRecord;

    /// <summary>What this hero did this expedition (none on a hero built without one).</summary>
    public HeroRunRecord? RunRecord => m_RunRecord ??= GetComponent<HeroRunRecord>();
    public HeroDefinition? Definition { get; private set; }

    /// <summary>Owner-side shots available, shown by the ammo bar.</summary>
    public float Ammo => m_Ammo;

    /// <summary>Last aim or move direction: horizontal, unit length.</summary>
    public Vector3 Facing => m_Facing;

    public Vector3 Position => SceneObject.Position;

    /// <summary>An animated model plays its own death pose: the body is then never tipped over.</summary>
    public bool AnimatedDeath
    {
        get => m_AnimatedDeath;
        set
        {
            m_AnimatedDeath = value;
            RefreshAliveVisual();
        }
    }

    /// <summary>Owner-side vertical speed, metres per second.</summary>
    internal float VerticalVelocity
    {
        get => m_VerticalVelocity;
        set => m_VerticalVelocity = value;
    }

    internal bool IsDashing => m_Dashing;

    internal float ServerAmmo => m_ServerAmmo;

    /// <summary>Tools and tests: sets both ammunition counts, as a volley would spend them.</summary>
    internal void SetAmmo(float owner, float server)
    {
        m_Ammo = owner;
        m_ServerAmmo = server;
    }

    public HeroController()
    {
        ExtraProjectiles = Var(0);
        FanAngle = Var(0f);
        Ricochets = Var(0);
        Piercing = Var(false);
        DamageBonus = Var(0f);
        AttackSpeedBonus = Var(0f);
        Lifesteal = Var(0f);
        ChargeBonus = Var(0f);
        TeamAura = Var(0f);
        OfferA = Var(-1);
        OfferB = Var(-1);
        OfferC = Var(-1);
        OfferRoom = Var(0);
        BoonChosen = Var(true);
        HeroIndex = Var(0);
        SuperCharge = Var(0f);
        ChosenBoon = Var(-1);

        RegisterRpc(ChooseBoonRpcId, RpcPermission.OwnerOnly, RpcDestination.Server, OnChooseBoon);
        RegisterRpc(FireRpcId, RpcPermission.OwnerOnly, RpcDestination.Server, OnFire);
        RegisterRpc(FireVisualRpcId, RpcPermission.ServerOnly, RpcDestination.ClientsExceptHost, OnFireVisual);
        RegisterRpc(SuperRpcId, RpcPermission.OwnerOnly, RpcDestination.Server, OnSuper);
        RegisterRpc(SuperFxRpcId, RpcPermission.ServerOnly, RpcDestination.Everyone, OnSuperFx);
        RegisterRpc(TeleportOwnerRpcId, RpcPermission.ServerOnly, RpcDestination.Owner, OnTeleportOwner);
        RegisterRpc(DashOwnerRpcId, RpcPermission.ServerOnly, RpcDestination.Owner, OnDashOwner);
    }

    public override void OnCreate() => FindParts();

    void FindParts()
    {
        m_Controller ??= GetComponent<CharacterMover>();
        m_ReplicatedTransform ??= GetComponent<NetworkTransform>();
        Health ??= GetComponent<Health>();
    }

    // ---- lifecycle ----

    public override void OnNetworkSpawn()
    {
        FindParts();
        All.Add(this);
        ApplyDefinition(HeroIndex.Value);
        HeroIndex.OnValueChanged += OnHeroIndexChanged;
        if (Health != null) Health.Current.OnValueChanged += OnHealthChanged;
        if (IsServer && Health != null)
        {
            Health.Died += OnHeroDied;
            m_ServerSubscribed = true;
            if (Definition != null) Health.SetMaxHealth(Definition.maxHealth, true);
        }
        TrustOwner();
        if (IsOwner)
        {
            Local = this;
            LocalHero.Set(this);
            InputHub.AttackReleased += OnAttackReleased;
            InputHub.SuperPressed += OnSuperPressed;
            m_InputSubscribed = true;
        }
        RefreshAliveVisual();
    }

    public override void OnNetworkDespawn()
    {
        All.Remove(this);
        HeroIndex.OnValueChanged -= OnHeroIndexChanged;
        if (Health != null)
        {
            Health.Current.OnValueChanged -= OnHealthChanged;
            if (m_ServerSubscribed) Health.Died -= OnHeroDied;
        }
        m_ServerSubscribed = false;
        if (m_InputSubscribed)
        {
            InputHub.AttackReleased -= OnAttackReleased;
            InputHub.SuperPressed -= OnSuperPressed;
            m_InputSubscribed = false;
        }
        StopDash();
        StopTrustingOwner();
        if (Local == this) Local = null;
        LocalHero.Clear(this);
    }

    public override void OnDestroy()
    {
        // Torn down without a despawn (a scene reset): leave no stale entry or handler behind.
        if (All.Contains(this) || m_InputSubscribed || Local == this) OnNetworkDespawn();
    }

    void OnHeroIndexChanged(int previous, int current) => ApplyDefinition(current);

    void OnHealthChanged(float previous, float current) => RefreshAliveVisual();

    void OnHeroDied(Health health, HeroController? source) => GameDirector.Instance?.NotifyHeroDown();

    /// <summary>Tells the visuals a volley left this hero on this device; the volley spawner calls it.</summary>
    internal void RaiseFired() => Fired?.Invoke();

    /// <summary>Applies a hero record to looks and ammunition; on every device, and again when the index changes.</summary>
    internal void ApplyDefinition(int index)
    {
        Definition = GameSession.Config?.GetHero(index);
        if (Definition == null) return;
        m_ServerAmmo = m_Ammo = Definition.attack.maxAmmo;
        TrustOwner();
        if (body != null) body.LocalScale = new Vector3(Definition.bodyScale);
        if (tintRenderers == null) return;
        for (int i = 0; i < tintRenderers.Length; i++)
        {
            var renderer = tintRenderers[i];
            if (renderer == null || !renderer.IsAlive) continue;
            // Keep whatever else the renderer holds (a flash in progress); only the colour is the hero's.
            renderer.Properties.SetColor(s_BaseColorId, Definition.color);
        }
    }

    /// <summary>Upright while alive (or while an animated model shows its own death); lying flat when dead.</summary>
    void RefreshAliveVisual()
    {
        if (body == null || Health == null) return;
        bool upright = Health.Current.Value > 0f || m_AnimatedDeath;
        body.LocalRotation = upright ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    }

    // ---- rules owned by the server ----

    /// <summary>Outgoing damage factor: own damage boons plus the aura of every other living hero within 6 m.</summary>
    public float DamageMultiplier
    {
        get
        {
            float factor = 1f + DamageBonus.Value;
            var position = SceneObject.Position;
            for (int i = 0; i < All.Count; i++)
            {
                var other = All[i];
                if (other == this || other.Health == null || other.Health.IsDead) continue;
                if (Vector3.DistanceSquared(other.SceneObject.Position, position) <= AuraRadiusSquared) factor += other.TeamAura.Value;
            }
            return factor;
        }
    }

    /// <summary>Server: charges the super by damage dealt or healing done; a full super holds at 1.</summary>
    public void AddSuperCharge(float amount)
    {
        if (!CanWriteVariables || Definition == null || Definition.superChargeAmount <= 0f || !(amount > 0f)) return;
        SuperCharge.Value = MathF.Min(1f, SuperCharge.Value + (1f + ChargeBonus.Value) * amount / Definition.superChargeAmount);
    }

    // ---- calls made by this device ----

    /// <summary>Owner: picks one of the offered boons for that room.</summary>
    public void ChooseBoonRpc(int room, int boonIndex)
    {
        var writer = BeginRpc();
        writer.WriteVarInt(room);
        writer.WriteVarInt(boonIndex);
        SendRpc(ChooseBoonRpcId, writer);
    }

    public void FireRpc(Vector3 origin, Vector3 direction) => SendTwoVectors(FireRpcId, origin, direction);

    public void FireVisualRpc(Vector3 origin, Vector3 direction) => SendTwoVectors(FireVisualRpcId, origin, direction);

    public void SuperRpc(Vector3 direction)
    {
        var writer = BeginRpc();
        writer.WriteVector3(direction);
        SendRpc(SuperRpcId, writer);
    }

    public void SuperFxRpc(Vector3 origin, Vector3 direction) => SendTwoVectors(SuperFxRpcId, origin, direction);

    void SendTwoVectors(uint id, Vector3 a, Vector3 b)
    {
        var writer = BeginRpc();
        writer.WriteVector3(a);
        writer.WriteVector3(b);
        SendRpc(id, writer);
    }

    // ---- handlers ----

    static bool TryReadTwoVectors(NetReader reader, out Vector3 a, out Vector3 b)
    {
        b = default;
        return reader.TryReadVector3(out a) && reader.TryReadVector3(out b) && reader.AtEnd;
    }

    internal static void ResetStatics()
    {
        All.Clear();
        Local = null;
    }
}
