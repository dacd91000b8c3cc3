using System.Globalization;
using System.Text.Json;
using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Match;

public sealed class MatchMovementTests
{
    static (double X, double Y, double Z) PositionOf(JsonElement state, int owner)
    {
        var hero = MatchRun.HeroOf(state, owner)!.Value;
        return (hero.GetProperty("x").GetDouble(), hero.GetProperty("y").GetDouble(), hero.GetProperty("z").GetDouble());
    }

    static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A held host and two clients, each peer seeing all three heroes.</summary>
    static (PeerProcess Host, PeerProcess Owner, PeerProcess Watcher) HostOwnerAndWatcher(MatchRun run)
    {
        var host = run.Host("--hold-run");
        var owner = run.Joined("owner");
        var watcher = run.Joined("watcher");
        foreach (var peer in new[] { host, owner, watcher }) peer.WaitForState(s => MatchRun.HeroCount(s) == 3);
        return (host, owner, watcher);
    }

    [Fact]
    public void A_dash_the_host_asks_of_a_clients_hero_ends_on_its_target_for_the_owner_and_every_peer()
    {
        using var run = new MatchRun();
        var (host, owner, watcher) = HostOwnerAndWatcher(run);

        var start = PositionOf(host.State(), 1);
        // North along the open ground in front of the hero markers, over a second so watchers can be caught mid-way.
        var target = (X: start.X, Z: start.Z + 4.0);
        host.Send($"dash 1 {Number(target.X)} {Number(start.Y + 2.0)} {Number(target.Z)} 1");

        // A watcher sees the hero part of the way: its copy glides between the owner's samples.
        run.WaitUntil(() =>
        {
            var z = PositionOf(watcher.State(), 1).Z;
            return z > start.Z + 0.3 && z < target.Z - 0.3;
        }, TimeSpan.FromSeconds(10), "the watcher saw the hero part of the way", pause: TimeSpan.Zero);

        foreach (var peer in new[] { owner, host, watcher })
        {
            var arrived = peer.WaitForState(s =>
            {
                var p = PositionOf(s, 1);
                return Math.Abs(p.X - target.X) < 1e-3 && Math.Abs(p.Z - target.Z) < 1e-3;
            });
            // The dash stays at the height it started at, whatever height it was aimed at.
            Assert.Equal(start.Y, PositionOf(arrived, 1).Y, 3);
        }
        Assert.Equal(0, host.State().GetProperty("handlerFailures").GetInt32());
    }

    [Fact]
    public void During_a_wave_a_client_walks_its_own_hero_and_every_peer_sees_it_stop_at_the_same_place()
    {
        using var run = new MatchRun();
        var (host, owner, watcher) = HostOwnerAndWatcher(run);
        var start = PositionOf(host.State(), 1);
        var hostHero = PositionOf(host.State(), 0);

        host.Send("phase 1 1 600");
        owner.Send("move 0 1");
        owner.WaitForState(s => PositionOf(s, 1).Z > start.Z + 1.5);
        owner.Send("move 0 0");
        // Stopped once two summaries in a row put the hero at the same place.
        (double X, double Y, double Z) previous = (double.NaN, double.NaN, double.NaN);
        var stopped = PositionOf(owner.WaitForState(s =>
        {
            var p = PositionOf(s, 1);
            bool still = p == previous;
            previous = p;
            return still;
        }), 1);
        Assert.Equal(start.X, stopped.X, 2);
        Assert.InRange(stopped.Y, start.Y - 0.05, start.Y + 0.05);

        foreach (var peer in new[] { host, watcher })
            peer.WaitForState(s =>
            {
                var p = PositionOf(s, 1);
                // Positions travel to the centimetre: the others see the owner's stop rounded to it.
                double near = TransformCodec.PositionStep * 0.5 + 1e-4;
                return Math.Abs(p.X - stopped.X) < near && Math.Abs(p.Z - stopped.Z) < near;
            });
        // Nobody else's hero moved: each device walks only its own.
        var hostNow = PositionOf(host.State(), 0);
        Assert.Equal(hostHero.X, hostNow.X, 3);
        Assert.Equal(hostHero.Z, hostNow.Z, 3);
    }
}
