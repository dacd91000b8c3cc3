using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Heroes;

/// <summary>
/// The networked hero of one player, spawned by the session as that player's object. It carries the hero's
/// replicated state (chosen hero, super charge, boon modifiers and offers) and keeps the registry of every hero
/// on this device. The owner moves it; the server owns every rule and moves it only by asking the owner.
/// </summary>
public sealed class HeroController : NetworkBehaviour, ILocalHero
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
    public NetVar<float> SuperCharge { get; }

    public SceneObject? body;
    public float gravity = -25f;
    public float turnSpeed = 20f;

    NetworkTransform? m_ReplicatedTransform;
    Vector3 m_Facing = Vector3.UnitZ;
    float m_Ammo;
    float m_ServerAmmo;

    public HeroDefinition? Definition { get; private set; }
    public Health? Health { get; private set; }
    public float Ammo => m_Ammo;
    public Vector3 Facing => m_Facing;
    public Vector3 Position => SceneObject.Position;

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

        RegisterRpc(ChooseBoonRpcId, RpcPermission.OwnerOnly, RpcDestination.Server, OnChooseBoon);
        RegisterRpc(FireRpcId, RpcPermission.OwnerOnly, RpcDestination.Server, OnFire);
        RegisterRpc(FireVisualRpcId, RpcPermission.ServerOnly, RpcDestination.ClientsExceptHost, OnFireVisual);
        RegisterRpc(SuperRpcId, RpcPermission.OwnerOnly, RpcDestination.Server, OnSuper);
        RegisterRpc(SuperFxRpcId, RpcPermission.ServerOnly, RpcDestination.Everyone, OnSuperFx);
        RegisterRpc(TeleportOwnerRpcId, RpcPermission.ServerOnly, RpcDestination.Owner, OnTeleportOwner);
        RegisterRpc(DashOwnerRpcId, RpcPermission.ServerOnly, RpcDestination.Owner, OnDashOwner);
    }

    public override void OnCreate()
    {
        m_ReplicatedTransform = GetComponent<NetworkTransform>();
        Health = GetComponent<Health>();
    }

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
                if (System.Numerics.Vector3.DistanceSquared(other.SceneObject.Position, position) <= 36f) factor += other.TeamAura.Value;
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

    public override void OnNetworkSpawn()
    {
        All.Add(this);
        ApplyDefinition(HeroIndex.Value);
        HeroIndex.OnValueChanged += OnHeroIndexChanged;
        if (IsOwner)
        {
            Local = this;
            LocalHero.Set(this);
        }
    }

    public override void OnNetworkDespawn()
    {
        All.Remove(this);
        HeroIndex.OnValueChanged -= OnHeroIndexChanged;
        if (Local == this) Local = null;
        LocalHero.Clear(this);
    }

    public override void OnDestroy()
    {
        // Torn down without a despawn (a scene reset): leave no stale entry behind.
        if (All.Contains(this)) OnNetworkDespawn();
    }

    void OnHeroIndexChanged(int previous, int current) => ApplyDefinition(current);

    void ApplyDefinition(int index)
    {
        Definition = GameSession.Config?.GetHero(index);
        if (Definition == null) return;
        m_ServerAmmo = m_Ammo = Definition.attack.maxAmmo;
        if (body != null) body.LocalScale = new Vector3(Definition.bodyScale);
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

    /// <summary>Server: asks the owner to jump its hero there (every peer snaps instead of sliding).</summary>
    public void TeleportOwnerRpc(Vector3 position)
    {
        var writer = BeginRpc();
        writer.WriteVector3(position);
        SendRpc(TeleportOwnerRpcId, writer);
    }

    public void DashOwnerRpc(Vector3 target, float duration)
    {
        var writer = BeginRpc();
        writer.WriteVector3(target);
        writer.WriteFloat(duration);
        SendRpc(DashOwnerRpcId, writer);
    }

    void SendTwoVectors(uint id, Vector3 a, Vector3 b)
    {
        var writer = BeginRpc();
        writer.WriteVector3(a);
        writer.WriteVector3(b);
        SendRpc(id, writer);
    }

    // ---- handlers ----

    void OnChooseBoon(NetReader reader, ulong sender)
    {
        if (!reader.TryReadVarInt32(out int room) || !reader.TryReadVarInt32(out int boon) || !reader.AtEnd)
        {
            reader.Reject();
            return;
        }
        // A late, duplicate or foreign choice is ignored; applying the boon itself comes with the boons.
        if (BoonChosen.Value || room != OfferRoom.Value) return;
        if (boon < 0 || (boon != OfferA.Value && boon != OfferB.Value && boon != OfferC.Value)) return;
        BoonChosen.Value = true;
    }

    void OnFire(NetReader reader, ulong sender)
    {
        if (!TryReadTwoVectors(reader, out _, out _)) reader.Reject();
    }

    void OnFireVisual(NetReader reader, ulong sender)
    {
        if (!TryReadTwoVectors(reader, out _, out _)) reader.Reject();
    }

    void OnSuper(NetReader reader, ulong sender)
    {
        if (!reader.TryReadVector3(out _) || !reader.AtEnd) reader.Reject();
    }

    void OnSuperFx(NetReader reader, ulong sender)
    {
        if (!TryReadTwoVectors(reader, out _, out _)) reader.Reject();
    }

    void OnTeleportOwner(NetReader reader, ulong sender)
    {
        if (!reader.TryReadVector3(out var position) || !reader.AtEnd)
        {
            reader.Reject();
            return;
        }
        if (m_ReplicatedTransform != null) m_ReplicatedTransform.Teleport(position, SceneObject.Rotation);
        else SceneObject.Position = position;
    }

    void OnDashOwner(NetReader reader, ulong sender)
    {
        if (!reader.TryReadVector3(out _) || !reader.TryReadFloat(out _) || !reader.AtEnd) reader.Reject();
    }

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
