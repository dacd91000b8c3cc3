using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Heroes;
using Morrowgate.Platform.Net;
using Morrowgate.Presentation;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>
/// Going down, as the fallen player and as the allies see it: the body lies down, a message says how one comes
/// back (a standing healer's pulse, or the next room at half health), the camera follows a living ally whose
/// name is shown, and the team list marks who is down.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HudDownTests : IDisposable
{
    readonly HudHost m_Host = new();
    Hud Hud => m_Host.Hud;

    public void Dispose() => m_Host.Dispose();

    // A hero of a client that never connects: the host is its server, not its owner.
    HeroController Ally(Vector3 at, int heroIndex, ulong client, string name)
    {
        var built = m_Host.Net.Host.InstantiateHere(m_Host.Net.Config.heroPrefab, at, Quaternion.Identity)!;
        var hero = built.GetComponent<HeroController>()!;
        hero.HeroIndex.Value = heroIndex;
        built.GetComponent<NetworkObject>()!.SpawnAsPlayerObject(client);
        hero.GetComponent<HeroName>()!.PlayerName.Value = name;
        return hero;
    }

    [Fact]
    public void A_fallen_player_reads_how_to_come_back_watches_the_nearest_standing_ally_and_lies_on_the_ground()
    {
        m_Host.Net.SetPhase(GamePhase.Wave);
        m_Host.Net.Config.heroes![1].super = new HealPulseAbility();
        var healer = Ally(new Vector3(6f, 0f, 0f), 1, 101, "Séraphine");
        var tank = Ally(new Vector3(2f, 0f, 0f), 0, 102, "Gaspard");
        var camera = new Morrowgate.Platform.SceneObject("Camera").AddComponent<TopDownCamera>();
        camera.AlignRotation();
        m_Host.Frames(2);
        Assert.Same(m_Host.Hero, HeroController.Local);
        Assert.False(Hud.downPanel!.ActiveSelf);
        Assert.True(Hud.partyRows[0]!.ActiveSelf && Hud.partyRows[1]!.ActiveSelf);
        Assert.False(Hud.partyRows[2]!.ActiveSelf);

        m_Host.Hero.Health!.Kill();
        m_Host.Frames(120);
        Assert.True(Vector3.Distance(tank.Position + camera.offset, camera.SceneObject.Position) < 0.3f,
            $"the camera over {camera.SceneObject.Position}, not over the standing ally");
        Assert.True(Hud.downPanel.ActiveSelf);
        Assert.Equal(Hud.DownTitle, Hud.downTitle!.Text);
        Assert.Equal(Hud.DownHowText(healer.PlayerName), Hud.downHow!.Text);
        // The nearer ally, and the camera over it.
        Assert.Same(tank, Spectating.Followed);
        Assert.Equal(Hud.FollowingText(tank.PlayerName), Hud.downFollow!.Text);
        Assert.Equal(CharacterFx.FallDegrees, m_Host.Hero.SceneObject.GetComponentInChildren<CharacterFx>()!.FallAngle, 1);

        // The healer falls too: no pulse to wait for, only the next room; the tank still stands and is followed.
        healer.Health!.Kill();
        m_Host.Frames(2);
        Assert.Equal(Hud.NextRoomHalf, Hud.downHow.Text);
        Assert.Same(tank, Spectating.Followed);
        var states = Hud.partyStates.Select(s => s!.SceneObject.ActiveSelf).ToArray();
        var names = Hud.partyNames.Select(n => n!.Text).ToArray();
        Assert.True(states[Array.IndexOf(names, healer.PlayerName)], "the fallen healer is marked down");
        Assert.False(states[Array.IndexOf(names, tank.PlayerName)], "the standing tank is not");
        Assert.Equal(Hud.DownTag, Hud.partyStates[Array.IndexOf(names, healer.PlayerName)]!.Text);

        // Raised: the message goes, the camera comes back, the body stands.
        m_Host.Hero.Health.Revive(0.5f);
        m_Host.Frames(120);
        Assert.True(Vector3.Distance(m_Host.Hero.Position + camera.offset, camera.SceneObject.Position) < 0.3f);
        Assert.False(Hud.downPanel.ActiveSelf);
        Assert.Null(Spectating.Followed);
        Assert.Equal(0f, m_Host.Hero.SceneObject.GetComponentInChildren<CharacterFx>()!.FallAngle);
    }
}
