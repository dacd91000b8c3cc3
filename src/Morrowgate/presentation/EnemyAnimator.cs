using System.Numerics;
using Morrowgate.Combat;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Animation;

namespace Morrowgate.Presentation;

/// <summary>
/// Feeds a zombie model's own animation controller, when it has one: walking speed, the death flag and the
/// attack timed to land when the blow does. Melee zombies swing on every device by a local range check, with no
/// message; the other kinds swing when their attack warning shows (<see cref="PlayAttack"/>).
/// </summary>
public sealed class EnemyAnimator : Component
{
    static readonly int s_Speed = Animator.StringToHash("Speed");
    static readonly int s_Shoot = Animator.StringToHash("Shoot");
    static readonly int s_Dead = Animator.StringToHash("Dead");
    static readonly int s_AttackSpeed = Animator.StringToHash("AttackSpeed");

    const float SpeedDamping = 0.08f;

    ZombieAI? m_Enemy;
    Health? m_Health;
    Animator? m_Animator;
    float m_ShootLength = 1f;
    Vector3 m_LastPosition;
    double m_NextMelee;
    bool m_WasDead;

    public Animator? Controller => m_Animator;
    public float ShootLength => m_ShootLength;

    public override void OnCreate()
    {
        m_Enemy = GetComponent<ZombieAI>();
        m_Health = GetComponent<Health>();
    }

    public override void OnEnable() => m_LastPosition = SceneObject.Position;

    /// <summary>A pooled zombie back in play: no swing pending, measured from where it stands.</summary>
    public void ResetForSpawn()
    {
        m_NextMelee = 0;
        m_WasDead = false;
        m_LastPosition = SceneObject.Position;
    }

    public void SetAnimator(Animator? controller)
    {
        m_Animator = controller;
        m_WasDead = false;
        m_ShootLength = 1f;
        if (controller != null && controller.ClipLength("shoot") is float length) m_ShootLength = MathF.Max(0.1f, length);
    }

    public override void OnUpdate()
    {
        var now = SceneObject.Position;
        float dt = GameTime.DeltaTime;
        float speed = AnimatorSpeed.Measure(m_LastPosition, now, dt);
        m_LastPosition = now;
        if (m_Animator == null || m_Health == null || !m_Health.IsSpawned) return;
        bool dead = m_Health.IsDead;
        if (dead != m_WasDead)
        {
            m_WasDead = dead;
            m_Animator.SetBool(s_Dead, dead);
        }
        m_Animator.SetFloat(s_Speed, dead ? 0f : speed, SpeedDamping, dt);
        if (!dead) MeleeCheck(now);
    }

    void MeleeCheck(Vector3 self)
    {
        if (m_Enemy == null) return;
        var definition = m_Enemy.Definition;
        if (definition.ability != EnemyAbilityKind.Melee || GameTime.Time < m_NextMelee) return;
        float reach = definition.range + 0.4f;
        var heroes = HeroController.All;
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            if (hero == null || !hero.IsAlive || hero.Health is not { IsDead: false }) continue;
            if (GameMath.HorizontalDistance(hero.Position, self) > reach) continue;
            m_NextMelee = GameTime.Time + MathF.Max(definition.cooldown, 0.6f);
            PlayAttack(0.3f);
            return;
        }
    }

    /// <summary>Plays the attack so that, unless clamped, impactIn seconds from now falls at 65 % of it.</summary>
    public void PlayAttack(float impactIn)
    {
        if (m_Animator == null || m_Health == null || m_Health.IsDead) return;
        float d = Math.Clamp(impactIn / 0.65f, 0.5f, 1.8f);
        m_Animator.SetFloat(s_AttackSpeed, m_ShootLength / d);
        m_Animator.SetTrigger(s_Shoot);
    }
}
