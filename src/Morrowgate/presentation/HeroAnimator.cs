using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Animation;

namespace Morrowgate.Presentation;

/// <summary>
/// Feeds a hero model's own animation controller, when it has one: walking speed, the death flag (with the
/// upper-body layer off while dead) and the shot trigger. Does nothing for our code-posed models.
/// </summary>
public sealed class HeroAnimator : Component
{
    static readonly int s_Speed = Animator.StringToHash("Speed");
    static readonly int s_Shoot = Animator.StringToHash("Shoot");
    static readonly int s_Dead = Animator.StringToHash("Dead");

    public float speedSmoothing = 0.08f;

    HeroController? m_Hero;
    Animator? m_Animator;
    Vector3 m_LastPosition;
    bool m_WasDead;
    bool m_Subscribed;
    Action? m_OnFired;

    public override void OnCreate() => m_Hero = GetComponent<HeroController>();

    public override void OnEnable()
    {
        if (m_Hero != null && !m_Subscribed)
        {
            m_Hero.Fired += m_OnFired ??= OnFired;
            m_Subscribed = true;
        }
        m_LastPosition = SceneObject.Position;
    }

    public override void OnDisable()
    {
        if (m_Hero != null && m_Subscribed) m_Hero.Fired -= m_OnFired;
        m_Subscribed = false;
    }

    public void SetAnimator(Animator? controller)
    {
        m_Animator = controller;
        m_WasDead = false;
    }

    public override void OnUpdate()
    {
        var now = SceneObject.Position;
        float dt = GameTime.DeltaTime;
        float speed = AnimatorSpeed.Measure(m_LastPosition, now, dt);
        m_LastPosition = now;
        if (m_Animator == null) return;
        m_Animator.SetFloat(s_Speed, speed, speedSmoothing, dt);
        var health = m_Hero?.Health;
        bool dead = health != null && health.IsSpawned && health.IsDead;
        if (dead == m_WasDead) return;
        m_WasDead = dead;
        m_Animator.SetBool(s_Dead, dead);
        // The upper body would keep aiming over a death pose: its layer is off while dead.
        if (m_Animator.LayerCount >= 2) m_Animator.SetLayerWeight(1, dead ? 0f : 1f);
    }

    void OnFired()
    {
        if (m_Animator == null) return;
        if (m_Hero?.Health is { IsDead: true }) return;
        m_Animator.SetTrigger(s_Shoot);
    }
}
