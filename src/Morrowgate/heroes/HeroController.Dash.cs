using System.Collections;
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;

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
        var writer = BeginRpc();
        writer.WriteVector3(position);
        SendRpc(TeleportOwnerRpcId, writer);
    }

    /// <summary>Server: asks the owner to dash its hero in a straight line to the target over that many seconds.</summary>
    public void DashOwnerRpc(Vector3 target, float duration)
    {
        if (!GameMath.IsFinite(target) || !float.IsFinite(duration)) return;
        var writer = BeginRpc();
        writer.WriteVector3(target);
        writer.WriteFloat(duration);
        SendRpc(DashOwnerRpcId, writer);
    }

    // ---- dash and teleport, on the owner ----

    void StartDash(Vector3 target, float duration)
    {
        StopDash();
        if (!IsActiveAndEnabled) return;
        var routine = StartRoutine(DashRoutine(target, duration));
        // A dash with no duration finishes inside its first step; nothing is left running then.
        m_Dash = routine.IsRunning ? routine : null;
    }

    void StopDash()
    {
        if (m_Dash == null) return;
        m_Dash.Stop();
        m_Dash = null;
    }

    IEnumerator DashRoutine(Vector3 target, float duration)
    {
        var start = SceneObject.Position;
        // The dash keeps the height it began at, whatever the caller aimed at.
        target.Y = start.Y;
        float t = 0f;
        while (t < duration)
        {
            float f = GameMath.Clamp01(t / duration);
            MoveBy(start + (target - start) * f - SceneObject.Position);
            yield return null;
            t += GameTime.DeltaTime;
        }
        MoveBy(target - SceneObject.Position);
        m_Dash = null;
    }

    void MoveBy(Vector3 motion)
    {
        if (m_Controller != null) m_Controller.Move(motion);
        else SceneObject.Position += motion;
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
