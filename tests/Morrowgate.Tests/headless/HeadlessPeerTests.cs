/*
 * Runs a HeadlessPeer over a hosted session inside the test process and checks the JSON lines it
 * writes to a memory stream. Commands go in through Run, AfterFrame gives the peer its turn after
 * a frame, and NewEvents returns what was written since it was last called. Reading therefore
 * consumes: a test calls NewEvents before a step to drop earlier events and after it to see that
 * step's own. The last test also joins real network clients, to check that departed heroes can be
 * collected.
 */
using System.Text;
using System.Text.Json;
using Morrowgate.Director;
using Morrowgate.Headless;
using Morrowgate.Heroes;
using Morrowgate.Tests.Net;
using Morrowgate.Tests.Session;
using Xunit;

namespace Morrowgate.Tests.Headless;

/// <summary>The event protocol of a headless host, read back from its lines, without starting a process.</summary>
[Collection(SceneCollection.Name)]
public sealed class HeadlessPeerTests : IDisposable
{
    readonly HostedSession m_Hosted = new();
    readonly MemoryStream m_Output = new();
    readonly HeadlessPeer m_Peer;
    /// <summary>
    /// Lines already handed out by NewEvents, counted in lines and not bytes.
    /// </summary>
    int m_Read;

    public HeadlessPeerTests()
    {
        m_Peer = new HeadlessPeer(m_Hosted.Session, new EventWriter(m_Output), reportPeriod: 0);
    }

    public void Dispose() => m_Hosted.Dispose();

