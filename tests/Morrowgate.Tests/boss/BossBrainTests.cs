using System.Numerics;
using Morrowgate.Boss;
using Morrowgate.Heroes;
using Xunit;
using S = Morrowgate.Boss.BossBrainState;

namespace Morrowgate.Tests.Boss;

/// <summary>The brain's choice of attack, and the states it goes through in each situation it can meet.</summary>
[Collection(SceneCollection.Name)]
public sealed class BossBrainTests
{
    static readonly Vector3 C = BossHost.C;

    [Theory]
    [InlineData(4.4f, 0, 0.9f, S.Slamming)]   // under 0.9 × 5 m: always a slam
    [InlineData(4.4f, 1, 0.1f, S.Slamming)]
    [InlineData(10.1f, 0, 0.9f, S.Charging)]  // beyond 2 × 5 m: always a charge
    [InlineData(10.1f, 1, 0.1f, S.Charging)]
    [InlineData(7f, 0, 0.25f, S.Slamming)]    // after an even count: a slam three times in four
    [InlineData(7f, 0, 0.2f, S.Charging)]
    [InlineData(7f, 1, 0.2f, S.Slamming)]     // after an odd count: a charge three times in four
    [InlineData(7f, 1, 0.25f, S.Charging)]
    [InlineData(4.5f, 2, 0.5f, S.Slamming)]   // the band's edges belong to the drawn choice
    [InlineData(10f, 2, 0.1f, S.Charging)]
    public void The_attack_follows_the_distance_bands_and_alternates_between_them(float distance, int attacks, float u, S expected)
    {
        Assert.Equal(expected, BossController.ChooseAttack(distance, 5f, attacks, u));
    }

    public enum Situation
    {
        HeroNear,
        HeroFar,
        NoOneStanding,
        SummonPending,
        ShieldUp,
        SummonWhileShielded,
    }

    public static TheoryData<Situation, S[]> Transitions => new()
    {
        { Situation.HeroNear, new[] { S.Waiting, S.Chasing, S.Slamming, S.Resting, S.Chasing } },
        { Situation.HeroFar, new[] { S.Waiting, S.Chasing, S.Charging, S.Resting, S.Chasing } },
        { Situation.NoOneStanding, new[] { S.Waiting, S.Chasing, S.Waiting, S.Chasing, S.Waiting } },
        { Situation.SummonPending, new[] { S.Waiting, S.Summoning, S.Chasing } },
        { Situation.ShieldUp, new[] { S.Waiting, S.Shielded } },
        // A summon due when the shield rose waits for the shield to break.
        { Situation.SummonWhileShielded, new[] { S.Waiting, S.Shielded, S.Summoning, S.Chasing } },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void The_brain_goes_through_its_states_in_order(Situation situation, S[] expected)
    {
        using var host = new BossHost();
        var hero = host.Hero(0);
        float distance = situation == Situation.HeroNear ? 3f : 14f;
        Enemies.ZombieHost.Place(hero, C + new Vector3(distance, 0f, 0f));
        var boss = host.Spawn(C);
        // It thinks but does not walk, so the distances of the case hold.
        boss.Agent!.IsStopped = true;
        var seen = new List<S> { boss.BrainState.Value };
        boss.BrainState.OnValueChanged += (_, now) => seen.Add(now);

        switch (situation)
        {
            case Situation.NoOneStanding:
                hero.Health!.Kill();
                break;
            case Situation.SummonPending:
                boss.RequestSummon();
                break;
            case Situation.ShieldUp or Situation.SummonWhileShielded:
                boss.Health!.ApplyDamage(boss.Health.Max.Value * 0.4f, null);
                Assert.True(boss.ShieldActive.Value);
                break;
        }
        var start = boss.SceneObject.Position;
        int wanted = situation == Situation.SummonWhileShielded ? 2 : expected.Length;
        host.RunUntil(() => seen.Count >= wanted, 20f);

        if (situation is Situation.ShieldUp or Situation.SummonWhileShielded)
        {
            // Behind its shield the brain only stands still.
            host.StepSeconds(4f);
            Assert.Equal(new[] { S.Waiting, S.Shielded }, seen);
            Assert.Equal(start, boss.SceneObject.Position);
            Assert.Equal(0, BossController.SummonsWarned);
            if (situation == Situation.SummonWhileShielded)
            {
                BossCrystal.Active[0].Health!.ApplyDamage(1000f, hero);
                Assert.False(boss.ShieldActive.Value);
                host.RunUntil(() => seen.Count >= expected.Length, 20f);
            }
        }
        Assert.Equal(expected, seen.Take(expected.Length));
    }
}
