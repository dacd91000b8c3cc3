using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Input;
using Morrowgate.Platform;

namespace Morrowgate.Heroes;

/// <summary>The hero's frame on its owner: walking, falling and turning during waves, and the aim line.</summary>
public sealed partial class HeroController
{
    // ---- per frame ----

    public override void OnUpdate()
    {
        if (!IsSpawned || Definition == null) return;
        float dt = GameTime.DeltaTime;
        var attack = Definition.attack;
        float reload = dt * (1f + AttackSpeedBonus.Value) / MathF.Max(attack.reloadTime, 1e-4f);
        if (IsServer) m_ServerAmmo = MathF.Min(attack.maxAmmo, m_ServerAmmo + reload);
        if (!IsOwner) return;
        m_Ammo = MathF.Min(attack.maxAmmo, m_Ammo + reload);

        var director = GameDirector.Instance;
        bool dead = Health != null && Health.IsDead;
        if (dead || director == null || !director.CombatActive)
        {
            UpdateAimIndicator(false);
            return;
        }
        if (!m_Dashing) Move(dt);
        UpdateAimIndicator(true);
    }

    /// <summary>Owner: walks along the stick relative to the camera, falls, and turns toward the aim or the walk.</summary>
    void Move(float dt)
    {
        var dir = ToWorld(InputHub.Move);
        if (m_Controller != null)
        {
            if (m_Controller.IsGrounded && m_VerticalVelocity < 0f) m_VerticalVelocity = -2f;
            m_VerticalVelocity += gravity * dt;
            m_Controller.Move((dir * Definition!.moveSpeed + Vector3.UnitY * m_VerticalVelocity) * dt);
        }

        var candidate = InputHub.IsAiming ? ToWorld(InputHub.Aim) : dir;
        // A stick nearly at rest keeps the last facing, so letting go never snaps the hero round.
        if (candidate.LengthSquared() > 0.01f) m_Facing = Normalised(candidate);

        if (m_Facing == Vector3.Zero) return;
        var goal = GameMath.LookRotation(m_Facing);
        float fraction = MathF.Min(1f, turnSpeed * dt);
        SceneObject.Rotation = Quaternion.Normalize(Quaternion.Slerp(SceneObject.Rotation, goal, fraction));
    }

    void UpdateAimIndicator(bool alive)
    {
        if (aimIndicator == null) return;
        var aim = InputHub.Aim;
        bool show = alive && InputHub.IsAiming && aim.LengthSquared() > 0.01f;
        aimIndicator.Visible = show;
        if (!show) return;
        var start = SceneObject.Position + Vector3.UnitY * 0.05f;
        float range = Definition?.attack.range ?? 0f;
        aimIndicator.SetLine(start, start + Normalised(ToWorld(aim)) * range);
    }

    // ---- shared helpers ----

    /// <summary>Rotation about world up by the main camera's yaw; identity without a main camera.</summary>
    public static Quaternion CameraYaw() => CameraSpace.CameraYaw();

    /// <summary>A stick value as a ground direction: stick up walks away from the camera.</summary>
    static Vector3 ToWorld(Vector2 stick) => CameraSpace.ToWorld(stick);

    /// <summary>The muzzle point of attacks: chest height, half a metre out along the direction.</summary>
    public Vector3 FireOrigin(Vector3 direction) => SceneObject.Position + Vector3.UnitY + direction * 0.5f;

    static Vector3 Normalised(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}
