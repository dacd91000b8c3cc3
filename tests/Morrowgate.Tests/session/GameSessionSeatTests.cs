/*
 * Runs a real host in this process and sends it bare transport peers, to check how many seats,
 * heroes and client records they leave behind. Each test hosts, connects its peers, then waits on
 * a condition while the host's frames and the peers' pumps alternate. The peers are disposed in a
 * finally block, so they are gone before Dispose shuts the session down, even when an assertion
 * fails.
 */
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Tests.Net;
using Xunit;

namespace Morrowgate.Tests.Session;

/// <summary>Seats on the host: held only for clients that answer, and nothing remembered for anyone else.</summary>
[Collection(SceneCollection.Name)]
public sealed class GameSessionSeatTests : IDisposable
{
    readonly HostedSession m_Hosted = new();

    public void Dispose() => m_Hosted.Dispose();

    /// <summary>
    /// Pumps every peer after each host frame; without that the peers would not process what the
    /// host sent and the condition could only time out.
    /// </summary>
    void WaitUntil(IReadOnlyList<RawPeer> raws, Func<bool> condition, string what, double seconds = 10) =>
        m_Hosted.WaitUntil(condition, what, seconds, () =>
        {
            foreach (var raw in raws) raw.Pump();
        });

    [Fact]
    public void Bare_connection_requests_spawn_no_hero_and_their_seats_lapse()
    {
        var session = m_Hosted.Session;
        session.Host();
        var raws = Enumerable.Range(0, 3).Select(_ => RawPeer.Connecting(m_Hosted.Port, 1)).ToList();
        try
        {
            WaitUntil(raws, () => raws.All(r => r.Server != null), "the transport never accepted them");
            Assert.Equal(3, session.SeatsHeld);
            // Only the host's hero: the room is sized for one, not four.
            Assert.Single(HeroController.All);

            // Nothing more is sent by the peers, so the count can only reach zero by the host
            // giving up on them.
            WaitUntil(raws, () => session.SeatsHeld == 0, "seats still held");
            Assert.Single(HeroController.All);
            Assert.Equal(1, session.TrackedClients);
        }
        finally
        {
            foreach (var raw in raws) raw.Dispose();
        }
    }

    [Fact]
    public void Refused_requests_leave_nothing_behind()
    {
        var session = m_Hosted.Session;
        session.Host();
        // Set before any peer connects, because a host in the middle of a wave is what turns these
        // requests away.
        GameDirector.Instance!.SetPhase(GamePhase.Wave, 30f);
        var raws = new List<RawPeer>();
        try
        {
            // With forty requests, one record kept for each refusal would show as 41 tracked
            // clients instead of 1.
            for (int i = 0; i < 40; i++) raws.Add(RawPeer.Connecting(m_Hosted.Port));
            WaitUntil(raws, () => raws.All(r => r.Disconnected), "some requests were never answered");
            Assert.Equal(1, session.TrackedClients);
            Assert.Equal(0, session.SeatsHeld);
        }
        finally
        {
            foreach (var raw in raws) raw.Dispose();
        }
    }
}
