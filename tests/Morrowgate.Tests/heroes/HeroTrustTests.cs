/*
 * Plays a client by hand against a real host and checks which of its reported positions the host
 * adopts. SeatRawClient connects the peer, Start brings its hero to a common corner, and Send or
 * Walk then reports positions through hand-written transform messages. The verdict is read on the
 * host, from BelievedPosition and the ImplausibleDropped count. The raw peer moves only when
 * pumped, so each wait has to pump it along with the host's frames.
 */
using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Platform.Net;
using Morrowgate.Tests.Net;
using Morrowgate.Tests.Session;
using Xunit;
using DeliveryMethod = LiteNetLib.DeliveryMethod;

namespace Morrowgate.Tests.Heroes;

/// <summary>
/// What the host believes of a client's own hero, in the game's own scene with the shipped heroes: each walks
/// at its own speed, not the fastest one's; a dash or a jump counts only when the host ordered it; the walls
/// bound where a hero may be.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HeroTrustTests : IDisposable
{
    readonly HostedSession m_Hosted = new();
    /// <summary>
    /// Null until SeatRawClient runs, hence the null-conditional calls in Dispose and in the waits.
    /// </summary>
    RawPeer? m_Raw;

    public void Dispose()
    {
        m_Raw?.Dispose();
        m_Hosted.Dispose();
    }

    NetworkManager Host => m_Hosted.Session.networkManager!;

    /// <summary>
    /// Passing a condition that is never true turns this into a plain delay, with both sides still
    /// running.
    /// </summary>
    bool RunUntil(Func<bool> condition, double seconds = 10) => m_Hosted.RunUntil(condition, seconds, () => m_Raw?.Pump());

    void WaitUntil(Func<bool> condition, string what) => m_Hosted.WaitUntil(condition, what, 10, () => m_Raw?.Pump());

    /// <summary>A raw client seated with that hero; its hero on the host.</summary>
    HeroController SeatRawClient(int heroIndex)
    {
        m_Hosted.Session.Host();
        m_Raw = RawPeer.Connecting(m_Hosted.Port, (byte)heroIndex);
        WaitUntil(() => m_Raw.Server != null, "the raw client was never let in");
        m_Raw.SayHello();
        HeroController? hero = null;
        // The host's own hero has owner 0, so the first hero with another owner is the raw
        // client's.
        WaitUntil(() => (hero = HeroController.All.FirstOrDefault(h => h.OwnerClientId != 0)) != null, "no hero for the raw client");
        return hero!;
    }

    /// <summary>
    /// Field order is the wire format and must match what the host reads. The teleports argument is
    /// the client's own count of jumps made: 1 after Start, 2 to claim another.
    /// </summary>
    void Send(HeroController hero, byte teleports, Vector3 position)
    {
        var writer = new NetWriter();
        writer.WriteByte(7);
        writer.WriteDouble(Host.ServerTimeAsDouble);
        writer.WriteVarUInt(hero.NetworkObject!.NetworkId);
        writer.WriteByte(teleports);
        TransformCodec.Write(writer, TransformCodec.Quantise(position, Quaternion.Identity), TransformCodec.All | TransformCodec.HasYaw);
        m_Raw!.Send(writer.Span.ToArray(), DeliveryMethod.Sequenced);
    }

    /// <summary>The owner walks from where it stands along that direction at that speed for that long, 30 samples a second.</summary>
    Vector3 Walk(HeroController hero, byte teleports, Vector3 from, Vector3 direction, float speed, double seconds)
    {
        double start = Host.ServerTimeAsDouble;
        double next = start;
        var at = from;
        while (Host.ServerTimeAsDouble - start < seconds)
        {
            m_Hosted.Frame();
            m_Raw!.Pump();
            double now = Host.ServerTimeAsDouble;
            if (now >= next)
            {
                // Counted from now rather than from the previous due time, so a slow frame is not
                // followed by a burst of catch-up samples.
                next = now + 1.0 / 30.0;
                // Placed by total elapsed time, so uneven frames do not change the speed: at 4
                // m/s, the sample sent at 0.5 s lies 2 m from the start.
                at = from + direction * speed * (float)(now - start);
                Send(hero, teleports, at);
            }
            Thread.Sleep(1);
        }
        // The last position actually sent, which is what the host can be compared with.
        return at;
    }

    /// <summary>Where a test starts from: the host sends the hero to the arena's south-west, open ground for a long walk.</summary>
    Vector3 Start(HeroController hero, out NetworkTransform transform)
    {
        transform = hero.GetComponent<NetworkTransform>()!;
        var corner = new Vector3(-15f, 0f, -15f);
        hero.TeleportOwnerRpc(corner);
        Send(hero, 1, corner);
        // A lambda cannot capture an out parameter, so the wait reads a local copy.
        var t = transform;
        WaitUntil(() => Vector3.Distance(t.BelievedPosition, corner) < 0.01f, "the ordered jump to the start was refused");
        return corner;
    }

    /// <summary>
    /// Label, hero index, factor on that hero's moveSpeed, and whether the host should follow.
    /// </summary>
    public static readonly TheoryData<string, int, float, bool> Walks = new()
    {
        { "Gaspard at his own speed", 0, 1f, true },
        { "Gaspard at 1.6 times it", 0, 1.6f, false },
        { "Séraphine at her own speed", 1, 1f, true },
        { "Séraphine at 1.6 times it", 1, 1.6f, false },
        { "Lysandre at her own speed", 2, 1f, true },
        { "Lysandre at 1.6 times it", 2, 1.6f, false },
        { "Roxane at her own speed", 3, 1f, true },
        { "Roxane at 1.6 times it", 3, 1.6f, false },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Each_hero_is_believed_at_its_own_walking_speed_and_not_much_beyond(string what, int heroIndex, float factor, bool believed)
    {
        var hero = SeatRawClient(heroIndex);
        var stats = Host.GetStatistics(hero.OwnerClientId)!;
        var start = Start(hero, out var transform);
        float speed = hero.Definition!.moveSpeed * factor;
        // Normalised because (1, 0, 1) is 1.41 long and would make the walk that much too fast.
        var end = Walk(hero, 1, start, Vector3.Normalize(new Vector3(1f, 0f, 1f)), speed, 2.5);
        // Leaves time for the last samples to arrive before the counts are read.
        RunUntil(() => false, 0.2);
        if (believed)
        {
            Assert.True(stats.ImplausibleDropped == 0, $"{what}: {stats.ImplausibleDropped} samples refused");
            Assert.True(Vector3.Distance(transform.BelievedPosition, end) < 0.05f, $"{what}: believed at {transform.BelievedPosition}, walked to {end}");
        }
        else
        {
            Assert.True(stats.ImplausibleDropped > 0, $"{what}: every sample believed");
            Assert.True(Vector3.Distance(transform.BelievedPosition, end) > 1f, $"{what}: the host followed it to {end}");
        }
    }

    /// <summary>
    /// Offsets are from the corner at x = -15: 35.3 lands at x = 20.3 and is accepted, 38 lands at
    /// x = 23 and is refused. The order "none jump" claims a jump without any call from the host.
    /// </summary>
    public static readonly TheoryData<string, string, Vector3, bool> Moves = new()
    {
        { "a 7 m dash the host ordered", "dash", new Vector3(7f, 0f, 0f), true },
        { "a 7 m dash nobody ordered", "none", new Vector3(7f, 0f, 0f), false },
        { "a 3.5 m knockback the host ordered", "dash", new Vector3(0f, 0f, 3.5f), true },
        { "a jump the host ordered to the wall's foot", "jump", new Vector3(35.3f, 0f, 0f), true },
        { "a jump the host ordered beyond the wall", "jump", new Vector3(38f, 0f, 0f), false },
        { "a jump nobody ordered", "none jump", new Vector3(30f, 0f, 30f), false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_beyond_walking_is_believed_only_when_the_host_ordered_it_and_inside_the_walls(string what, string order, Vector3 offset, bool believed)
    {
        var hero = SeatRawClient(2);
        var stats = Host.GetStatistics(hero.OwnerClientId)!;
        var start = Start(hero, out var transform);
        var target = start + offset;
        byte teleports = 1;
        if (order == "dash") hero.DashOwnerRpc(target, 0.18f);
        if (order == "jump") hero.TeleportOwnerRpc(target);
        // Matches both "jump" and "none jump", so the client raises its count whether or not the
        // host ordered it. A dash keeps the count at 1.
        if (order.EndsWith("jump")) teleports = 2;
        // The order needs time to take effect before the client reports the move.
        RunUntil(() => false, 0.1);
        Send(hero, teleports, target);
        RunUntil(() => false, 0.3);
        if (believed)
        {
            Assert.True(stats.ImplausibleDropped == 0, $"{what}: refused");
            Assert.True(Vector3.Distance(transform.BelievedPosition, target) < 0.01f, $"{what}: believed at {transform.BelievedPosition}");
        }
        else
        {
            // Exactly one, since a single sample followed Start and Start itself must have had
            // none refused.
            Assert.True(stats.ImplausibleDropped == 1, $"{what}: {stats.ImplausibleDropped} refused");
            Assert.Equal(start, transform.BelievedPosition);
            // The owner is sent back where the host sees it, so both agree again.
            Assert.Equal(1, hero.OwnerCorrections);
        }
    }
}
