/*
 * Sets up a single hero on a host in the boon phase of a known room, then runs offers and choices
 * against it. A choice goes through only if the phase is BoonChoice, the room is both the current
 * wave and the one the offers were made for, the boon is among the offers and none was chosen yet.
 * OfferBoons fixes the offers by hand where a test needs certain boons, while CreateBoonOffer
 * draws them at random. Boons are named by their index in the config list, and -1 stands for none.
 */
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Heroes;

/// <summary>
/// Boons on a host: the offers drawn, the choice the server accepts or ignores, the random pick when time runs
/// out, what each kind changes, how two of a kind add up, and the reset at the end of a run.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class BoonRulesTests : IDisposable
{
    /// <summary>
    /// The wave the constructor opens. Offers and choices have to name this same number to be
    /// accepted.
    /// </summary>
    const int Room = 2;

    readonly HeroHost m_Host = new();
    readonly HeroController m_Hero;

    public BoonRulesTests()
    {
        // Health and boons are set before the hero spawns, so it starts with 100 health. Tests
        // refer to the list by index: 0 extra projectile, 1 damage, 2 maximum health, 3 fan.
        m_Host.Config.heroes![0].maxHealth = 100f;
        m_Host.Config.boons = new List<BoonDefinition>
        {
            Boon(BoonKind.ExtraProjectile, 1f),
            Boon(BoonKind.Damage, 0.25f),
            Boon(BoonKind.MaxHealth, 0.2f),
            Boon(BoonKind.Fan, 15f),
        };
        m_Hero = m_Host.SpawnHero(Vector3.Zero);
        m_Host.Frames(2);
        OpenBoonPhase(Room);
    }

    public void Dispose() => m_Host.Dispose();

    static BoonDefinition Boon(BoonKind kind, float amount) => new() { displayName = kind.ToString(), kind = kind, amount = amount };

    /// <summary>
    /// Sets the wave together with the phase, since a choice is checked against both.
    /// </summary>
    void OpenBoonPhase(int room)
    {
        m_Host.Director.Wave.Value = room;
        m_Host.SetPhase(GamePhase.BoonChoice);
    }

    /// <summary>The hero's whole boon state, to show that a refused choice changed none of it.</summary>
    static string Snapshot(HeroController h) =>
        $"{h.ExtraProjectiles.Value} {h.FanAngle.Value} {h.Ricochets.Value} {h.Piercing.Value} {h.DamageBonus.Value} "
        + $"{h.AttackSpeedBonus.Value} {h.Lifesteal.Value} {h.ChargeBonus.Value} {h.TeamAura.Value} {h.Health!.Max.Value} "
        + $"{h.Health.Current.Value} {h.BoonChosen.Value} {h.ChosenBoon.Value} {h.OfferRoom.Value}";

    void AssertHealth(float current, float max)
    {
        Assert.Equal(current, m_Hero.Health!.Current.Value, 3);
        Assert.Equal(max, m_Hero.Health.Max.Value, 3);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(12)]
    public void Offers_are_three_different_boons_of_the_content_and_every_set_of_three_comes_up(int count)
    {
        // The list is replaced after the hero has spawned; the draw reads the config when it is
        // made.
        m_Host.Config.boons = Enumerable.Range(0, count).Select(i => Boon(BoonKind.Damage, 0.1f)).ToList();
        var seen = new HashSet<string>();
        for (int draw = 0; draw < 600; draw++)
        {
            m_Hero.CreateBoonOffer(Room);
            var offers = new[] { m_Hero.Offer(0), m_Hero.Offer(1), m_Hero.Offer(2) };
            Assert.All(offers, o => Assert.InRange(o, 0, count - 1));
            Assert.Equal(3, offers.Distinct().Count());
            Assert.Equal(Room, m_Hero.OfferRoom.Value);
            Assert.False(m_Hero.BoonChosen.Value);
            Assert.Equal(-1, m_Hero.ChosenBoon.Value);
            // Sorted first, so the same three boons in another order count as one set.
            seen.Add(string.Join(",", offers.Order()));
        }
        // Ways to pick three of count: 1 for 3, 4 for 4, and 12 × 11 × 10 / 6 = 220 for 12. With
        // even draws about 205 of the 220 would turn up in 600 tries, so asking for 150 leaves
        // room for chance.
        int sets = count * (count - 1) * (count - 2) / 6;
        // 600 draws show every one of 4 sets; of 220 sets most turn up.
        Assert.True(seen.Count >= Math.Min(sets, 150), $"{seen.Count} of {sets} sets of three seen");
        // A slot outside 0 to 2 gives -1 instead of throwing.
        Assert.Equal(-1, m_Hero.Offer(3));
        Assert.Equal(-1, m_Hero.Offer(-1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Fewer_than_three_boons_in_the_content_make_no_offer(int count)
    {
        m_Host.Config.boons = Enumerable.Range(0, count).Select(i => Boon(BoonKind.Damage, 0.1f)).ToList();
        m_Hero.CreateBoonOffer(Room);
        // A hero without an offer counts as having chosen; otherwise AllBoonsChosen would stay
        // false over a choice that cannot be made.
        Assert.True(m_Hero.BoonChosen.Value);
        Assert.Equal(new[] { -1, -1, -1 }, new[] { m_Hero.Offer(0), m_Hero.Offer(1), m_Hero.Offer(2) });
        Assert.True(GameDirector.AllBoonsChosen());
    }

    // kind, amount, the stat it changes, its value before, after one boon, after two
    public static TheoryData<BoonKind, float, string, float, float, float> Effects => new()
    {
        { BoonKind.ExtraProjectile, 1f, "ExtraProjectiles", 0f, 1f, 2f },
        { BoonKind.ExtraProjectile, 2.5f, "ExtraProjectiles", 0f, 2f, 4f },   // halves to the even neighbour
        { BoonKind.ExtraProjectile, 0.2f, "ExtraProjectiles", 0f, 0f, 0f },
        { BoonKind.Fan, 15f, "FanAngle", 0f, 15f, 30f },
        { BoonKind.Fan, 15f, "VolleyOfOne", 1f, 3f, 3f },                      // a fan shot leaves at least three
        { BoonKind.Ricochet, 1f, "Ricochets", 0f, 1f, 2f },
        { BoonKind.Ricochet, 0.5f, "Ricochets", 0f, 0f, 0f },
        { BoonKind.Pierce, 0f, "Piercing", 0f, 1f, 1f },
        { BoonKind.Damage, 0.25f, "DamageMultiplier", 1f, 1.25f, 1.5f },
        { BoonKind.AttackSpeed, 0.3f, "AttackSpeed", 1f, 1.3f, 1.6f },
        { BoonKind.AttackSpeed, 0.25f, "FireInterval", 0.35f, 0.28f, 0.35f / 1.5f },
        { BoonKind.MaxHealth, 0.2f, "MaxHealth", 100f, 120f, 140f },
        { BoonKind.MaxHealth, 0.2f, "Health", 60f, 80f, 100f },             // the added maximum comes as health
        { BoonKind.Lifesteal, 0.08f, "Lifesteal", 0f, 0.08f, 0.16f },
        { BoonKind.SuperCharge, 0.4f, "ChargeBonus", 0f, 0.4f, 0.8f },
        { BoonKind.SuperCharge, 0.5f, "ChargeFrom100", 100f / 150f, 1f, 1f }, // 1.5 × 100 / 150 fills the super
        { BoonKind.TeamAura, 0.15f, "TeamAura", 0f, 0.15f, 0.3f },
        { BoonKind.TeamAura, 0.15f, "DamageMultiplier", 1f, 1f, 1f },        // an aura is for the others only
        { (BoonKind)42, 1f, "DamageMultiplier", 1f, 1f, 1f },                  // a kind the game does not know
    };

    /// <summary>
    /// Reads a stat by the name used in Effects. Most cases just read a value, but ChargeFrom100
    /// changes the hero's charge to measure it.
    /// </summary>
    float Stat(string name)
    {
        var h = m_Hero;
        switch (name)
        {
            case "ExtraProjectiles": return h.ExtraProjectiles.Value;
            case "FanAngle": return h.FanAngle.Value;
            case "VolleyOfOne": return HeroController.VolleySize(1, h.ExtraProjectiles.Value, h.FanAngle.Value);
            case "Ricochets": return h.Ricochets.Value;
            case "Piercing": return h.Piercing.Value ? 1f : 0f;
            case "DamageMultiplier": return h.DamageMultiplier;
            case "AttackSpeed": return h.AttackSpeed;
            case "FireInterval": return h.FireInterval;
            case "MaxHealth": return h.Health!.Max.Value;
            case "Health": return h.Health!.Current.Value;
            case "Lifesteal": return h.Lifesteal.Value;
            case "ChargeBonus": return h.ChargeBonus.Value;
            case "TeamAura": return h.TeamAura.Value;
            case "ChargeFrom100":
                // Emptied first, or the charge from the previous reading would add to this one.
                // After two boons 100 × 2 / 150 would be 1.33, and the expected 1 shows that the
                // charge is capped.
                h.SuperCharge.Value = 0f;
                h.AddSuperCharge(100f);
                return h.SuperCharge.Value;
            // A misspelt name in the table fails the test instead of passing on a default value.
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Boons of a kind add up on the base value and do not compound: 20% maximum health twice gives
    /// 100, 120, 140, not 144. Extra projectiles are rounded for each boon, so 2.5 twice gives 2 +
    /// 2 = 4, not 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_kind_changes_its_stat_and_a_second_boon_of_the_kind_adds_to_the_first(
        BoonKind kind, float amount, string stat, float before, float afterOne, float afterTwo)
    {
        // Attack speed divides the interval: 0.35 / 1.25 = 0.28 after one boon and 0.35 / 1.5
        // after two.
        m_Host.Config.heroes![0].attack.fireInterval = 0.35f;
        // The boon under test is index 0; the other two are there because an offer needs three
        // different ones.
        m_Host.Config.boons = new List<BoonDefinition> { Boon(kind, amount), Boon(BoonKind.Damage, 0.1f), Boon(BoonKind.Fan, 5f) };
        // Starting below the maximum shows that a boon adds its 20 points and does not simply
        // refill: 60, 80, 100.
        if (stat == "Health") m_Hero.Health!.Current.Value = 60f;
        Assert.Equal(before, Stat(stat), 4);

        // A hero takes one boon per offer, so the second comes from a new room with a new offer.
        for (int room = 1; room <= 2; room++)
        {
            OpenBoonPhase(room);
            Assert.True(m_Hero.OfferBoons(room, 1, 0, 2));
            // AcceptBoon takes the boon's index, not its slot: boon 0 lies in slot 1 here.
            Assert.True(m_Hero.AcceptBoon(room, 0));
            Assert.True(m_Hero.BoonChosen.Value);
            Assert.Equal(0, m_Hero.ChosenBoon.Value);
            Assert.Equal(room == 1 ? afterOne : afterTwo, Stat(stat), 4);
        }
    }

    [Fact]
    public void A_fallen_hero_taking_more_maximum_health_stays_down_and_the_end_of_the_run_cuts_health_back()
    {
        m_Hero.Health!.Current.Value = 60f;
        Assert.True(m_Hero.OfferBoons(Room, 2, 0, 1));
        Assert.True(m_Hero.AcceptBoon(Room, 2));
        // 20% of 100 raises both values by 20.
        AssertHealth(80f, 120f);
        // Filled up to 120, so that the reset has health above the base maximum to cut away.
        m_Hero.Health.Revive(1f);

        m_Hero.ResetRunBoons();
        AssertHealth(100f, 100f);
        Assert.Equal(0f, m_Hero.HealthBonus);

        OpenBoonPhase(Room + 1);
        m_Hero.Health.Kill();
        Assert.True(m_Hero.OfferBoons(Room + 1, 2, 0, 1));
        Assert.True(m_Hero.AcceptBoon(Room + 1, 2));
        // The maximum still grows, but the added 20 points are not given as health, as that would
        // bring a fallen hero back.
        AssertHealth(0f, 120f);
    }

    // How a choice breaks the rules: each leaves the hero exactly as it was.
    public static TheoryData<string> RuleBreakers => new()
    {
        "outside the boon phase", "for another room than the current one", "for a room the offers were not made for",
        "a boon not offered", "no boon", "a boon beyond the list", "a second choice",
    };

    [Theory]
    [MemberData(nameof(RuleBreakers))]
    public void A_choice_that_breaks_a_rule_changes_nothing(string how)
    {
        // This offer and the choice of boon 1 in the current room are valid, so the refusal comes
        // from what the case below changes.
        Assert.True(m_Hero.OfferBoons(Room, 0, 1, 2));
        int room = Room, boon = 1;
        switch (how)
        {
            case "outside the boon phase": m_Host.SetPhase(GamePhase.Wave); break;
            case "for another room than the current one": room = Room - 1; break;
            case "for a room the offers were not made for":
                room = Room + 1;
                // The wave moves along with the room, which leaves the room of the offers as the
                // one thing that does not match.
                m_Host.Director.Wave.Value = room;
                break;
            case "a boon not offered": boon = 3; break;
            case "no boon": boon = -1; break;
            case "a boon beyond the list":
                m_Hero.OfferC.Value = 7; // only a tool could offer it; a choice of it must still fail
                boon = 7;
                break;
            case "a second choice":
                // Boon 0 is taken first; boon 1 is still on offer but comes too late.
                Assert.True(m_Hero.AcceptBoon(Room, 0));
                break;
        }
        // Taken after the case is set up, because some cases change the hero themselves.
        string before = Snapshot(m_Hero);
        // Through the remote call, as a player's device sends it.
        m_Hero.ChooseBoonRpc(room, boon);
        // The remote call returns nothing to check, so the rule is also asked directly for its
        // answer.
        Assert.False(m_Hero.AcceptBoon(room, boon));
        Assert.Equal(before, Snapshot(m_Hero));
    }

    [Fact]
    public void Tools_may_offer_only_three_different_boons_of_the_content()
    {
        Assert.False(m_Hero.OfferBoons(Room, 0, 0, 1));
        // Four boons make 3 the highest index, so 4 is refused, as is a boon given twice or a
        // negative index.
        Assert.False(m_Hero.OfferBoons(Room, 0, 1, 4));
        Assert.False(m_Hero.OfferBoons(Room, -1, 1, 2));
        // The refused offers opened no choice for the hero.
        Assert.True(m_Hero.BoonChosen.Value);
        Assert.True(m_Hero.OfferBoons(Room, 3, 1, 2));
        // The slots keep the order in which the boons were given.
        Assert.Equal((3, 1, 2), (m_Hero.Offer(0), m_Hero.Offer(1), m_Hero.Offer(2)));
    }

    [Fact]
    public void When_time_runs_out_a_hero_who_did_not_choose_gets_one_of_its_own_offers_and_one_who_chose_keeps_its_choice()
    {
        var taken = new HashSet<int>();
        for (int round = 0; round < 60; round++)
        {
            // Takes the previous round's boon away, so that 60 of them do not pile up on the hero.
            m_Hero.ResetRunBoons();
            Assert.True(m_Hero.OfferBoons(Room, 3, 0, 2));
            m_Hero.AutoChooseBoon();
            Assert.True(m_Hero.BoonChosen.Value);
            Assert.Contains(m_Hero.ChosenBoon.Value, new[] { 3, 0, 2 });
            taken.Add(m_Hero.ChosenBoon.Value);
        }
        // With even picks, the chance that 60 rounds miss one of the three is below one in a
        // billion.
        Assert.Equal(3, taken.Count);
        // The count of random picks is not cleared by ResetRunBoons, so it covers all the rounds.
        Assert.Equal(60, m_Hero.BoonsByChance);

        Assert.True(m_Hero.OfferBoons(Room, 3, 0, 2));
        Assert.True(m_Hero.AcceptBoon(Room, 2));
        string chosen = Snapshot(m_Hero);
        m_Hero.AutoChooseBoon();
        Assert.Equal(chosen, Snapshot(m_Hero));
        // A hero who chose in time is neither changed nor counted.
        Assert.Equal(60, m_Hero.BoonsByChance);
    }

    [Fact]
    public void A_replay_starts_with_no_boon_and_nothing_left_to_choose()
    {
        Assert.True(m_Hero.OfferBoons(Room, 0, 1, 2));
        Assert.True(m_Hero.AcceptBoon(Room, 0));
        OpenBoonPhase(Room + 1);
        Assert.True(m_Hero.OfferBoons(Room + 1, 0, 1, 2));
        Assert.True(m_Hero.AcceptBoon(Room + 1, 2));
        m_Hero.Health!.Revive(1f);
        // Boon 0 from the first room and boon 2 from the second both show before the replay, so
        // the values checked after it prove a reset.
        Assert.Equal(1, m_Hero.ExtraProjectiles.Value);
        AssertHealth(120f, 120f);

        m_Host.Director.SetPhase(GamePhase.GameOver, 0f);
        m_Host.Director.Replay();
        Assert.Equal(GamePhase.Intermission, m_Host.Director.Phase.Value);
        Assert.Equal(0, m_Hero.ExtraProjectiles.Value);
        AssertHealth(100f, 100f);
        // No offers and no chosen boon remain, and BoonChosen is true, so the hero is not waited
        // for.
        Assert.Equal((-1, -1, -1, -1), (m_Hero.Offer(0), m_Hero.Offer(1), m_Hero.Offer(2), m_Hero.ChosenBoon.Value));
        Assert.True(m_Hero.BoonChosen.Value);
    }

    [Fact]
    public void The_owner_chooses_a_slot_only_while_its_offers_are_on_show()
    {
        Assert.True(m_Hero.OfferBoons(Room, 3, 1, 2));
        Assert.True(m_Hero.ChoosingBoon);
        m_Host.SetPhase(GamePhase.Intermission);
        Assert.False(m_Hero.ChoosingBoon);
        // Outside the boon phase the call is ignored, although the offers are still there and stay
        // open for later.
        m_Hero.ChooseOffer(0);
        Assert.False(m_Hero.BoonChosen.Value);

        m_Host.SetPhase(GamePhase.BoonChoice);
        m_Hero.ChooseOffer(0);
        // ChooseOffer takes a slot, unlike AcceptBoon: slot 0 holds boon 3.
        Assert.Equal(3, m_Hero.ChosenBoon.Value);
        Assert.Same(m_Host.Config.boons![3], m_Hero.Chosen);
        // The choice closes as soon as it is made, even though the phase goes on.
        Assert.False(m_Hero.ChoosingBoon);
    }
}
