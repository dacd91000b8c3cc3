using System.Numerics;
using System.Reflection;
using Morrowgate.Enemies;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Tests.Enemies;
using Xunit;

namespace Morrowgate.Tests.Heroes;

/// <summary>
/// Boundaries kept against the game clock hold the same after ten seconds and after an hour of play as at the
/// start: at 60 frames a second, a second release 21 frames (0.35 s) after a shot is taken and 20 frames is
/// too soon; the server's tolerance (70 % of the interval, 0.245 s) is met by 15 frames of 0.245/15 s and not
/// by 14; an invulnerability of 0.35 s ends after 21 frames; a corpse is gone 720 frames (12 s) after death
/// and still there after 719. The clock is set to each moment directly, so the frames counted are the only
/// time that passes (the hour is set a fraction of a single-precision step past 3600 s, where rounding bites).
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class LongSessionBoundaryTests
{
    const float Frame = 1f / 60f;

    public enum Rule { OwnerInterval, ServerTolerance, Invulnerability, CorpseExpiry }

    static readonly FieldInfo s_Clock = typeof(GameTime).GetField("s_Time", BindingFlags.NonPublic | BindingFlags.Static)!;

    public static TheoryData<Rule, int, bool, double> Cases()
    {
        var cases = new TheoryData<Rule, int, bool, double>();
        var boundaries = new (Rule rule, int frames, bool after)[]
        {
            (Rule.OwnerInterval, 20, false), (Rule.OwnerInterval, 21, true),
            (Rule.ServerTolerance, 14, false), (Rule.ServerTolerance, 15, true),
            (Rule.Invulnerability, 20, false), (Rule.Invulnerability, 21, true),
            (Rule.CorpseExpiry, 719, false), (Rule.CorpseExpiry, 720, true),
        };
        foreach (double clock in new[] { 1.0, 40.0, 3600.0 + 0.75 / 4096 })
            foreach (var (rule, frames, after) in boundaries) cases.Add(rule, frames, after, clock);
        return cases;
    }

    /// <summary>Sets the game clock to that moment without running frames (nothing else needs to happen meanwhile).</summary>
    static void JumpClockTo(double time) => s_Clock.SetValue(null, time);

    /// <summary>True when the rule's moment has passed after that many frames: shot taken, hurt, corpse gone.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_boundary_falls_on_the_same_frame_at_any_time_of_a_long_session(Rule rule, int frames, bool passed, double clock)
    {
        Assert.Equal(passed, rule == Rule.CorpseExpiry ? CorpseGone(frames, clock) : HeroRule(rule, frames, clock));
    }

    static bool HeroRule(Rule rule, int frames, double clock)
    {
        using var host = new HeroHost();
        GameTime.FixedDelta = Frame;
        var hero = host.SpawnHero(Vector3.Zero);
        host.Frames(1);
        JumpClockTo(clock);
        if (rule == Rule.ServerTolerance) GameTime.FixedDelta = 0.245f / 15f;
        hero.SetAmmo(3f, 3f);
        var direction = Vector3.UnitX;
        var origin = hero.SceneObject.Position + Vector3.UnitY + direction * 0.5f;
        switch (rule)
        {
            case Rule.OwnerInterval:
                {
                    InputHub.RaiseAttack(new Vector2(1f, 0f));
                    Assert.Equal(1, hero.ShotsAccepted);
                    host.Frames(frames);
                    InputHub.RaiseAttack(new Vector2(1f, 0f));
                    return hero.ShotsAccepted == 2;
                }
            case Rule.ServerTolerance:
                {
                    hero.ServerFire(origin, direction);
                    Assert.Equal(1, hero.ShotsAccepted);
                    host.Frames(frames);
                    hero.ServerFire(origin, direction);
                    return hero.ShotsAccepted == 2;
                }
            default:
                {
                    hero.Health!.SetInvulnerable(0.35f);
                    host.Frames(frames);
                    return hero.Health.ApplyDamage(1f, null) > 0f;
                }
        }
    }

    static bool CorpseGone(int frames, double clock)
    {
        using var host = new ZombieHost();
        // A reviver that never raises anything itself, even an hour on: only the ring is read.
        ZombieHost.Enemies[5].cooldown = 1e7f;
        var zombie = host.Spawn(5, ZombieHost.Centre);
        JumpClockTo(clock);
        zombie.RecordCorpse();
        host.Step(frames);
        return !zombie.FindCorpse(out _);
    }
}
