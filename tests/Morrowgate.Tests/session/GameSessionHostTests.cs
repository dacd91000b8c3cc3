/*
 * Drives a GameSession as host and reads what it leaves behind: status texts, in-game flags, and
 * the static lookups of the director and the heroes. xUnit builds a new instance of the class for
 * each test, so each one starts from its own HostedSession, and Dispose takes it down again. The
 * scene and the lookups are static, so the class joins the scene collection, whose tests xUnit
 * does not run in parallel with each other.
 */
using System.Net;
using System.Net.Sockets;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Session;

/// <summary>One host in this process: its own hero, its director and its texts.</summary>
[Collection(SceneCollection.Name)]
public sealed class GameSessionHostTests : IDisposable
{
    readonly HostedSession m_Hosted = new();
    readonly List<string> m_Status;
    readonly List<bool> m_InGame;
    readonly GameSession m_Session;
    readonly ushort m_Port;

    public GameSessionHostTests()
    {
        m_Status = m_Hosted.Status;
        m_InGame = m_Hosted.InGame;
        m_Session = m_Hosted.Session;
        m_Port = m_Hosted.Port;
    }

    public void Dispose() => m_Hosted.Dispose();

    [Fact]
    public void Hosting_spawns_the_director_and_the_hosts_own_hero_at_marker_zero_without_saying_connected()
    {
        m_Session.SelectedHero = 2;
        m_Session.Host();
        Scene.Current.Tick(1f / 60f);

        Assert.Equal(new[] { "Partie hébergée" }, m_Status);
        Assert.Equal(new[] { true }, m_InGame);
        // The session and the static Config must be one object, since the hero's definition is
        // compared by reference with what GetHero returns from it below.
        Assert.Same(GameSession.Config, m_Session.config);
        var director = GameDirector.Instance;
        Assert.NotNull(director);
        Assert.False(director!.NetworkObject!.DestroyWithScene);
        var hero = Assert.Single(HeroController.All);
        Assert.Same(hero, HeroController.Local);
        Assert.Same(hero, LocalHero.Current);
        Assert.Equal(2, hero.HeroIndex.Value);
        Assert.Same(m_Session.config!.GetHero(2), hero.Definition);
        Assert.True(hero.NetworkObject!.IsPlayerObject);
        Assert.Equal(SpawnPoint.Pick(SpawnPoint.Kind.Hero, 0), hero.Position);

        // The recorded lists are not cleared before leaving, so the comparisons cover the whole
        // history in order. The static lookups must be empty again, or the next session would find
        // a dead hero or director.
        m_Session.Leave();
        Assert.Equal(new[] { "Partie hébergée", "Déconnecté" }, m_Status);
        Assert.Equal(new[] { true, false }, m_InGame);
        Assert.Empty(HeroController.All);
        Assert.Null(HeroController.Local);
        Assert.Null(GameDirector.Instance);
    }

    [Fact]
    public void A_host_that_cannot_bind_its_port_says_so_and_stays_in_the_menus()
    {
        // Holds the UDP port on the same loopback address the session listens on, so the bind in
        // Host fails. It has to be open before Host is called.
        using var squatter = new UdpClient(new IPEndPoint(IPAddress.Loopback, m_Port));
        m_Session.Host();
        Assert.Equal(new[] { "Impossible d'héberger (port déjà utilisé ?)" }, m_Status);
        Assert.Empty(m_InGame);
        Assert.Null(GameDirector.Instance);
    }

    [Fact]
    public void Joining_a_malformed_address_is_refused_at_once_and_a_well_formed_one_is_under_way()
    {
        // The malformed address must not block the next attempt: the second Join goes ahead on the
        // same session, and the transport receives its address without the blanks. "Connexion…"
        // only means an attempt has started, so no in-game change is recorded.
        m_Session.Join("999.1.1.1");
        m_Session.Join(" 127.0.0.1 ");
        Assert.Equal(new[] { "Adresse invalide", "Connexion…" }, m_Status);
        Assert.Empty(m_InGame);
        Assert.Equal("127.0.0.1", m_Session.networkManager!.Transport.Address);
    }

    [Fact]
    public void The_director_sets_its_phase_with_a_countdown_on_the_shared_clock_and_replays_only_after_the_end()
    {
        m_Session.Host();
        var director = GameDirector.Instance!;
        Assert.Equal(5, director.RoomCount);
        director.SetPhase(GamePhase.Wave, 30f);
        Assert.True(director.CombatActive);
        Assert.False(director.PortalOpen);
        // Leaves up to a second for the shared clock to move between SetPhase and this read.
        Assert.InRange(director.SecondsLeft, 29f, 30f);

        // A replay asked for during a wave is ignored and the phase stays as it was; the same call
        // after Victory restarts at Intermission with a fresh countdown.
        director.ReplayRpc();
        Assert.Equal(GamePhase.Wave, director.Phase.Value);
        director.SetPhase(GamePhase.Victory, 0f);
        Assert.True(director.PortalOpen);
        Assert.Equal(0f, director.SecondsLeft);
        director.ReplayRpc();
        Assert.Equal(GamePhase.Intermission, director.Phase.Value);
        Assert.InRange(director.SecondsLeft, director.intermissionDuration - 0.5f, director.intermissionDuration);
    }

    [Fact]
    public void The_arena_portal_opens_with_the_boon_choice_and_victory_and_seals_otherwise()
    {
        m_Session.Host();
        var portal = Scene.Current.FindComponent<DungeonPortal>()!;
        var director = GameDirector.Instance!;
        // The phases alternate between open and closed, so each step has to change the portal's
        // state and a portal that ignored the phase would fail. The portal is read after a frame
        // has run.
        foreach (var (phase, open) in new[] { (GamePhase.BoonChoice, true), (GamePhase.Wave, false), (GamePhase.Victory, true), (GamePhase.GameOver, false) })
        {
            director.SetPhase(phase, 1f);
            m_Hosted.Frame();
            Assert.Equal(open, portal.IsOpen);
        }
        // Leaving removes the director, so this frame checks that the portal copes without one and
        // stays sealed.
        m_Session.Leave();
        m_Hosted.Frame();
        Assert.False(portal.IsOpen);
    }
}
