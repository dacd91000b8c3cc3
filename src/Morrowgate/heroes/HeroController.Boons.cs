using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Session;

namespace Morrowgate.Heroes;

/// <summary>
/// Boons between rooms: the server draws three different offers for each hero, takes the owner's choice only
/// for the current room and among its own offers, picks at random for a hero who let the time run out, and
/// adds the boon's effect to the hero's replicated modifiers until the expedition ends.
/// </summary>
public sealed partial class HeroController
{
    /// <summary>Allies this close (squared metres, in three dimensions) share in a hero's aura.</summary>
    public const float AuraRadiusSquared = 36f;

    float m_HealthBonus;
    int m_BoonsByChance;

    /// <summary>Server: the sum of the maximum-health boons taken this expedition.</summary>
    internal float HealthBonus => m_HealthBonus;

    /// <summary>Server: boons this hero got at random because its time ran out (tools and tests read it).</summary>
    public int BoonsByChance => m_BoonsByChance;

    /// <summary>Attack speed factor: shots come this many times as often, and ammunition reloads as much faster.</summary>
    public float AttackSpeed => 1f + AttackSpeedBonus.Value;

    /// <summary>The offered boon of a slot (0, 1, 2) as an index into the content's boons; −1 for none.</summary>
    public int Offer(int slot) => slot switch
    {
        0 => OfferA.Value,
        1 => OfferB.Value,
        2 => OfferC.Value,
        _ => -1,
    };

    /// <summary>The content record of an offered slot, or none.</summary>
    public BoonDefinition? OfferedBoon(int slot) => BoonAt(Offer(slot));

    /// <summary>The boon taken for <see cref="OfferRoom"/>, or none while it is still to choose.</summary>
    public BoonDefinition? Chosen => BoonChosen.Value ? BoonAt(ChosenBoon.Value) : null;

    /// <summary>
    /// Whether this hero has offers waiting for a choice now: the director is in its boon phase for the room
    /// the offers were made for, and nothing is chosen yet. The boon panel shows the offers exactly then.
    /// </summary>
    public bool ChoosingBoon =>
        !BoonChosen.Value && GameDirector.Instance is { } director && director.Phase.Value == GamePhase.BoonChoice
        && director.Wave.Value == OfferRoom.Value;

    /// <summary>Owner: picks the boon of a slot (0, 1, 2) for the offered room; the server judges the choice.</summary>
    public void ChooseOffer(int slot)
    {
        int boon = Offer(slot);
        if (!IsOwner || boon < 0 || !ChoosingBoon) return;
        ChooseBoonRpc(OfferRoom.Value, boon);
    }

    static BoonDefinition? BoonAt(int index)
    {
        var boons = GameSession.Config?.boons;
        return boons != null && index >= 0 && index < boons.Count ? boons[index] : null;
    }

    /// <summary>Server: three different boons drawn at random for that room; fewer than three in the content, none.</summary>
    public void CreateBoonOffer(int room)
    {
        if (!CanWriteVariables) return;
        int n = GameSession.Config?.boons?.Count ?? 0;
        if (n < 3)
        {
            BoonChosen.Value = true;
            return;
        }
        int a = GameRandom.Range(0, n);
        int b = GameRandom.Range(0, n - 1);
        int c = GameRandom.Range(0, n - 2);
        // Each later draw skips the indices already taken, so every set of three is equally likely.
        if (b >= a) b++;
        if (c >= Math.Min(a, b)) c++;
        if (c >= Math.Max(a, b)) c++;
        OpenOffer(room, a, b, c);
    }

    /// <summary>
    /// Server, for tools: offers those three boons for that room. Refused (false) unless they are three
    /// different entries of the content's boons.
    /// </summary>
    public bool OfferBoons(int room, int a, int b, int c)
    {
        if (!CanWriteVariables) return false;
        int n = GameSession.Config?.boons?.Count ?? 0;
        if (a < 0 || b < 0 || c < 0 || a >= n || b >= n || c >= n || a == b || b == c || a == c) return false;
        if (BoonAt(a) == null || BoonAt(b) == null || BoonAt(c) == null) return false;
        OpenOffer(room, a, b, c);
        return true;
    }

