/*
 * Runs a hosted GameSession and bare RawPeer clients in one process to check who is let in and who
 * gets a hero back. A test calls Host, sends a join payload with Ask and lets Seat finish the
 * handshake; most then silence the peer and offer its token again. Time passes only through
 * WaitUntil and Run, which hand Pump to the host's loop so that the peers are served too. Heroes,
 * director and roster are reached through static members, and classes in one xUnit collection do
 * not run side by side.
 */
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Session;
using Morrowgate.Tests.Net;
using Xunit;

namespace Morrowgate.Tests.Session;

/// <summary>
/// A host in this process and bare peers: the content check of a join, and a seat held for a player whose link
/// fell silent, given back only for its token.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class GameSessionReturnTests : IDisposable
{
    readonly HostedSession m_Hosted = new();
    /// <summary>
    /// Ask records each peer here; one left out would be neither pumped nor disposed.
    /// </summary>
    readonly List<RawPeer> m_Raws = new();

    GameSession Session => m_Hosted.Session;

    public void Dispose()
    {
        foreach (var raw in m_Raws) raw.Dispose();
        m_Hosted.Dispose();
    }

    void Pump()
    {
        foreach (var raw in m_Raws) raw.Pump();
    }

    /// <summary>
    /// Without a why, the source text of the condition becomes the message, so a timeout still
    /// tells which wait failed.
    /// </summary>
    void WaitUntil(Func<bool> condition, string? why = null, double seconds = 10,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string expression = "") =>
        m_Hosted.WaitUntil(condition, why ?? expression, seconds, Pump);

    /// <summary>
    /// The condition never holds, so the frames go on for the full time.
    /// </summary>
    void Run(double seconds) => m_Hosted.RunUntil(() => false, seconds, Pump);

    /// <summary>
    /// Returns before the host has answered; the caller waits for a seat or a refusal.
    /// </summary>
    RawPeer Ask(byte[] payload)
    {
        var raw = RawPeer.Connecting(m_Hosted.Port, payload);
        m_Raws.Add(raw);
        return raw;
    }

    /// <summary>A bare client that answers the welcome and so gets a hero; returns its hero on the host.</summary>
    HeroController Seat(RawPeer raw)
    {
        // Taken before the hello, because the new hero is recognised by an owner that was not
        // there before. Seat one peer at a time, or their heroes could be mixed up.
        var known = HeroController.All.Select(h => h.OwnerClientId).ToHashSet();
        WaitUntil(() => raw.Server != null || raw.Disconnected, "the host never answered");
        // A refusal ends the wait as well, so the test fails with the host's reason and not with a
        // timeout.
        Assert.False(raw.Disconnected, "refused: " + raw.Reason);
        raw.SayHello();
        WaitUntil(() => HeroController.All.Any(h => !known.Contains(h.OwnerClientId)), "no hero for the client");
        return HeroController.All.First(h => !known.Contains(h.OwnerClientId));
    }

    void Host()
    {
        GameDirector.HoldRun = true;
        Session.Host();
        m_Hosted.Frame();
    }

    /// <summary>
    /// The number selects the payload in the test below. Only a digest that is present and
    /// different is refused; a missing one gets in.
    /// </summary>
    public static TheoryData<string, int, bool> Payloads => new()
    {
        { "the same content", 0, true },
        { "other content", 1, false },
        { "an old client's one byte", 2, true },
        { "no digest at all", 3, true },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void A_client_playing_other_content_is_refused_with_a_clear_text_and_an_old_one_byte_client_still_gets_in(string what, int kind, bool seated)
    {
        Host();
        var other = Session.Digest!.ToArray();
        // Flips one bit in a copy, so the digest keeps its length and the session's own stays as
        // it is.
        other[5] ^= 0x40;
        byte[] payload = kind switch
        {
            0 => JoinPayload.Build(1, Session.Digest, null, 0),
            1 => JoinPayload.Build(1, other, null, 0),
            2 => new byte[] { 1 },
            _ => JoinPayload.Build(1, null, null, 0),
        };
        var raw = Ask(payload);
        if (seated)
        {
            var hero = Seat(raw);
            // Each seated payload asks for hero 1, the single byte included, so the choice must
            // survive the old format too.
            Assert.True(hero.HeroIndex.Value == 1, what);
            return;
        }
        WaitUntil(() => raw.Disconnected, what);
        Assert.Equal(GameSession.ReasonOtherContent, raw.Reason);
        // Only the host's own hero and client entry are left, so the refused peer leaves no trace.
        Assert.Single(HeroController.All);
        Assert.Equal(1, Session.TrackedClients);
    }

    [Fact]
    public void A_player_whose_link_fell_silent_gets_its_own_hero_back_with_its_token_and_a_stranger_does_not()
    {
        // Shortened before hosting, so that the silent link is dropped well within the ten seconds
        // a wait allows.
        Session.networkManager!.Transport.DisconnectTimeoutMs = 600;
        Host();
        var raw = Ask(JoinPayload.Build(1, Session.Digest, null, 0));
        var hero = Seat(raw);
        var token = Session.TokenOf(hero.OwnerClientId);
        Assert.NotNull(token);
        // Something of everything that makes a hero its player's: hurt, a boon, a bigger maximum, a charged super.
        hero.Health!.SetMaxHealth(150f, false);
        hero.Health.Current.Value = 77f;
        hero.DamageBonus.Value = 0.25f;
        hero.ExtraProjectiles.Value = 2;
        hero.SuperCharge.Value = 0.6f;
        // During a wave newcomers are turned away, so whoever is seated below owes it to the
        // token.
        GameDirector.Instance!.SetPhase(GamePhase.Wave, 60f);
        m_Hosted.Frame();

        raw.Vanish();
        WaitUntil(() => Session.HeldSeats == 1, "the host never held the seat");
        // Gone as any hero that leaves, and named as away on every peer.
        Assert.Single(HeroController.All);
        Assert.Equal(new[] { PlayerNameRules.Fallback }, MatchRoster.Current!.Away);

        // A well-formed token that belongs to no held seat counts as an ordinary join.
        var stranger = Ask(JoinPayload.Build(1, Session.Digest, JoinPayload.NewToken(), 0));
        WaitUntil(() => stranger.Disconnected);
        Assert.Equal(GameSession.ReasonInProgress, stranger.Reason);

        // Asks for hero 0 but must get hero 1: the held seat decides, not the payload.
        var back = Seat(Ask(JoinPayload.Build(0, Session.Digest, token, 0)));
        Assert.Equal(1, back.HeroIndex.Value);
        Assert.Equal(77f, back.Health!.Current.Value);
        Assert.Equal(150f, back.Health.Max.Value);
        Assert.Equal(0.25f, back.DamageBonus.Value);
        Assert.Equal(2, back.ExtraProjectiles.Value);
        Assert.Equal(0.6f, back.SuperCharge.Value);
        Assert.Equal(0, Session.HeldSeats);
        Assert.Empty(MatchRoster.Current.Away);
        // The token carries over to the new client id, so the player could return with it again.
        Assert.True(JoinPayload.SameToken(token, Session.TokenOf(back.OwnerClientId)));
        Assert.Equal(2, HeroController.All.Count);
    }

    [Fact]
    public void A_seat_not_claimed_in_time_is_let_go_and_its_token_then_joins_like_anyone()
    {
        Session.networkManager!.Transport.DisconnectTimeoutMs = 600;
        Session.HeldSeatSeconds = 0.5;
        Host();
        var raw = Ask(JoinPayload.Build(2, Session.Digest, null, 0));
        var token = Session.TokenOf(Seat(raw).OwnerClientId);
        GameDirector.Instance!.SetPhase(GamePhase.Wave, 60f);
        raw.Vanish();
        // This wait has to come first: no seat is held before the link drops, so the next
        // condition would be true at once and prove nothing.
        WaitUntil(() => Session.HeldSeats == 1);
        WaitUntil(() => Session.HeldSeats == 0, "the seat was never let go");
        Assert.Empty(MatchRoster.Current!.Away);

        var late = Ask(JoinPayload.Build(2, Session.Digest, token, 0));
        WaitUntil(() => late.Disconnected);
        Assert.Equal(GameSession.ReasonInProgress, late.Reason);
        Assert.Single(HeroController.All);
    }

    [Fact]
    public void A_restarted_client_takes_its_hero_from_its_old_silent_link_but_never_from_a_player_still_playing()
    {
        Host();
        var playing = Ask(JoinPayload.Build(1, Session.Digest, null, 0));
        var hero = Seat(playing);
        var token = Session.TokenOf(hero.OwnerClientId);
        ulong first = hero.OwnerClientId;
        hero.SuperCharge.Value = 0.4f;
        GameDirector.Instance!.SetPhase(GamePhase.Wave, 60f);

        // The player still plays (its peer answers): its token in another's hands is an ordinary, refused join.
        Run(0.3);
        // The payload is the one that succeeds further down; only the state of the old link
        // differs.
        var thief = Ask(JoinPayload.Build(1, Session.Digest, token, 0));
        WaitUntil(() => thief.Disconnected);
        Assert.Equal(GameSession.ReasonInProgress, thief.Reason);
        Assert.Contains(first, Session.networkManager!.ConnectedClientIds);

        // Its process dies; started again before the host gave the old link up, it comes back once that link is quiet.
        playing.Vanish();
        // Long enough for the link to count as silent, yet short of the transport's own timeout,
        // as the next assertion confirms.
        Run(GameSession.DefaultHoldAfterSilentSeconds + 0.3);
        Assert.Contains(first, Session.networkManager.ConnectedClientIds);
        var back = Seat(Ask(JoinPayload.Build(1, Session.Digest, token, 0)));
        Assert.Equal(0.4f, back.SuperCharge.Value);
        Assert.NotEqual(first, back.OwnerClientId);
        WaitUntil(() => !Session.networkManager.ConnectedClientIds.Contains(first), "the old link stayed");
        Assert.Equal(2, HeroController.All.Count);
        Assert.Equal(0, Session.HeldSeats);
        // The token moved to the new link; a second one would mean the seat had been doubled.
        Assert.Equal(1, Session.Tokens);
    }

    [Fact]
    public void A_player_away_while_the_expedition_ended_comes_back_to_the_next_one_without_its_boons_and_at_full_health()
    {
        Session.networkManager!.Transport.DisconnectTimeoutMs = 600;
        Host();
        var raw = Ask(JoinPayload.Build(1, Session.Digest, null, 0));
        var hero = Seat(raw);
        var token = Session.TokenOf(hero.OwnerClientId);
        // Read before the hero is hurt, as the value full health is measured against at the end.
        float baseMax = hero.Health!.Max.Value;
        hero.DamageBonus.Value = 0.5f;
        hero.SuperCharge.Value = 0.9f;
        hero.Health.Current.Value = 10f;
        var director = GameDirector.Instance!;
        director.SetPhase(GamePhase.Wave, 60f);
        raw.Vanish();
        WaitUntil(() => Session.HeldSeats == 1);

        // The others lose and play again meanwhile.
        director.SetPhase(GamePhase.GameOver, 0f);
        // The seat stays held across the replay, but what was earned in the lost run must not come
        // back with it.
        director.Replay();
        var back = Seat(Ask(JoinPayload.Build(1, Session.Digest, token, 0)));
        Assert.Equal(1, back.HeroIndex.Value);
        Assert.Equal(0f, back.DamageBonus.Value);
        Assert.Equal(0f, back.SuperCharge.Value);
        // The hero left with 10 health, so this fails if the old value is restored.
        Assert.Equal(baseMax, back.Health!.Current.Value);
    }
}
