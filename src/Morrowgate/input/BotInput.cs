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

    /// <summary>When false the bot leaves every boon choice to the clock (the hero then gets one at random).</summary>
    public bool chooseBoons = true;

    /// <summary>When false the bot never fires its super.</summary>
    public bool fireSuper = true;

    BotBrain? m_Brain;
    HeroController? m_Hero;
    double m_NextBoonTry;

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

        // Between rooms: the boon that suits the role, through the same call the boon panel makes.
        // One call, then a second only if the answer is long in coming.
        if (chooseBoons && hero.ChoosingBoon && GameTime.RealTime >= m_NextBoonTry)
        {
            m_NextBoonTry = GameTime.RealTime + 1.0;
            hero.ChooseOffer(BotBrain.BoonSlotFor(hero));
        }

        var decision = m_Brain.Think(hero, GameTime.DeltaTime);
        var yaw = CameraSpace.CameraYaw();
        InputHub.Move = CameraSpace.ToStick(decision.Move, yaw);
        if (!decision.HasTarget)
        {
            InputHub.IsAiming = false;
            if (decision.Super && fireSuper) InputHub.RaiseSuper();
            return;
        }
        var aim = CameraSpace.ToStick(decision.Aim, yaw);
        InputHub.Aim = aim;
        InputHub.IsAiming = true;
        // Aimed first, so the super leaves toward the target.
        if (decision.Super && fireSuper) InputHub.RaiseSuper();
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