    void OpenOffer(int room, int a, int b, int c)
    {
        OfferA.Value = a;
        OfferB.Value = b;
        OfferC.Value = c;
        OfferRoom.Value = room;
        ChosenBoon.Value = -1;
        BoonChosen.Value = false;
    }

    /// <summary>
    /// Server: takes a choice if it is for the current boon phase and room, not made yet, and one of this hero's
    /// offers; anything else changes nothing. True when the boon was applied.
    /// </summary>
    public bool AcceptBoon(int room, int index)
    {
        if (!CanWriteVariables) return false;
        if (GameDirector.Instance is not { } director || director.Phase.Value != GamePhase.BoonChoice) return false;
        if (BoonChosen.Value || room != director.Wave.Value) return false;
        if (index < 0 || room != OfferRoom.Value) return false;
        if (index != OfferA.Value && index != OfferB.Value && index != OfferC.Value) return false;
        if (BoonAt(index) is not { } boon) return false;
        ApplyBoon(boon);
        RunRecord?.AddBoon(index);
        ChosenBoon.Value = index;
        BoonChosen.Value = true;
        return true;
    }

    /// <summary>Server: a hero who has not chosen gets one of its own three offers at random.</summary>
    public void AutoChooseBoon()
    {
        if (!CanWriteVariables || BoonChosen.Value) return;
        if (AcceptBoon(OfferRoom.Value, Offer(GameRandom.Range(0, 3)))) m_BoonsByChance++;
    }

    /// <summary>Server: adds one boon's effect to the hero; a kind it does not know changes nothing.</summary>
    public void ApplyBoon(BoonDefinition? boon)
    {
        if (!CanWriteVariables || boon == null) return;
        float amount = boon.amount;
        switch (boon.kind)
        {
            case BoonKind.ExtraProjectile: ExtraProjectiles.Value += GameMath.RoundToInt(amount); break;
            case BoonKind.Fan: FanAngle.Value += amount; break;
            case BoonKind.Ricochet: Ricochets.Value += GameMath.RoundToInt(amount); break;
            case BoonKind.Pierce: Piercing.Value = true; break;
            case BoonKind.Damage: DamageBonus.Value += amount; break;
            case BoonKind.AttackSpeed: AttackSpeedBonus.Value += amount; break;
            case BoonKind.MaxHealth:
                m_HealthBonus += amount;
                if (Health != null && Definition != null)
                {
                    float old = Health.Max.Value;
                    Health.SetMaxHealth(Definition.maxHealth * (1f + m_HealthBonus), false);
                    // A living hero gains the added maximum as health too; the dead wait for their revival.
                    Health.Heal(Health.Max.Value - old, null);
                }
                break;
            case BoonKind.Lifesteal: Lifesteal.Value += amount; break;
            case BoonKind.SuperCharge: ChargeBonus.Value += amount; break;
            case BoonKind.TeamAura: TeamAura.Value += amount; break;
        }
    }

    /// <summary>Server: the expedition is over; every boon is taken back and health cut to the base maximum.</summary>
    public void ResetRunBoons()
    {
        if (!CanWriteVariables) return;
        Ricochets.Value = 0;
        ExtraProjectiles.Value = 0;
        FanAngle.Value = 0f;
        Piercing.Value = false;
        TeamAura.Value = 0f;
        ChargeBonus.Value = 0f;
        Lifesteal.Value = 0f;
        AttackSpeedBonus.Value = 0f;
        DamageBonus.Value = 0f;
        m_HealthBonus = 0f;
        if (Health != null && Definition != null) Health.SetMaxHealth(Definition.maxHealth, false);
        OfferC.Value = -1;
        OfferB.Value = -1;
        OfferA.Value = -1;
        ChosenBoon.Value = -1;
        BoonChosen.Value = true;
    }

    void OnChooseBoon(NetReader reader, ulong sender)
    {
        if (!reader.TryReadVarInt32(out int room) || !reader.TryReadVarInt32(out int boon) || !reader.AtEnd)
        {
            reader.Reject();
            return;
        }
        // Only the owner's own choice counts; the call's permission already refuses anyone else's.
        if (sender != OwnerClientId) return;
        AcceptBoon(room, boon);
    }
}
