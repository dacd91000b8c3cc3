/*
 * Exercises the static corpse ring through a single zombie of the reviving kind, which both
 * records the corpses and looks for them. RecordAt fills slots in order, and FindCorpse, SetAim
 * with ReserveCorpse, and ClearCorpses are then checked against known distances, times and slot
 * numbers. Slots are reused, so a generation number tells one corpse from a later one in the same
 * place.
 */
using System.Numerics;
using Morrowgate.Enemies;
using Xunit;

namespace Morrowgate.Tests.Enemies;

/// <summary>The ring of the last 80 corpses: overwriting, expiry, the nearest fresh one, reservations, clearing.</summary>
[Collection(SceneCollection.Name)]
public sealed class CorpseRingTests : IDisposable
{
    static readonly Vector3 C = ZombieHost.Centre;
    readonly ZombieHost m_Host = new();
    readonly ZombieAI m_Zombie;

    public CorpseRingTests()
    {
        // Corpse range 9; it never tries to raise one itself here, the ring is what is tested.
        ZombieHost.Enemies[5].cooldown = 1000f;
        m_Zombie = m_Host.Spawn(5, C);
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// RecordCorpse takes the zombie's own position, so the zombie is moved there and back. Without
    /// the return, later searches would measure their distance from the corpse instead of from
    /// home.
    /// </summary>
    void RecordAt(Vector3 position)
    {
        var home = m_Zombie.SceneObject.Position;
        m_Zombie.SceneObject.Position = position;
        m_Zombie.RecordCorpse();
        m_Zombie.SceneObject.Position = home;
    }

    /// <summary>
    /// Corpses 1 to 80 fill slots 0 to 79 and number 81 lands in slot 0, leaving the cursor at 1.
    /// Slot 1 then holds the oldest, corpse 2, and 81 − 2 = 79 generations lie between them.
    /// </summary>
    [Fact]
    public void The_eighty_first_corpse_overwrites_the_oldest()
    {
        for (int i = 0; i < 81; i++) RecordAt(C + new Vector3(0f, 0f, i * 0.01f));
        var corpses = ZombieAI.Corpses;
        Assert.Equal(1, ZombieAI.CorpseCursor);
        Assert.Equal(corpses[1].generation + 79, corpses[0].generation);
        Assert.Equal(C.Z + 0.8f, corpses[0].position.Z, 4);
    }

    [Fact]
    public void The_nearest_fresh_corpse_within_range_is_found_the_later_slot_winning_a_tie()
    {
        var self = m_Zombie.SceneObject.Position;
        // Half a metre beyond the range of 9, so nothing is found and the point falls back to the
        // zombie's own position.
        RecordAt(self + new Vector3(9.5f, 0f, 0f));
        Assert.False(m_Zombie.FindCorpse(out var point));
        Assert.Equal(self, point);

        RecordAt(self + new Vector3(6f, 0f, 0f));
        RecordAt(self + new Vector3(0f, 0f, 3f));
        // Ties at 3 m with the corpse recorded just before it and wins by its later slot; the one
        // at 6 m loses on distance.
        RecordAt(self + new Vector3(3f, 0f, 0f));
        Assert.True(m_Zombie.FindCorpse(out point));
        Assert.Equal(self + new Vector3(3f, 0f, 0f), point);
    }

    [Fact]
    public void A_corpse_can_be_raised_for_twelve_seconds()
    {
        RecordAt(C + new Vector3(2f, 0f, 0f));
        m_Host.StepSeconds(11.9f);
        Assert.True(m_Zombie.FindCorpse(out _));
        // 11.9 + 0.15 = 12.05 s, just past the limit.
        m_Host.StepSeconds(0.15f);
        Assert.False(m_Zombie.FindCorpse(out _));
        // The aim is exactly on the corpse, so only its age can make the reservation fail.
        m_Zombie.SetAim(C + new Vector3(2f, 0f, 0f));
        Assert.False(m_Zombie.ReserveCorpse());
    }

    [Fact]
    public void A_reservation_takes_the_corpse_lying_within_a_tenth_of_a_metre_of_the_aim_and_remembers_which_one()
    {
        RecordAt(C + new Vector3(4f, 0f, 0f));
        RecordAt(C + new Vector3(2f, 0f, 0f));
        // 0.09 m from the second corpse, which lies in slot 1.
        m_Zombie.SetAim(C + new Vector3(2.09f, 0f, 0f));
        Assert.True(m_Zombie.ReserveCorpse());
        Assert.Equal(1, m_Zombie.ReservedCorpse);
        Assert.Equal(ZombieAI.Corpses[1].generation, m_Zombie.ReservedCorpseGeneration);

        // Now 0.2 m off: the failed try also drops the earlier reservation, back to -1.
        m_Zombie.SetAim(C + new Vector3(2.2f, 0f, 0f));
        Assert.False(m_Zombie.ReserveCorpse());
        Assert.Equal(-1, m_Zombie.ReservedCorpse);
    }

    [Fact]
    public void Clearing_empties_every_slot_but_the_generations_keep_counting()
    {
        RecordAt(C + new Vector3(1f, 0f, 0f));
        ulong before = ZombieAI.Corpses[0].generation;
        ZombieAI.ClearCorpses();
        Assert.Equal(0, ZombieAI.CorpseCursor);
        foreach (var corpse in ZombieAI.Corpses) Assert.Equal(default, corpse);
        Assert.False(m_Zombie.FindCorpse(out _));

        RecordAt(C + new Vector3(1f, 0f, 0f));
        // Slot 0 is used again, but with a higher generation, so a number remembered from before
        // the clearing cannot match the new corpse.
        Assert.True(ZombieAI.Corpses[0].generation > before);
    }
}
