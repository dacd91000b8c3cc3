/*
 * Checks how the pseudo held in GameSettings reaches the local hero of a hosted session, first
 * through settings changes and then through a flood of rename requests sent straight to HeroName.
 * Each test sets PlayerName before hosting, so the spawn itself delivers a first name and later
 * counts start from there. The constructor and Dispose give every test its own session and an
 * in-memory preference store.
 */
using Morrowgate.Heroes;
using Morrowgate.Platform.Preferences;
using Morrowgate.Settings;
using Morrowgate.Tests.Session;
using Xunit;

namespace Morrowgate.Tests.Heroes;

[Collection(SceneCollection.Name)]
public sealed class HeroNameTests : IDisposable
{
    readonly HostedSession m_Hosted;

    public HeroNameTests()
    {
        m_Hosted = new HostedSession();
        PreferenceStore.Current = new MemoryPreferences();
    }

    public void Dispose()
    {
        m_Hosted.Dispose();
        PreferenceStore.UseMemory();
    }

    [Fact]
    public void The_settings_pseudo_is_the_heros_name_and_a_change_during_the_match_follows()
    {
        GameSettings.PlayerName = "  Zoé  ";
        m_Hosted.Session.Host();
        var hero = HeroController.Local!;
        Assert.Equal("Zoé", hero.PlayerName);
        int before = hero.GetComponent<HeroName>()!.NamesReceived;

        GameSettings.PlayerName = "Un pseudo beaucoup trop long";
        // Names are cut to 16 characters: these are the first 16 of the 28 typed.
        Assert.Equal("Un pseudo beauco", hero.PlayerName);
        // Other settings changing send nothing new.
        GameSettings.MusicVolume = 0.3f;
        Assert.Equal(before + 1, hero.GetComponent<HeroName>()!.NamesReceived);

        m_Hosted.Session.Leave();
        // With no hero left to carry the name, the assignment must still go through without
        // throwing.
        GameSettings.PlayerName = "Après";
        Assert.Null(HeroController.Local);
    }

    [Fact]
    public void A_burst_of_renames_is_taken_a_few_at_a_time_and_the_last_one_still_arrives()
    {
        GameSettings.PlayerName = "Zoé";
        m_Hosted.Session.Host();
        var name = HeroController.Local!.GetComponent<HeroName>()!;
        int received = name.NamesReceived;
        var shown = new List<string>();
        name.PlayerName.OnValueChanged += (_, now) => shown.Add(now);

        for (int i = 0; i < 2000; i++) name.NameRpc($"Nom {i}");
        // This counts requests on arrival, including those the limit holds back.
        Assert.Equal(received + 2000, name.NamesReceived);
        // The spawn's name took one of the burst; the rest went to the first renames.
        Assert.Equal(new[] { "Nom 0", "Nom 1", "Nom 2" }, shown);

        // The latest waits for its turn, then every peer gets it, once.
        for (int frame = 0; frame < 60 * (HeroName.RenameSeconds + 0.5) && name.PlayerName.Value != "Nom 1999"; frame++) m_Hosted.Frame();
        Assert.Equal("Nom 1999", name.PlayerName.Value);
        // Three immediate names plus the delayed one make four; the spawn's name came before the
        // handler was attached.
        Assert.Equal(HeroName.RenameBurst, shown.Count);
    }
}
