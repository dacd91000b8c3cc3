using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Platform;
using Morrowgate.Platform.Animation;

namespace Morrowgate.Presentation;

/// <summary>
/// Feeds the boss model's own animation controller, when it has one: walking speed, the death flag and the attack
/// timed to its warning (<see cref="QueueAttack"/>, called by the slam and charge warnings on every device).
/// </summary>
public sealed class BossAnimator : Component
{
    static readonly int s_Speed = Animator.StringToHash("Speed");
    static readonly int s_Shoot = Animator.StringToHash("Shoot");
    static readonly int s_Dead = Animator.StringToHash("Dead");
    static readonly int s_AttackSpeed = Animator.StringToHash("AttackSpeed");

    const float SpeedDamping = 0.08f;

    Animator? m_Animator;
    Health? m_Health;
    Vector3 m_LastPosition;
    float m_ShootLength = 1f;

    public Animator? Controller => m_Animator;

    public override void OnStart()
    {
        m_Animator = FindActiveAnimator(SceneObject);
        m_Health = GetComponent<Health>();
        m_LastPosition = SceneObject.Position;
        if (m_Animator != null) GetComponent<CharacterFx>()?.SetModelMode(true);
        if (m_Animator?.ClipLength("shoot") is float length) m_ShootLength = MathF.Max(0.1f, length);
    }

    public override void OnUpdate()
    {
        var now = SceneObject.Position;
        float dt = GameTime.DeltaTime;
        float speed = AnimatorSpeed.Measure(m_LastPosition, now, dt);
        m_LastPosition = now;
        if (m_Animator == null || m_Health == null || !m_Health.IsSpawned) return;
        bool dead = m_Health.IsDead;
        m_Animator.SetBool(s_Dead, dead);
        m_Animator.SetFloat(s_Speed, dead ? 0f : speed, SpeedDamping, dt);
    }

    /// <summary>Plays the attack timed to a warning of that many seconds.</summary>
    public void QueueAttack(float telegraphDuration)
    {
        if (m_Animator == null || m_Health == null || m_Health.IsDead) return;
        float d = Math.Clamp(telegraphDuration / 0.65f, 0.6f, 2.2f);
        m_Animator.SetFloat(s_AttackSpeed, m_ShootLength / d);
        m_Animator.SetTrigger(s_Shoot);
    }

    static Animator? FindActiveAnimator(SceneObject obj)
    {
        if (!obj.ActiveSelf) return null;
        var own = obj.GetComponent<Animator>();
        if (own != null && own.Enabled) return own;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindActiveAnimator(children[i]);
            if (found != null) return found;
        }
        return null;
    }
}
