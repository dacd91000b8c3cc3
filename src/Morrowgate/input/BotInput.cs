using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Platform;

namespace Morrowgate.Input;

/// <summary>
/// A bot in the player's seat: it drives the local hero through the input hub exactly as the sticks or the
/// mouse would — the walk, the aim while it holds one, a release toward its target when the attack is ready,
/// and the super button when the super is full. Runs before the heroes so they read this frame's values.
/// </summary>
[ExecutionOrder(-50)]
public sealed class BotInput : Component
{
    /// <summary>Seed of the bot's own choices; 0 takes the local hero's client id, so each peer's bot differs.</summary>
    public int seed;

    BotBrain? m_Brain;
    HeroController? m_Hero;

    public BotBrain? Brain => m_Brain;

    public override void OnUpdate()
    {
        var hero = HeroController.Local;
        if (hero == null)
        {
            m_Hero = null;
            return;
        }
        if (hero != m_Hero || m_Brain == null)
        {
            m_Hero = hero;
            m_Brain = new BotBrain(seed != 0 ? seed : 1 + (int)hero.OwnerClientId);
        }

        var decision = m_Brain.Think(hero, GameTime.DeltaTime);
        var yaw = CameraSpace.CameraYaw();
        InputHub.Move = CameraSpace.ToStick(decision.Move, yaw);
        if (decision.Super) InputHub.RaiseSuper();
        if (!decision.HasTarget)
        {
            InputHub.IsAiming = false;
            return;
        }
        var aim = CameraSpace.ToStick(decision.Aim, yaw);
        InputHub.Aim = aim;
        InputHub.IsAiming = true;
        // The bot lets go only when the hero would shoot, so it never wastes a release.
        if (decision.Fire && hero.CanFire) InputHub.RaiseAttack(aim);
    }

    public override void OnDisable()
    {
        if (m_Hero == null) return;
        InputHub.Clear();
        m_Hero = null;
    }
}
