using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Platform.Physics;

namespace Morrowgate.Heroes;

/// <summary>
/// How the server moves a hero: it asks the owner, who dashes along a straight line through the character mover
/// or jumps at once with its collider off, so every peer snaps instead of sliding.
/// </summary>
public sealed partial class HeroController
{
    /// <summary>Server: asks the owner to jump its hero there (every peer snaps instead of sliding).</summary>
    public void TeleportOwnerRpc(Vector3 position)
    {
        if (!GameMath.IsFinite(position)) return;
        m_ReplicatedTransform?.OrderOwnerJump(position);
        var writer = BeginRpc();
        writer.WriteVector3(position);
        SendRpc(TeleportOwnerRpcId, writer);
    }

    /// <summary>Server: asks the owner to dash its hero in a straight line to the target over that many seconds.</summary>
    public void DashOwnerRpc(Vector3 target, float duration)
    {
        if (!GameMath.IsFinite(target) || !float.IsFinite(duration)) return;
        m_ReplicatedTransform?.OrderOwnerMove(target, duration);
        var writer = BeginRpc();
        writer.WriteVector3(target);
        writer.WriteFloat(duration);
        SendRpc(DashOwnerRpcId, writer);
    }

    // ---- dash and teleport, on the owner ----

    // The dash is stepped by the hero itself after each frame's updates, so a push from a slam allocates nothing.
    void StartDash(Vector3 target, float duration)
    {
        StopDash();
        if (!IsActiveAndEnabled) return;
        m_DashStart = SceneObject.Position;
        // The dash keeps the height it began at, whatever the caller aimed at.
        target.Y = m_DashStart.Y;
        m_DashTarget = target;
        m_DashDuration = duration;
        m_DashElapsed = 0f;
        m_Dashing = true;
        // A dash with no duration finishes inside its first step; nothing is left running then.
        DashStep();
    }

    void StopDash() => m_Dashing = false;

    void DashStep()
    {
        if (m_DashElapsed < m_DashDuration)
        {
            float f = GameMath.Clamp01(m_DashElapsed / m_DashDuration);
            MoveBy(m_DashStart + (m_DashTarget - m_DashStart) * f - SceneObject.Position);
            return;
        }
        MoveBy(m_DashTarget - SceneObject.Position);
        m_Dashing = false;
    }

    public override void OnLateUpdate()
    {
        if (!m_Dashing) return;
        m_DashElapsed += GameTime.DeltaTime;
        DashStep();
    }

    // A dash goes through bodies (the shadow dash cuts through the zombies it strikes, a push never sticks on
    // one) and stops only at the scenery, which the server measured the dash against.
    const int DashCollisions = CollisionLayers.All & ~CollisionLayers.Character;

    void MoveBy(Vector3 motion)
    {
        if (m_Controller == null)
        {
            SceneObject.Position += motion;
            return;
        }
        int walking = m_Controller.CollisionMask;
        m_Controller.CollisionMask = walking & DashCollisions;
        try
        {
            m_Controller.Move(motion);
        }
        finally
        {
            m_Controller.CollisionMask = walking;
        }
    }

    void Teleport(Vector3 position)
    {
        StopDash();
        var collider = m_Controller?.Collider;
        bool wasEnabled = collider is { Enabled: true };
        if (collider != null) collider.Enabled = false;
        if (m_ReplicatedTransform != null) m_ReplicatedTransform.Teleport(position, SceneObject.Rotation);
        else SceneObject.Position = position;
        if (collider != null && wasEnabled) collider.Enabled = true;
        // A fresh start on the ground: no fall speed carried across the jump.
        m_VerticalVelocity = 0f;
    }

    // ---- handlers ----

    void OnTeleportOwner(NetReader reader, ulong sender)
    {
        if (!reader.TryReadVector3(out var position) || !reader.AtEnd || !GameMath.IsFinite(position))
        {
            reader.Reject();
            return;
        }
        Teleport(position);
    }

    void OnDashOwner(NetReader reader, ulong sender)
    {
        if (!reader.TryReadVector3(out var target) || !reader.TryReadFloat(out float duration) || !reader.AtEnd
            || !GameMath.IsFinite(target) || !float.IsFinite(duration))
        {
            reader.Reject();
            return;
        }
        StartDash(target, duration);
    }
}
