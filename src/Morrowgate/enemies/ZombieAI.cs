using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Animation;
using Morrowgate.Platform.Navigation;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Physics;
using Morrowgate.Platform.Render;
using Morrowgate.Presentation;
using Morrowgate.Session;

namespace Morrowgate.Enemies;

/// <summary>
/// The networked zombie. Only the server thinks for it (target, path, attacks, death, despawn); every peer shows
/// it from its position and its two replicated variables, the kind and the elite modifier, which choose its
/// model, size and aura. The static <see cref="Active"/> list and the corpse ring are shared by all zombies.
/// </summary>
public sealed partial class ZombieAI : NetworkBehaviour, IIncomingDamageFilter, IDamageListener
{
    public const uint LeapVisualRpcId = 3574965422;
    public const uint EffectRpcId = 1371662213;
    public const uint TelegraphRpcId = 697747355;

    public const float EliteScale = 1.4f;
    public const float EliteHealthFactor = 3f;
    const float StoppingDistance = 0.5f;
    const float FirstAttackDelay = 1f;
    const float DespawnAfterDeath = 0.6f;
    const float DespawnAfterAnimatedDeath = 1f;

    static readonly EnemyDefinition s_FallbackDefinition = new();

    /// <summary>Every spawned zombie on this peer, in spawn order.</summary>
    // Room for a whole horde from the start: a zombie joining in mid-fight never grows the list.
    public static readonly List<ZombieAI> Active = new(256);

    /// <summary>Visual root: tipped over on death when no animated model is active.</summary>
    public SceneObject? body;

    /// <summary>Parent of one model per enemy kind, in the content's order.</summary>
    public SceneObject? variants;

    /// <summary>Builds the model of kind i into the empty holder child i of <see cref="variants"/> when it is first shown.</summary>
    public Action<SceneObject, int>? buildVariant;

    /// <summary>Elite aura, shown in the colour of the modifier.</summary>
    public MeshRenderer? aura;

    /// <summary>The look handed to the enemy effect pool (warnings, shots, puddles, beams).</summary>
    public RenderMaterial? effectMaterial;

    public NetVar<int> DefinitionIndex { get; }
    public NetVar<EliteModifier> Modifier { get; }

    public Health? Health { get; private set; }

    NavAgent? m_Agent;
    Collider? m_Collider;
    bool m_Subscribed;
    bool m_ServerSubscribed;
    bool m_ModelActive;
    CharacterFx? m_Fx;
    EnemyAnimator? m_Animator;
    HealthBar? m_Bar;
    static int s_Spawns;

    /// <summary>Zombies spawned on this peer since the program started (a reused one counts again).</summary>
    public static int Spawns => s_Spawns;

    // Built once: a method group turned into a delegate at each subscribe and unsubscribe would allocate per zombie.
    readonly Action<float, float> m_OnHealthChanged;
    readonly Action<int, int> m_OnKindChanged;
    readonly Action<EliteModifier, EliteModifier> m_OnModifierChanged;
    readonly Action<Health, HeroController?> m_OnDied;

    public ZombieAI()
    {
        DefinitionIndex = Var(0);
        Modifier = Var(EliteModifier.None);
        m_OnHealthChanged = OnHealthChanged;
        m_OnKindChanged = OnKindChanged;
        m_OnModifierChanged = OnModifierChanged;
        m_OnDied = OnDied;
        RegisterRpc(LeapVisualRpcId, RpcPermission.ServerOnly, RpcDestination.Everyone, OnLeapVisual);
        RegisterRpc(EffectRpcId, RpcPermission.ServerOnly, RpcDestination.Everyone, OnEffect);
        RegisterRpc(TelegraphRpcId, RpcPermission.ServerOnly, RpcDestination.Everyone, OnTelegraph);
    }

    /// <summary>The zombie's kind, its index clamped into the content's list (a default kind without content).</summary>
    public EnemyDefinition Definition
    {
        get
        {
            var enemies = GameSession.Config?.enemies;
            if (enemies == null || enemies.Count == 0) return s_FallbackDefinition;
            return enemies[Math.Clamp(DefinitionIndex.Value, 0, enemies.Count - 1)] ?? s_FallbackDefinition;
        }
    }

    public bool IsElite => Modifier.Value != EliteModifier.None;

    /// <summary>A dead exploder whose blast is still to come counts as living for the room.</summary>
    public bool PendingExplosion => m_Exploding && !m_ExplosionDone;

    public NavAgent? Agent => m_Agent;

    /// <summary>Whether the shown model animates itself (then the body is not tipped over on death).</summary>
    public bool ModelActive => m_ModelActive;

