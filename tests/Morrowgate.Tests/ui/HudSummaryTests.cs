using Morrowgate.Director;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>The end-of-run summary and the pause's list of boons, as the players read them.</summary>
[Collection(SceneCollection.Name)]
public sealed class HudSummaryTests : IDisposable
{
    readonly HudHost m_Host = new();
    Hud Hud => m_Host.Hud;

    public void Dispose() => m_Host.Dispose();

    [Theory]
    [InlineData(GamePhase.Victory, "Donjon terminé !")]
    [InlineData(GamePhase.GameOver, "K.O.")]
    public void Victory_and_defeat_both_sum_up_each_hero_beside_the_fixed_texts(GamePhase end, string title)
    {
        var record = m_Host.Hero.RunRecord!;
        m_Host.Phase(GamePhase.Wave, 100f);
        record.AddDamage(12345.6f);
        for (int i = 0; i < 3; i++) record.AddKill();
        // Boon 0 taken twice is listed once with ×2, while boon 2, taken once, carries no count.
        record.AddBoon(0);
        record.AddBoon(0);
        record.AddBoon(2);
        m_Host.Frames(120);

        // The pause lists what each hero holds, while the run goes on.
        Hud.pauseButton!.Click();
        m_Host.Frames(1);
        Assert.Equal(Hud.HeroTitle(m_Host.Hero), Hud.pauseBoonNames[0]!.Text);
        Assert.Equal("Volée\u00a0×2 · Ricochet", Hud.pauseBoonLists[0]!.Text);
        // There is one hero, so the second line of the list is hidden; the same goes for the
        // second summary row below.
        Assert.False(Hud.pauseBoonNames[1]!.SceneObject.ActiveSelf);
        Hud.resumeButton!.Click();

        m_Host.Phase(end, 0f);
        m_Host.Frames(3);
        Assert.Equal(HudScreen.EndOfRun, Hud.Screen);
        Assert.Equal(title, Hud.gameOverTitle!.Text);
        Assert.Equal(Hud.BoonsLost, Hud.gameOverCountdown!.Text);
        Assert.True(Hud.summaryRows[0]!.ActiveSelf);
        Assert.False(Hud.summaryRows[1]!.ActiveSelf);
        // The cells of all rows lie in one flat array, so the first SummaryColumns of them are the
        // first hero's row.
        var cells = Enumerable.Range(0, Hud.SummaryColumns).Select(k => Hud.summaryCells[k]!.Text).ToArray();
        // The damage of 12345.6 is rounded to 12346 and grouped by thousands.
        Assert.Equal(new[] { Hud.HeroTitle(m_Host.Hero), "12\u00a0346", "3", "0", "0" }, cells[..5]);
        // Only the form of the time is checked, since the exact number of seconds is not fixed by
        // this test.
        Assert.Matches("^[0-9]+\u00a0s$", cells[5]);
        Assert.Equal("Bonus\u00a0: Volée\u00a0×2 · Ricochet", Hud.summaryBoons[0]!.Text);
    }

    /// <summary>
    /// Seconds are cut, not rounded: 59.9 reads 59. 245 s is 4 min and 5 s, padded to 05; 3725 s is
    /// 1 h 2 min 5 s, and from an hour up the seconds are dropped.
    /// </summary>
    [Theory]
    [InlineData(0f, "0\u00a0s")]
    [InlineData(59.9f, "59\u00a0s")]
    [InlineData(245f, "4\u00a0min\u00a005\u00a0s")]
    [InlineData(3725f, "1\u00a0h\u00a002\u00a0min")]
    public void Times_read_as_the_French_write_them(float seconds, string text) => Assert.Equal(text, RunFigures.Duration(seconds));
}
