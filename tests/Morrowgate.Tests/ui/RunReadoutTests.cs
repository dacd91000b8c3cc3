/*
 * Drives the run readout through a hosted hero scene. Tests write the director's values, let
 * frames pass and read the three texts back; they never ask the readout to refresh, so it has to
 * notice changes by itself during a frame.
 */
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Session;
using Morrowgate.Tests.Heroes;
using Morrowgate.UI;
using Xunit;

namespace Morrowgate.Tests.UI;

/// <summary>The plain run readout: room, phase and zombies left, each rebuilt only when what it shows changes.</summary>
[Collection(SceneCollection.Name)]
public sealed class RunReadoutTests : IDisposable
{
    readonly HeroHost m_Host = new();
    readonly RunReadout m_Readout;

    public RunReadoutTests()
    {
        // The five rooms of the default dungeon.
        m_Host.Config.dungeon = new DungeonDefinition();
        m_Host.SpawnHero(Vector3.Zero);
        m_Readout = RunReadout.Build();
    }

    /// <summary>
    /// The host is made anew for each test, since xUnit builds one instance per test, and is
    /// released here.
    /// </summary>
    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The room is the wave number over the dungeon's five rooms, so wave 3 gives "SALLE 3/5". Wave
    /// 0, before the first fight, shows as room 1 rather than 0.
    /// </summary>
    [Theory]
    [InlineData(0, GamePhase.Intermission, 0, "SALLE 1/5", "Prochaine salle", "Zombies : 0")]
    [InlineData(3, GamePhase.Wave, 17, "SALLE 3/5", "Combat", "Zombies : 17")]
    [InlineData(4, GamePhase.BoonChoice, 0, "SALLE 4/5", "Choix des bonus", "Zombies : 0")]
    [InlineData(2, GamePhase.GameOver, 0, "SALLE 2/5", "K.O.", "Zombies : 0")]
    [InlineData(5, GamePhase.Victory, 0, "SALLE 5/5", "Donjon terminé !", "Zombies : 0")]
    public void The_readout_shows_the_room_the_phase_and_the_zombies_left(int wave, GamePhase phase, int zombies,
        string room, string phaseName, string left)
    {
        var director = m_Host.Director;
        director.Wave.Value = wave;
        m_Host.SetPhase(phase);
        director.ZombiesLeft.Value = zombies;
        m_Host.Frames(2);

        Assert.Equal(room, m_Readout.roomText!.Text);
        Assert.Equal(phaseName, m_Readout.phaseText!.Text);
        Assert.Equal(left, m_Readout.zombieText!.Text);
    }

    [Fact]
    public void Unchanged_values_keep_their_texts_and_only_the_changed_line_is_rebuilt()
    {
        m_Host.Director.Wave.Value = 2;
        m_Host.Director.ZombiesLeft.Value = 9;
        m_Host.Frames(2);
        var room = m_Readout.roomText!.Text;
        var phase = m_Readout.phaseText!.Text;
        var zombies = m_Readout.zombieText!.Text;

        m_Host.Frames(5);
        // Same compares references, so a new string with equal letters would fail: this catches a
        // rebuild on every frame, which Equal would miss.
        Assert.Same(room, m_Readout.roomText.Text);
        Assert.Same(zombies, m_Readout.zombieText.Text);

        m_Host.Director.ZombiesLeft.Value = 8;
        m_Host.Frames(1);
        Assert.Equal("Zombies : 8", m_Readout.zombieText.Text);
        // The zombie count went from 9 to 8, and the other two lines must still hold the very
        // strings read earlier.
        Assert.Same(room, m_Readout.roomText.Text);
        Assert.Same(phase, m_Readout.phaseText.Text);
    }
}