    public override void OnCreate() => FindParts();

    void FindParts()
    {
        Health ??= GetComponent<Health>();
        m_Agent ??= GetComponent<NavAgent>();
        m_Collider ??= GetComponent<Collider>();
        m_Fx ??= GetComponent<CharacterFx>();
        m_Animator ??= GetComponent<EnemyAnimator>();
        m_Bar ??= GetComponent<HealthBar>();
    }

    // ---- spawn and despawn ----

    public override void OnNetworkSpawn()
    {
        FindParts();
        m_Life++;
        s_Spawns++;
        ResetAbilityState();
        Active.Add(this);
        if (Health != null) Health.Current.OnValueChanged += m_OnHealthChanged;
        DefinitionIndex.OnValueChanged += m_OnKindChanged;
        Modifier.OnValueChanged += m_OnModifierChanged;
        m_Subscribed = true;
        ApplyVisual();
        EnemyEffects.Prewarm(effectMaterial);

        if (!IsServer)
        {
            if (m_Agent != null) m_Agent.Enabled = false;
            return;
        }
        var definition = Definition;
        if (m_Agent != null)
        {
            m_Agent.Enabled = true;
            m_Agent.Warp(SceneObject.Position);
            m_Agent.Speed = definition.speed;
            m_Agent.StoppingDistance = StoppingDistance;
        }
        if (Health != null)
        {
            Health.Died += m_OnDied;
            m_ServerSubscribed = true;
            Health.SetMaxHealth(definition.maxHealth * (IsElite ? EliteHealthFactor : 1f), true);
        }
        double now = GameTime.Time;
        m_NextAttack = now + (definition.ability == EnemyAbilityKind.Revive ? definition.cooldown : FirstAttackDelay);
    }

    public override void OnNetworkDespawn()
    {
        Active.Remove(this);
        if (m_Subscribed)
        {
            if (Health != null) Health.Current.OnValueChanged -= m_OnHealthChanged;
            DefinitionIndex.OnValueChanged -= m_OnKindChanged;
            Modifier.OnValueChanged -= m_OnModifierChanged;
            m_Subscribed = false;
        }
        if (m_ServerSubscribed && Health != null) Health.Died -= m_OnDied;
        m_ServerSubscribed = false;
    }

    public override void OnDestroy()
    {
        // Torn down without a despawn (a scene reset): leave no stale entry behind.
        if (m_Subscribed || Active.Contains(this)) OnNetworkDespawn();
    }

    void OnKindChanged(int previous, int current) => ApplyVisual();

    void OnModifierChanged(EliteModifier previous, EliteModifier current) => ApplyVisual();

    /// <summary>Server, right after spawning: the room's multipliers on health and speed.</summary>
    public void Setup(float healthMultiplier, float speedMultiplier)
    {
        if (!IsServer) return;
        var definition = Definition;
        Health?.SetMaxHealth(definition.maxHealth * healthMultiplier * (IsElite ? EliteHealthFactor : 1f), true);
        m_SpeedMultiplier = speedMultiplier;
        if (m_Agent != null) m_Agent.Speed = definition.speed * speedMultiplier;
    }

    // ---- appearance (every peer) ----

    /// <summary>Shows the model of the kind, the elite's size and its aura.</summary>
    public void ApplyVisual()
    {
        int index = DefinitionIndex.Value;
        if (variants != null)
        {
            var children = variants.Children;
            if (buildVariant != null && (uint)index < (uint)children.Count && children[index].Children.Count == 0)
                buildVariant(children[index], index);
            for (int i = 0; i < children.Count; i++) children[i].SetActive(i == index);
        }
        BindActiveVariant(index);
        SceneObject.LocalScale = new Vector3(IsElite ? EliteScale : 1f);
        if (aura != null)
        {
            aura.Visible = IsElite;
            aura.Properties.BaseColor = AuraColor(Modifier.Value);
        }
        PoseBody();
    }

    // The shown model goes to the procedural animation and, when it brings its own controller, to the driver:
    // then it animates itself, model mode is on and the body is never tipped over.
    void BindActiveVariant(int index)
    {
        if (variants == null || variants.Children.Count == 0) return;
        var child = variants.Children[Math.Clamp(index, 0, variants.Children.Count - 1)];
        var controller = child.GetComponentInChildren<Animator>();
        m_ModelActive = controller != null;
        m_Fx ??= GetComponent<CharacterFx>();
        m_Animator ??= GetComponent<EnemyAnimator>();
        if (m_Fx != null)
        {
            m_Fx.Rebind(child);
            m_Fx.SetModelMode(m_ModelActive);
        }
        m_Animator?.SetAnimator(controller);
        if (m_ModelActive && body != null) body.LocalRotation = Quaternion.Identity;
    }