    /// <summary>
    /// Decodes the whole stream on each call and skips the lines already returned: after four lines
    /// m_Read is 4, and the next call starts at the fifth. Clone keeps each element usable
    /// independently of the document it was parsed from.
    /// </summary>
    List<JsonElement> NewEvents()
    {
        var lines = Encoding.UTF8.GetString(m_Output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var events = lines.Skip(m_Read).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        m_Read = lines.Length;
        return events;
    }

    /// <summary>
    /// Shortens an event to one comparable string. A "var" event must carry numbers, as GetDouble
    /// throws on anything else; kinds not listed give just their name.
    /// </summary>
    static string Describe(JsonElement e) => e.GetProperty("event").GetString() switch
    {
        "status" => "status " + e.GetProperty("text").GetString(),
        "ingame" => "ingame " + e.GetProperty("value").GetBoolean(),
        "spawn" or "despawn" => e.GetProperty("event").GetString() + " " + e.GetProperty("template").GetString(),
        "var" => $"var {e.GetProperty("name").GetString()} {e.GetProperty("previous").GetDouble()}->{e.GetProperty("value").GetDouble()}",
        var other => other!,
    };

    /// <summary>
    /// Only for commands after which the peer goes on. A command refused while executing still
    /// returns true and shows up as an error event; quit returns false and would fail here.
    /// </summary>
    void Run(string line)
    {
        Assert.True(HeadlessCommand.TryParse(line, out var command, out var error), error);
        Assert.True(m_Peer.Execute(command!));
    }

    [Fact]
    public void Hosting_reports_the_texts_then_every_spawn_and_each_director_change_once()
    {
        m_Hosted.Session.Host();
        m_Peer.AfterFrame();
        Assert.Equal(new[] { "ingame True", "status Partie hébergée", "spawn Director", "spawn Hero" }, NewEvents().Select(Describe));

        Run("phase 1 1 30");
        Run("zombies 6");
        Run("zombies 6");
        // The second "zombies 6" changes nothing and so adds no event. PhaseEndTime is filtered
        // out, which keeps the expected list free of a time value.
        Assert.Equal(new[] { "var Wave 0->1", "var Phase 0->1", "var ZombiesLeft 0->6" },
            NewEvents().Where(e => Describe(e) is var d && !d.StartsWith("var PhaseEndTime")).Select(Describe));

        Run("state");
        var state = Assert.Single(NewEvents());
        Assert.Equal(1, state.GetProperty("director").GetProperty("phase").GetInt32());
        var hero = Assert.Single(state.GetProperty("heroes").EnumerateArray().ToList());
        Assert.True(hero.GetProperty("local").GetBoolean());
        Assert.Equal(0, state.GetProperty("dropped").GetInt32());

        Run("leave");
        m_Peer.AfterFrame();
        Assert.Equal(new[] { "ingame False", "status Déconnecté", "despawn Director", "despawn Hero" }, NewEvents().Select(Describe));
    }

    [Fact]
    public void Commands_drive_the_hosts_own_hero_and_name_what_they_cannot_find()
    {
        m_Hosted.Session.Host();
        Run("phase 1 3 100");
        // Client 0, room 1, then the three boons; the choice below names the same client and room,
        // then one boon of the offer.
        Run("offer 0 1 3 4 5");
        var hero = HeroController.Local!;
        Assert.False(hero.BoonChosen.Value);
        Run("choose 0 1 4");
        Assert.True(hero.BoonChosen.Value);
        Run("teleport 0 2 0 3");
        Assert.Equal(new System.Numerics.Vector3(2, 0, 3), hero.Position);
        float whole = hero.Health!.Current.Value;
        Run("hurt 0 30");
        Assert.Equal(whole - 30f, hero.Health.Current.Value);
        Run("movers 3");
        // Director and hero make two, and the three movers bring it to five.
        Assert.Equal(5, m_Hosted.Session.networkManager!.SpawnedObjects.Count);

        // Drops the events of the steps above, so that the next read holds the error alone.
        NewEvents();
        Run("offer 7 1 3 4 5");
        var error = Assert.Single(NewEvents());
        Assert.Equal("no hero of client 7", error.GetProperty("text").GetString());
        // Parsed by hand because Execute answers false to quit, which Run would reject. The
        // session has ended by then, leaving no director.
        Assert.True(HeadlessCommand.TryParse("quit", out var quit, out _));
        Assert.False(m_Peer.Execute(quit!));
        Assert.Null(GameDirector.Instance);
    }

    [Fact]
    public void Offers_and_boons_taken_are_reported_once_each_and_an_offer_a_tool_gets_wrong_is_refused()
    {
        m_Hosted.Session.Host();
        m_Peer.AfterFrame();
        Run("phase 1 3 100");
        NewEvents();

        // Boon 3 appears twice, so the offer is refused with an error and no offer event.
        Run("offer 0 1 3 3 5");
        Assert.Equal("an offer is three different boons of the content", Assert.Single(NewEvents()).GetProperty("text").GetString());
        Run("offer 0 1 3 4 5");
        var offer = Assert.Single(NewEvents(), e => e.GetProperty("event").GetString() == "offer");
        Assert.Equal(0, offer.GetProperty("owner").GetInt32());
        Assert.Equal(1, offer.GetProperty("room").GetInt32());
        Assert.Equal(new[] { 3, 4, 5 }, offer.GetProperty("boons").EnumerateArray().Select(b => b.GetInt32()));

        // Three numbers get through the parser but fit neither form, two or five, so the refusal
        // comes from Execute.
        Run("offer 0 1 3");
        Assert.Equal("offer takes a client and a room, and then three boons or none", Assert.Single(NewEvents()).GetProperty("text").GetString());
        Run("choose 0 1 4");
        // A second choice for the same room has no effect: one boon event follows, for boon 4, and
        // the state below lists only that one.
        Run("choose 0 1 5");
        var boon = Assert.Single(NewEvents(), e => e.GetProperty("event").GetString() == "boon");
        Assert.Equal(4, boon.GetProperty("boon").GetInt32());
        Assert.Equal(m_Hosted.Session.config!.boons![4].displayName, boon.GetProperty("name").GetString());

        Run("state");
        var hero = Assert.Single(NewEvents()).GetProperty("heroes")[0];
        Assert.Equal(new[] { 4 }, hero.GetProperty("boons").EnumerateArray().Select(b => b.GetInt32()));
        Assert.Equal(4, hero.GetProperty("chosenBoon").GetInt32());

        // The director's own draw, for the next room.
        Run("phase 2 3 100");
        Run("offer 0 2");
        var drawn = Assert.Single(NewEvents(), e => e.GetProperty("event").GetString() == "offer");
        // Which boons are drawn is left open; only that there are three different ones is checked.
        Assert.Equal(3, drawn.GetProperty("boons").EnumerateArray().Select(b => b.GetInt32()).Distinct().Count());
    }

    /// <summary>
    /// Passes a callback that pumps the raw client, if there is one, and gives the peer its turn,
    /// so that both sides progress during the wait. The condition's own source text becomes the
    /// description.
    /// </summary>
    void WaitUntil(RawPeer? raw, Func<bool> condition,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string expression = "") =>
        m_Hosted.WaitUntil(condition, expression, 10, () =>
        {
            raw?.Pump();
            m_Peer.AfterFrame();
        });

    [Fact]
    public void Heroes_that_came_and_went_leave_nothing_of_theirs_on_a_long_lived_host()
    {
        m_Hosted.Session.Host();
        m_Peer.AfterFrame();
        var departed = new List<WeakReference>();
        for (int cycle = 0; cycle < 8; cycle++) departed.Add(JoinAndLeave());
        Assert.Single(HeroController.All);
        Assert.Equal(1, m_Peer.TrackedHeroes);
        // Two collections, because an object with a finalizer is only freed by one that runs after
        // its finalizer has finished.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.True(departed.All(w => !w.IsAlive), $"{departed.Count(w => w.IsAlive)} of {departed.Count} departed heroes still held");
    }

    /// <summary>
    /// Keeps the strong references to the hero and the client in a method of its own, so the test
    /// holds nothing but the weak reference when it collects.
    /// </summary>
    WeakReference JoinAndLeave()
    {
        using var raw = RawPeer.Connecting(m_Hosted.Port, 1);
        WaitUntil(raw, () => raw.Server != null);
        raw.SayHello();
        WaitUntil(raw, () => HeroController.All.Count == 2);
        // The host's own hero came first, so index 1 is the one that just joined.
        var hero = new WeakReference(HeroController.All[1]);
        raw.Net.DisconnectAll();
        WaitUntil(raw, () => HeroController.All.Count == 1);
        return hero;
    }
}
