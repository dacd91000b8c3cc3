/*
 * Checks what a bot decides, one step at a time, and what its decisions lead to. The constructor
 * puts one hero at the origin and runs the host for 20 frames; a test then places zombies, a
 * teammate, a phase or a charge and calls BotBrain.Think with a 0.05 s step. Most tests read that
 * answer without running the host further, so it follows from the scene as placed. The boon and
 * super choices are asked through static methods of BotBrain, and one test goes the whole way from
 * a BotInput component through InputHub to the hero's shot counters.
 */
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;
using Morrowgate.Tests.Heroes;
using Xunit;

namespace Morrowgate.Tests.Input;

/// <summary>
/// The bot's choices on a host with the game's own heroes and zombies: the distance bands, the team, the
/// aim and the shot, its seed; and the seat that plays the local hero through the input hub.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class BotBrainTests : IDisposable
{
    readonly HeroHost m_Host = new();
    readonly HeroController m_Hero;

    public BotBrainTests()
    {
        // Set before the host runs, to the same step the tests pass to Think, so the 20 frames
        // below make one second.
        GameTime.FixedDelta = 0.05f;
        m_Hero = m_Host.SpawnHero(Vector3.Zero);
        m_Host.Frames(20);
    }

    public void Dispose() => m_Host.Dispose();

    ZombieAI Zombie(Vector3 at) => m_Host.SpawnZombie(at);

    /// <summary>
    /// The bands end at 0.45 × 8 = 3.6 m and 0.8 × 8 = 6.4 m. The zombie stands on +Z, so the sign
    /// of Move.Z tells approach (1) from retreat (-1).
    /// </summary>
    [Theory]
    [InlineData(2f, -1, true)]   // inside 0.45 × 8 m: backs off
    [InlineData(5f, 0, true)]    // between the bands: circles
    [InlineData(7.5f, 1, true)]  // beyond 0.8 × 8 m: closes in, still in range
    [InlineData(9f, 1, false)]   // out of range: closes in, holds its shot
    public void The_bot_keeps_its_distance_band_and_shoots_only_in_range(float distance, int along, bool fires)
    {
        Zombie(new Vector3(0f, 0f, distance));
        var decision = new BotBrain(1).Think(m_Hero, 0.05f);

        Assert.True(decision.HasTarget);
        Assert.Equal(fires, decision.Fire);
        Assert.Equal(1f, decision.Aim.Z, 3);
        Assert.Equal(0f, decision.Aim.Y);
        // The lower bound rules out standing still; the upper one leaves room for rounding on a
        // unit vector.
        Assert.InRange(decision.Move.Length(), 0.5f, 1.0001f);
        if (along == 0)
        {
            // Circling is purely sideways. Either side passes, hence the absolute value.
            Assert.Equal(0f, decision.Move.Z, 3);
            Assert.Equal(1f, MathF.Abs(decision.Move.X), 3);
        }
        else Assert.Equal(along, MathF.Sign(decision.Move.Z));
    }

    [Fact]
    public void Behind_a_low_wall_a_zombie_draws_no_shot_and_one_in_the_open_is_chosen_instead()
    {
        // The wall covers x -1.5 to 1.5, y 0 to 1.5 and z 2.3 to 2.7, right across the line from
        // the hero to the zombie at z = 5.
        var wall = new SceneObject("LowWall").AddComponent<Morrowgate.Platform.Physics.BoxCollider>();
        wall.Size = new Vector3(3f, 1.5f, 0.4f);
        wall.Center = new Vector3(0f, 0.75f, 2.5f);
        wall.Layer = Morrowgate.Platform.Physics.CollisionLayers.World;
        Zombie(new Vector3(0f, 0f, 5f));
        // One brain makes both decisions, so it must also leave a target it has already picked
        // once a better one appears.
        var brain = new BotBrain(1);
        var hidden = brain.Think(m_Hero, 0.05f);
        Assert.True(hidden.HasTarget);
        Assert.False(hidden.Fire);

        // A farther zombie in the open is the one to shoot.
        Zombie(new Vector3(-6f, 0f, 0f));
        var open = brain.Think(m_Hero, 0.05f);
        Assert.True(open.Fire);
        Assert.Equal(-1f, open.Aim.X, 3);
    }

    [Fact]
    public void With_few_zombies_left_the_bot_leaves_the_middle_to_hunt_the_last_one_in_a_corner()
    {
        var from = new Vector3(12f, 0f, 12f);
        m_Hero.SceneObject.Position = from;
        Zombie(new Vector3(18f, 0f, 18f));
        // The count is written by hand, because the hunt depends on how many zombies the director
        // says are left. The zombie is about 8.5 m away on the diagonal, where a straight walk
        // gives about 0.71 on both axes.
        m_Host.Director.ZombiesLeft.Value = 1;
        var decision = new BotBrain(1).Think(m_Hero, 0.05f);
        Assert.True(decision.Move.X > 0.5f && decision.Move.Z > 0.5f, $"walked {decision.Move} instead of toward the corner");
    }

    [Fact]
    public void The_nearest_living_zombie_is_the_target()
    {
        // The corpse at 1 m is the nearest body but must be passed over. Of the living, 5 m on -X
        // beats 6 m on +Z, so the aim reads -1 on X.
        Zombie(new Vector3(1f, 0f, 0f)).Health!.Kill();
        Zombie(new Vector3(0f, 0f, 6f));
        Zombie(new Vector3(-5f, 0f, 0f));
        var decision = new BotBrain(1).Think(m_Hero, 0.05f);
        Assert.Equal(-1f, decision.Aim.X, 3);
    }

    [Theory]
    [InlineData(12f, true)]
    [InlineData(5f, false)]
    public void A_bot_far_from_its_team_walks_back_toward_it(float apart, bool walks)
    {
        // No zombie is present, so the team alone can move the bot. At 12 m it walks along +X to
        // its mate; at 5 m it is near enough to stay.
        var mate = m_Host.SpawnHero(new Vector3(apart, 0f, 0f));
        Assert.NotSame(mate, m_Hero);
        var decision = new BotBrain(1).Think(m_Hero, 0.05f);
        Assert.False(decision.HasTarget);
        if (walks) Assert.True(decision.Move.X > 0.5f && MathF.Abs(decision.Move.Z) < 1e-3f, decision.Move.ToString());
        else Assert.Equal(Vector3.Zero, decision.Move);
    }

    [Fact]
    public void Outside_the_waves_or_dead_the_bot_stands_still()
    {
        // A zombie well within range gives the bot a reason to move and shoot, so an empty
        // decision can only come from the phase or the death.
        Zombie(new Vector3(0f, 0f, 5f));
        var brain = new BotBrain(1);
        m_Host.SetPhase(GamePhase.BoonChoice);
        Assert.Equal(default(BotBrain.Decision), brain.Think(m_Hero, 0.05f));
        // Back to the wave before the kill, so that the second check rests on death alone.
        m_Host.SetPhase(GamePhase.Wave);
        m_Hero.Health!.Kill();
        Assert.Equal(default(BotBrain.Decision), brain.Think(m_Hero, 0.05f));
    }

    [Fact]
    public void Two_bots_of_one_seed_choose_alike_and_a_full_super_is_pressed_once_a_second()
    {
        Zombie(new Vector3(0f, 0f, 5f));
        // A barrage reaches the zombie 5 m away, so the full super is worth pressing.
        m_Hero.Definition!.super = new BarrageAbility();
        m_Hero.SuperCharge.Value = 1f;
        var a = new BotBrain(7);
        var b = new BotBrain(7);
        int supers = 0;
        for (int i = 0; i < 40; i++)
        {
            // Both brains think before the host steps, so they see the same scene and their whole
            // decisions can be compared.
            var first = a.Think(m_Hero, 0.05f);
            Assert.Equal(first, b.Think(m_Hero, 0.05f));
            // The decisions are only counted here, not carried out, so the pause between presses
            // has to come from the brain. With 0.05 s steps the presses fall on i = 0 and i = 20.
            if (first.Super) supers++;
            m_Host.Frames(1);
        }
        Assert.Equal(2, supers); // 40 frames of 0.05 s: at 0 s and at 1 s
    }

    [Fact]
    public void The_bot_seat_aims_the_local_hero_through_the_input_hub_and_its_shots_reach_the_server()
    {
        Zombie(new Vector3(6f, 0f, 0f));
        new SceneObject("Bot").AddComponent<BotInput>();
        m_Host.Frames(3);

        Assert.True(InputHub.IsAiming);
        Assert.True(InputHub.Aim.X > 0.9f, InputHub.Aim.ToString());
        // How many shots fit in three frames is left open; what matters is that at least one was
        // accepted and none refused.
        Assert.True(m_Hero.ShotsAccepted >= 1);
        Assert.Equal(0, m_Hero.ShotsRefused);
    }

    // the bot's hero (0 tank, 1 assassin), the kinds offered, the slot it takes
    [Theory]
    [InlineData(0, new[] { BoonKind.Fan, BoonKind.MaxHealth, BoonKind.Damage }, 1)]
    [InlineData(0, new[] { BoonKind.Damage, BoonKind.Lifesteal, BoonKind.Fan }, 1)]
    [InlineData(1, new[] { BoonKind.MaxHealth, BoonKind.Fan, BoonKind.Damage }, 2)]
    [InlineData(1, new[] { BoonKind.Fan, BoonKind.Ricochet, BoonKind.TeamAura }, 0)] // nothing it wants: the first
    public void A_bot_takes_the_offer_its_role_values_most(int heroIndex, BoonKind[] kinds, int slot)
    {
        // The list holds just the row's kinds, so offering 0, 1 and 2 fills the slots in the
        // written order. For the tank, Fan, MaxHealth, Damage gives slot 1, MaxHealth.
        m_Host.Config.boons = kinds.Select(k => new BoonDefinition { kind = k }).ToList();
        m_Hero.HeroIndex.Value = heroIndex;
        Assert.True(m_Hero.OfferBoons(1, 0, 1, 2));
        Assert.Equal(slot, BotBrain.BoonSlotFor(m_Hero));
    }

    // the super, the nearest zombie's distance (-1: none), the hero's share of health, whether to press it
    [Theory]
    [InlineData("slam", 4f, 1f, true)]
    [InlineData("slam", 6f, 1f, false)]
    [InlineData("dash", 6.5f, 1f, true)]
    [InlineData("dash", 8f, 1f, false)]
    [InlineData("barrage", 9f, 1f, true)]
    [InlineData("barrage", -1f, 1f, false)]
    [InlineData("pulse", 2f, 1f, false)]    // everyone is whole: healing would be wasted
    [InlineData("pulse", -1f, 0.85f, true)]
    public void A_full_super_is_pressed_only_when_it_would_do_something(string kind, float distance, float health, bool useful)
    {
        // The last arm catches every other name, so a misspelt kind in a row would quietly test
        // the heal pulse.
        AbilityDefinition super = kind switch
        {
            "slam" => new ShieldSlamAbility(),
            "dash" => new ShadowDashAbility(),
            "barrage" => new BarrageAbility(),
            _ => new HealPulseAbility(),
        };
        // A negative distance spawns nothing, so target is null and the -1 is passed on beside it.
        var target = distance >= 0f ? Zombie(new Vector3(0f, 0f, distance)) : null;
        m_Hero.Health!.Current.Value = m_Hero.Health.Max.Value * health;
        Assert.Equal(useful, BotBrain.SuperUseful(m_Hero, super, target, distance));
    }
}