    public static Rgba AuraColor(EliteModifier modifier) => modifier switch
    {
        EliteModifier.Armored => new Rgba(0f, 1f, 1f, 1f),
        EliteModifier.Enraged => new Rgba(1f, 0f, 0f, 1f),
        EliteModifier.Vampire => new Rgba(1f, 0f, 1f, 1f),
        EliteModifier.Poisoner => new Rgba(0f, 1f, 0f, 1f),
        _ => new Rgba(0f, 0f, 0f, 0f),
    };

    void OnHealthChanged(float previous, float current) => PoseBody();

    // Lying on its back once dead, unless a model animates its own fall. A health not given yet (a maximum of 0,
    // as a client may see for a moment at spawn) is not a death.
    void PoseBody()
    {
        if (body == null || m_ModelActive || Health == null) return;
        bool dead = Health.Max.Value > 0f && Health.Current.Value <= 0f;
        body.LocalRotation = dead ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f) : Quaternion.Identity;
    }

    // ---- what other parts call (server) ----

    /// <summary>Forces the target onto the taunter for that many seconds; the next frame retargets.</summary>
    public void Taunt(HeroController taunter, float duration)
    {
        if (!IsServer) return;
        m_Taunter = taunter;
        m_TauntUntil = GameTime.Time + duration;
        m_NextRetarget = 0f;
    }

    /// <summary>Pushes the zombie along the walkable floor, unless it stands still casting.</summary>
    public void Knockback(Vector3 offset)
    {
        if (!IsServer || m_Agent is not { IsActiveAndEnabled: true, IsOnNavMesh: true } || m_Casting) return;
        if (!GameMath.IsFinite(offset)) return;
        m_Agent.Move(offset);
    }

    /// <summary>An armoured elite takes half of what a hero deals it from the front.</summary>
    public float ModifyIncomingDamage(float damage, HeroController? source)
    {
        if (Modifier.Value != EliteModifier.Armored || source == null) return damage;
        var toSource = GameMath.SafeNormalize(GameMath.Horizontal(source.Position - SceneObject.Position));
        var forward = GameMath.Horizontal(SceneObject.Forward);
        return Vector3.Dot(forward, toSource) > 0f ? damage * 0.5f : damage;
    }

    /// <summary>A hard enough hit breaks a reviver's cast; it moves again at once.</summary>
    public void OnDamaged(float applied)
    {
        if (!IsServer || !m_Casting || Definition.ability != EnemyAbilityKind.Revive) return;
        if (applied < Definition.interruptDamage) return;
        m_Casting = false;
        m_Corpse = -1;
        ResumeMovement();
    }

    /// <summary>A vampire heals by a share of the damage it dealt, while it lives.</summary>
    public void Lifesteal(float dealt)
    {
        if (!IsServer || Modifier.Value != EliteModifier.Vampire || Health is not { IsDead: false }) return;
        Health.Heal(dealt * VampireShare, null);
    }

    public const float VampireShare = 0.3f;

    /// <summary>Walks again after standing still (a cast, an interruption); the next frame retargets.</summary>
    public void ResumeMovement()
    {
        if (m_Agent is { IsActiveAndEnabled: true, IsOnNavMesh: true }) m_Agent.IsStopped = false;
        m_NextRetarget = 0f;
    }

    // ---- death ----

    void OnDied(Health health, HeroController? killer)
    {
        killer?.RunRecord?.AddKill();
        if (!PendingExplosion) m_Casting = false;
        m_Leaping = false;
        m_Corpse = -1;
        if (m_Collider != null) m_Collider.Enabled = false;
        if (m_Agent is { IsActiveAndEnabled: true, IsOnNavMesh: true }) m_Agent.IsStopped = true;
        // An exploder that dies before its blast still blows up; the blast then records the corpse.
        if (Definition.ability != EnemyAbilityKind.Explode || m_ExplosionDone) RecordCorpse();
        else StartExplosion();
        m_DespawnAt = GameTime.Time + (m_ModelActive ? DespawnAfterAnimatedDeath : DespawnAfterDeath);
    }

    /// <summary>Server: removes the zombie from every peer; its object goes back to the pool of its kind.</summary>
    public void DespawnAndDestroy()
    {
        if (NetworkObject is { IsSpawned: true } obj) obj.Despawn(true);
        else SceneObject.Destroy();
    }

    internal static void ResetStatics()
    {
        Active.Clear();
        ClearCorpses();
        ResetAbilityCounts();
        s_Spawns = 0;
    }
}
