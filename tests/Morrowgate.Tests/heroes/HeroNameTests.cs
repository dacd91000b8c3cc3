/*
 * Hosts a session and checks that the player name from the settings reaches the local hero trimmed
 * and shortened, and that only a change of name sends it again. The constructor swaps in an
 * in-memory preference store before the test writes any setting.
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
        // The first 16 characters are kept, spaces included: 2 + 1 + 6 + 1 + 6.
        Assert.Equal("Un pseudo beauco", hero.PlayerName);
        // Other settings changing send nothing new.
        GameSettings.MusicVolume = 0.3f;
        Assert.Equal(before + 1, hero.GetComponent<HeroName>()!.NamesReceived);

        m_Hosted.Session.Leave();
        // No local hero is left to take this name, and setting it must still not throw.
        GameSettings.PlayerName = "Après";
        Assert.Null(HeroController.Local);
    }
}
