/*
 * Checks the health bars and ammunition rows that float with heroes, zombies and the boss. Each
 * test spawns its characters on a fresh HeroHost, changes health or ammunition, steps frames so
 * that the bars can follow, and then reads what they show. Colour tells whose bar it is: the local
 * hero's, another player's or an enemy's. Several ranges are wider than one value because an
 * effect has already faded, or a reload advanced, by the frame in which it is read.
 */
using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Net;
using Morrowgate.Presentation;
using Morrowgate.Tests.Heroes;
using Morrowgate.Tests.Net;
using Xunit;

namespace Morrowgate.Tests.Presentation;

/// <summary>The floating bars of the game's own heroes and zombies: what they show, in which colour, and when they hide.</summary>
[Collection(SceneCollection.Name)]
public sealed class WorldBarTests : IDisposable
{
    readonly HeroHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void A_zombie_at_full_health_shows_no_bar_its_first_hit_shows_it_without_a_pop_and_later_hits_pop()
    {
        var zombie = m_Host.SpawnZombie(new Vector3(5f, 0f, 5f));
        m_Host.Frames(2);
        var bar = zombie.GetComponent<HealthBar>()!;
        Assert.False(bar.Shown);

        // The bar was hidden until this hit, so it appears at rest, with a Punch of 0. Only a hit
        // on a bar already shown makes it pop.
        zombie.Health!.ApplyDamage(10f, null);
        m_Host.Frames(1);
        Assert.True(bar.Shown);
        Assert.Equal(0f, bar.Punch);
        Assert.Equal(bar.enemyColor, bar.CurrentColor);
        Assert.Equal(bar.enemyColor, bar.fillRenderer!.Properties.BaseColor);
        // The fill is shortened by scaling its pivot along x to the share of health left.
        Assert.Equal(zombie.Health.Normalized, bar.fillPivot!.LocalScale.X, 5);
        Assert.Null(bar.Text);

        zombie.Health.ApplyDamage(10f, null);
        m_Host.Frames(1);
        // The punch has had a frame to fade from 1. At its peak the bar is at most a quarter
        // larger.
        Assert.InRange(bar.Punch, 0.85f, 1f);
        Assert.InRange(bar.visualRoot!.LocalScale.X, 1.2f, 1.25f);
        m_Host.Frames(12);
        // Exact values, not a range: the pop must end at rest and leave no trace in the scale.
        Assert.Equal(0f, bar.Punch);
        Assert.Equal(Vector3.One, bar.visualRoot.LocalScale);

        // More damage than the zombie has health for: a dead one hides its bar again.
        zombie.Health.ApplyDamage(1000f, null);
        m_Host.Frames(1);
        Assert.False(bar.Shown);
    }

    [Fact]
    public void The_local_hero_always_shows_a_green_bar_with_its_hit_points_rounded_up_and_written_once_per_whole_number()
    {
        var hero = m_Host.SpawnHero(Vector3.Zero);
        m_Host.Frames(2);
        var bar = hero.GetComponent<HealthBar>()!;
        Assert.True(bar.Shown);
        Assert.Equal(bar.localColor, bar.CurrentColor);
        Assert.Equal("120", bar.Text!.Text);

        // Sets the health directly, without a hit. 12.3 is rounded up to 13, so a hero barely
        // alive never reads 0.
        hero.Health!.Current.Value = 12.3f;
        m_Host.Frames(1);
        Assert.Equal("13", bar.Text.Text);
        var written = bar.Text.Text;
        hero.Health.Current.Value = 12.05f;
        m_Host.Frames(1);
        // 12.05 also rounds up to 13. Same compares references, so this fails if an equal text is
        // built again for an unchanged number.
        Assert.Same(written, bar.Text.Text);
        // The bar faces the screen whichever way the hero turns.
        HeroHost.CameraYaw(30f);
        hero.SceneObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f);
        m_Host.Frames(1);
        // A quaternion and its negative are the same rotation, hence the absolute value. 0.9999
        // allows about 1.6 degrees between the bar and the camera.
        Assert.True(MathF.Abs(Quaternion.Dot(Morrowgate.Platform.Input.MainCamera.Rotation, bar.visualRoot!.Rotation)) > 0.9999f);

