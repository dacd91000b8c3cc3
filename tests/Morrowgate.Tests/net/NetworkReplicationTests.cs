/*
 * Checks how a host's networked objects and their variables show up on clients, through real host
 * and client peers run by one harness. Each test changes the host's object, lets frames run or
 * waits for a condition, then reads the client's copy, found through the host object's network id.
 * The probe component records its values at spawn and its later changes separately, which lets the
 * tests tell a value that came with the object from one that came as an update.
 */
using System.Numerics;
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Net;

/// <summary>
/// Probe.SpawnOrder is static, and xUnit does not run tests of one collection in parallel, so other
/// tests in it cannot add entries midway.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class NetworkReplicationTests
{
    [Fact]
    public void A_late_joiner_gets_every_object_with_current_values_before_its_own_player_object()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        // The handler must be in place before the client joins, as it is what creates the player
        // object. Id 0 is the host itself and gets no hero; client 1 gets one with Count 40 + 1 =
        // 41.
        host.OnClientConnected += id =>
        {
            if (id == 0) return;
            var hero = NetHarness.Make<NetworkObject>(host, NetHarness.HeroTemplate);
            hero.GetComponent<Probe>()!.Count.Value = 40 + (int)id; // set before spawning: travels with the object
            hero.SpawnAsPlayerObject(id);
        };
        var director = NetHarness.Make<Probe>(host, NetHarness.ProbeTemplate);
        director.NetworkObject!.Spawn(destroyWithScene: false);
        // These are written after the spawn and before anyone joins, so the client can see them at
        // spawn only if the host sends current values rather than those the object was spawned
        // with.
        director.Count.Value = 3;
        director.Spot.Value = new Vector3(1, 2, 3);
        director.Mood.Value = ProbeMood.Angry;
        director.Label.Value = "Crâne";
        net.Run(0.05);

        var client = net.Join();
        // The player object is expected last, so once it is there the director must be too, and
        // its copy is read without another wait.
        net.WaitUntil(() => client.LocalPlayerObject != null);

        var copy = NetHarness.On<Probe>(client, director.NetworkObject!)!;
        Assert.Equal(3, copy.CountAtSpawn);
        Assert.Equal(new Vector3(1, 2, 3), copy.SpotAtSpawn);
        Assert.Equal(ProbeMood.Angry, copy.MoodAtSpawn);
        Assert.Equal("Crâne", copy.Label.Value);
        Assert.Empty(copy.CountChanges); // initial values are not changes
        Assert.False(copy.SceneObject.DestroyWithScene);

        var heroCopy = client.LocalPlayerObject!;
        Assert.True(heroCopy.IsPlayerObject);
        Assert.True(heroCopy.IsOwner);
        Assert.Equal(41, heroCopy.GetComponent<Probe>()!.CountAtSpawn);
        // Entries start with the id of the peer that saw the spawn, so the "1:" prefix leaves out
        // the host's own entries and keeps the client's in order of arrival.
        var clientSpawns = Probe.SpawnOrder.Where(s => s.StartsWith("1:")).ToList();
        Assert.Equal(new[] { $"1:probe:{director.NetworkObject!.NetworkId}", $"1:hero:{heroCopy.NetworkId}" }, clientSpawns);
        Assert.Same(heroCopy, client.GetPlayerObject(1));
        Assert.NotNull(host.GetPlayerObject(1));
    }

    [Fact]
    public void A_change_reaches_clients_once_with_previous_and_new_value_and_repeats_send_nothing()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var a = net.Join();
        var b = net.Join();
        var probe = NetHarness.SpawnProbe(host);
        // Both copies must exist before the first write. Otherwise the 5 could travel as an
        // initial value, which is not recorded as a change, and the (0, 5) entry would be missing.
        net.WaitUntil(() => NetHarness.On<Probe>(a, probe.NetworkObject!) != null && NetHarness.On<Probe>(b, probe.NetworkObject!) != null);

        probe.Count.Value = 5;
        probe.Count.Value = 5;
        net.Run(0.1);
        probe.Count.Value = 5;
        probe.Count.Value = 7;
        probe.Count.Value = 9; // two writes in one frame: the batch carries only the last
        net.Run(0.15);

        // The host notes each write that differs, so 7 is in its list. Clients go from 5 straight
        // to 9, because 7 was overwritten before the frame was sent.
        Assert.Equal(new[] { (0, 5), (5, 7), (7, 9) }, probe.CountChanges);
        foreach (var client in new[] { a, b })
            Assert.Equal(new[] { (0, 5), (5, 9) }, NetHarness.On<Probe>(client, probe.NetworkObject!)!.CountChanges);
    }

    [Fact]
    public void Every_kind_of_variable_round_trips_and_clients_cannot_write()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var client = net.Join();
        var probe = NetHarness.SpawnProbe(host);
        net.WaitUntil(() => NetHarness.On<Probe>(client, probe.NetworkObject!) != null);
        var copy = NetHarness.On<Probe>(client, probe.NetworkObject!)!;

        probe.Small.Value = 250;
        // Above int.MaxValue (2,147,483,647), so a trip through a signed 32-bit integer would
        // change it; likewise 250 does not fit a signed byte.
        probe.Big.Value = 4_000_000_000;
        probe.Level.Value = -2.5f;
        probe.Flag.Value = true;
        probe.Spot.Value = new Vector3(-1.5f, 0.25f, 1e6f);
        probe.Mood.Value = ProbeMood.Angry;
        probe.Label.Value = "Zoé";
        // Written last, as its arrival is the signal the wait below uses; the checks after it
        // count on the other values being there by then.
        probe.Rank.Value = ProbeRank.High;
        net.WaitUntil(() => copy.Rank.Value == ProbeRank.High);
        Assert.Equal("Zoé", copy.Label.Value);

        Assert.Equal((byte)250, copy.Small.Value);
        Assert.Equal(4_000_000_000u, copy.Big.Value);
        Assert.Equal(-2.5f, copy.Level.Value);
        Assert.True(copy.Flag.Value);
        Assert.Equal(new Vector3(-1.5f, 0.25f, 1e6f), copy.Spot.Value);
        Assert.Equal(ProbeMood.Angry, copy.Mood.Value);

        // A client's write is ignored without an exception: the copy reads back the old value at
        // once, and after some frames the host's value is still 0, so nothing was sent either.
        copy.Count.Value = 99;
        Assert.Equal(0, copy.Count.Value);
        copy.Label.Value = "Pirate";
        Assert.Equal("Zoé", copy.Label.Value);
        net.Run(0.1);
        Assert.Equal(0, probe.Count.Value);
    }

    [Fact]
    public void Despawning_removes_the_object_everywhere_and_shutdown_sends_the_last_changes_first()
    {
        using var net = new NetHarness();
        var host = net.StartHost();
        var client = net.Join();
        var gone = NetHarness.Make<NetworkObject>(host, NetHarness.ProbeTemplate);
        var kept = NetHarness.Make<Probe>(host, NetHarness.ProbeTemplate);
        gone.Spawn();
        kept.NetworkObject!.Spawn();
        net.WaitUntil(() => client.SpawnedObjects.Count == 2);
        var keptCopy = NetHarness.On<Probe>(client, kept.NetworkObject!)!;
        // Fetched while the object is still spawned, since the despawn takes it out of the
        // client's spawned objects and the test needs the reference to see that it was destroyed.
        var goneCopy = client.GetSpawned(gone.NetworkId)!;

        gone.Despawn();
        net.WaitUntil(() => client.SpawnedObjects.Count == 1);
        Assert.True(goneCopy.SceneObject.IsDestroyed);
        Assert.True(gone.SceneObject.IsDestroyed);

        // No frame runs between this write and the shutdown, so the 12 can reach the client only
        // if Shutdown itself sends pending changes before closing the connection.
        kept.Count.Value = 12;
        host.Shutdown();
        net.WaitUntil(() => !client.IsClient);
        Assert.Equal(new[] { (0, 12) }, keptCopy.CountChanges);
    }
}
