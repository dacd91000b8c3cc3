using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Net;

public class NetworkIdsTests
{
    static int VarUIntBytes(ulong id)
    {
        var writer = new NetWriter();
        writer.WriteVarUInt(id);
        return writer.Length;
    }

    [Fact]
    public void Ids_take_the_lowest_free_slot_so_a_crowd_of_thirty_one_fits_one_byte_each_however_long_the_match()
    {
        var ids = new NetworkIds();
        double now = 0;
        var live = new List<ulong>();
        for (int i = 0; i < 31; i++) live.Add(ids.Take(now));
        Assert.All(live, id => Assert.Equal(1, VarUIntBytes(id)));
        Assert.Equal(live.Count, live.Distinct().Count());
        Assert.DoesNotContain(0ul, live);

        // A long fight: one of them goes, a new one comes, a thousand times; the room never holds more than 31.
        var random = new Random(5);
        for (int round = 0; round < 1000; round++)
        {
            int gone = random.Next(live.Count);
            ids.Release(live[gone], now);
            live.RemoveAt(gone);
            now += 0.1;
            live.Add(ids.Take(now));
        }
        // The rest keeps a few more slots resting at any moment, never the thousand that came and went.
        Assert.InRange(ids.SlotCount, 31, 31 + (int)Math.Ceiling(NetworkIds.QuarantineSeconds / 0.1) + 1);
        Assert.All(live, id => Assert.InRange(VarUIntBytes(id), 1, 2));
        Assert.Equal(live.Count, live.Distinct().Count());
    }

    [Fact]
    public void A_freed_slot_rests_before_its_next_life_and_comes_back_as_another_id()
    {
        var ids = new NetworkIds();
        ulong first = ids.Take(0);
        ulong other = ids.Take(0);
        ids.Release(first, 10.0);
        // Resting: the next spawns take new slots, not the freed one.
        ulong during = ids.Take(10.0 + NetworkIds.QuarantineSeconds * 0.9);
        Assert.NotEqual(NetworkIds.SlotOf(first), NetworkIds.SlotOf(during));
        Assert.NotEqual(NetworkIds.SlotOf(other), NetworkIds.SlotOf(during));
        // Rested: the slot lives again, under a new generation, so an old message for it names nobody.
        ulong after = ids.Take(10.0 + NetworkIds.QuarantineSeconds);
        Assert.Equal(NetworkIds.SlotOf(first), NetworkIds.SlotOf(after));
        Assert.NotEqual(first, after);

        // Each life of one slot has its own id until the generations come round, after as many rests.
        var lives = new List<ulong> { after };
        double now = 20;
        for (int i = 1; i < NetworkIds.Generations; i++)
        {
            ids.Release(lives[^1], now);
            now += NetworkIds.QuarantineSeconds;
            lives.Add(ids.Take(now));
            Assert.Equal(NetworkIds.SlotOf(first), NetworkIds.SlotOf(lives[^1]));
        }
        Assert.Equal(NetworkIds.Generations, lives.Distinct().Count());
    }

    public static TheoryData<string, int> StaleReleases => new()
    {
        { "released twice", 0 },
        { "an earlier life of the slot", 1 },
        { "an id never handed out", 2 },
    };

    [Theory]
    [MemberData(nameof(StaleReleases))]
    public void Releasing_an_id_nobody_holds_frees_nothing(string what, int kind)
    {
        var ids = new NetworkIds { RestSeconds = 1.0 };
        ulong old = ids.Take(0);
        ids.Release(old, 0);
        ulong current = ids.Take(1.0);
        Assert.Equal(NetworkIds.SlotOf(old), NetworkIds.SlotOf(current));
        switch (kind)
        {
            case 0:
                ids.Release(current, 1.0);
                ids.Release(current, 1.5);
                break;
            case 1: ids.Release(old, 1.5); break;
            default: ids.Release(NetworkIds.IdOf(40, 1), 1.5); break;
        }
        // Had the stale release put the slot to rest, it would wake at 2.5 and be handed out while still held.
        var taken = new List<ulong> { ids.Take(2.2), ids.Take(2.6), ids.Take(2.7) };
        var slots = taken.Select(NetworkIds.SlotOf).ToList();
        if (kind != 0) slots.Add(NetworkIds.SlotOf(current));
        Assert.True(slots.Distinct().Count() == slots.Count, $"{what}: a slot was handed out twice ({string.Join(", ", slots)})");
    }

    [Fact]
    public void Slot_and_generation_come_back_out_of_an_id_and_nothing_else_is_a_slot()
    {
        for (int slot = 0; slot < 200; slot += 7)
            for (int generation = 0; generation < NetworkIds.Generations; generation++)
            {
                ulong id = NetworkIds.IdOf(slot, generation);
                Assert.Equal(slot, NetworkIds.SlotOf(id));
                Assert.Equal(generation, NetworkIds.GenerationOf(id));
            }
        Assert.Equal(-1, NetworkIds.SlotOf(0));
        Assert.Equal(-1, NetworkIds.SlotOf(3));
        Assert.Equal(-1, NetworkIds.SlotOf(ulong.MaxValue));
        Assert.Equal(-1, NetworkIds.SlotOf(NetworkIds.IdOf(NetworkIds.MaxSlots, 0)));
    }
}