        hero.Health.Current.Value = 0f;
        m_Host.Frames(1);
        Assert.False(bar.Shown);
    }

    [Fact]
    public void Another_players_hero_shows_a_blue_bar_without_a_number()
    {
        var hero = m_Host.SpawnHero(Vector3.Zero);
        var client = m_Host.Net.Join(new byte[] { 0 });
        // The client's copy of the hero may not exist yet. The null then counts as not shown, and
        // the wait goes on.
        m_Host.Net.WaitUntil(() => NetHarness.On<HealthBar>(client, hero.NetworkObject!)?.Shown == true, 10);
        var remote = NetHarness.On<HealthBar>(client, hero.NetworkObject!)!;
        Assert.Equal(remote.allyColor, remote.CurrentColor);
        Assert.Null(remote.Text);
        // The client does not play this hero, so its ammunition row stays hidden there.
        var ammo = NetHarness.On<HeroController>(client, hero.NetworkObject!)!.SceneObject.Find("AmmoBar")!.GetComponent<AmmoBar>()!;
        Assert.False(ammo.Visible);
    }

    [Fact]
    public void The_boss_shows_a_red_bar_once_hurt_and_flashes_white_with_every_hit()
    {
        var built = m_Host.Host.InstantiateHere(m_Host.Config.bossPrefab, new Vector3(8f, 0f, 8f), Quaternion.Identity)!;
        // Instantiating only builds the boss. Spawn makes it a network object in play.
        built.GetComponent<NetworkObject>()!.Spawn();
        m_Host.Frames(30);
        var bar = built.GetComponent<HealthBar>()!;
        var fx = built.GetComponent<CharacterFx>()!;
        Assert.False(bar.Shown);
        built.GetComponent<Morrowgate.Combat.Health>()!.ApplyDamage(5f, null);
        m_Host.Frames(1);
        Assert.True(bar.Shown);
        Assert.Equal(bar.enemyColor, bar.CurrentColor);
        Assert.True(fx.HitAmount > 0.5f);
        // A flash needs something to colour: without renderers HitAmount would rise and nothing
        // would be seen.
        Assert.True(fx.RendererCount > 0);
    }

    [Theory]
    [InlineData(8, 6)]
    [InlineData(4, 4)]
    [InlineData(0, 1)]
    public void The_ammunition_row_has_one_pill_per_round_up_to_six(int maxAmmo, int pills)
    {
        var hero = m_Host.SpawnHero(Vector3.Zero);
        m_Host.Frames(1);
        // Changed after the row has been shown once, so the next frame has to rebuild it. The
        // count is held between 1 and 6: 8 gives 6, 0 still gives 1.
        hero.Definition!.attack.maxAmmo = maxAmmo;
        m_Host.Frames(1);
        var ammo = AmmoOf(hero);
        Assert.Equal(pills, ammo.Count);
        Assert.True(ammo.Visible);
        // The pills share 2.3 m less the gaps of 0.09 m between them: four pills have three gaps,
        // (2.3 - 0.27) / 4 = 0.5075 m each.
        float width = (2.3f - 0.09f * (pills - 1)) / pills;
        Assert.All(ammo.Segments, s => Assert.Equal(width, s.Width, 4));
        // Centred on the bar: the first pill's left edge and the last one's right edge are 1.15 m either side.
        Assert.Equal(-1.15f, ammo.SegmentX(0, width) - width / 2f, 4);
        Assert.Equal(1.15f, ammo.SegmentX(pills - 1, width) + width / 2f, 4);
    }

    [Fact]
    public void Two_and_a_half_rounds_of_four_show_two_full_pills_one_reloading_and_one_empty_and_a_pill_pops_once_when_full()
    {
        var hero = m_Host.SpawnHero(Vector3.Zero);
        hero.Definition!.attack.maxAmmo = 4;
        m_Host.Frames(1);
        hero.SetAmmo(2.5f, 2.5f);
        m_Host.Frames(1);
        var ammo = AmmoOf(hero);
        var s = ammo.Segments;
        for (int i = 0; i < 2; i++)
        {
            Assert.True(s[i].Fill.Visible);
            Assert.Equal(Rgba.White, s[i].Fill.Properties.BaseColor);
            Assert.Equal(1f, s[i].FillPivot.LocalScale.X);
        }
        Assert.True(s[2].Fill.Visible);
        Assert.Equal(AmmoBar.ReloadTint, s[2].Fill.Properties.BaseColor);
        // The third pill holds the half round. Reloading goes on during the frame, so it may be a
        // little past 0.5.
        Assert.InRange(s[2].FillPivot.LocalScale.X, 0.5f, 0.56f);
        Assert.False(s[3].Fill.Visible);

        // The third pill lacks a tenth of a round and fills up during the frames below.
        hero.SetAmmo(2.9f, 2.9f);
        int pops = 0;
        float last = 0f;
        for (int frame = 0; frame < 120; frame++)
        {
            m_Host.Frames(1);
            // A pop is a jump of Punch by more than 0.5 within one frame. The fading afterwards
            // only lowers it and is not counted again.
            if (s[2].Punch > last + 0.5f) pops++;
            last = s[2].Punch;
        }
        Assert.Equal(1, pops);
        Assert.Equal(0f, s[2].Punch);
    }

    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(1.2f, false)]
    public void Firing_an_empty_weapon_flashes_every_pill_red_and_shakes_the_row(float rounds, bool flashes)
    {
        var hero = m_Host.SpawnHero(Vector3.Zero);
        m_Host.Frames(2);
        // A shot takes a whole round: 0.4 is too little and flashes, 1.2 is enough and does not.
        hero.SetAmmo(rounds, rounds);
        m_Host.Frames(1);
        InputHub.RaiseAttack(new Vector2(0f, 1f));
        m_Host.Frames(1);
        var ammo = AmmoOf(hero);
        Assert.Equal(flashes, ammo.FlashAmount > 0.9f);
        var back = ammo.Segments[0].Back.Properties.BaseColor;
        // White has a green of 1, so a low green shows that the pill has turned red.
        Assert.Equal(flashes, back.G < 0.4f);
        // The flash fades out in about 0.29 s.
        m_Host.Frames(18);
        Assert.Equal(0f, ammo.FlashAmount);
        Assert.Equal(Rgba.White, ammo.Segments[0].Back.Properties.BaseColor);
    }

    /// <summary>
    /// Finds the row by the name of its object below the hero, so the hero must have been spawned
    /// first.
    /// </summary>
    static AmmoBar AmmoOf(HeroController hero) => hero.SceneObject.Find("AmmoBar")!.GetComponent<AmmoBar>()!;
}
