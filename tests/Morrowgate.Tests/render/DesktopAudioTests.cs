using Xunit;

namespace Morrowgate.Tests.Render;

/// <summary>The real program on a machine that may have no sound card: it plays on, silent, and says so once.</summary>
[Collection(DesktopCollection.Name)]
public class DesktopAudioTests
{
    readonly VirtualDisplay m_Display;
    readonly ITestOutputHelper m_Output;

    public DesktopAudioTests(VirtualDisplay display, ITestOutputHelper output)
    {
        m_Display = display;
        m_Output = output;
    }

    static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void Without_an_audio_device_the_game_runs_silent_and_says_so_once()
    {
        Prerequisite.Require("display", m_Display.Display != null, m_Display.Problem);
        var result = DesktopProcess.Run(m_Display.Display, TimeSpan.FromSeconds(90), "--frames", "40");
        m_Output.WriteLine(result.Stderr);
        Assert.Equal(0, result.ExitCode);
        int silent = Count(result.Stderr, "no audio device: the game plays no sound");
        int ready = Count(result.Stderr, "audio ready:");
        // Either machine is fine; what matters is one line, once, and a program that went on to its last frame.
        Assert.Equal(1, silent + ready);
        Assert.Contains("40 frames in", result.Stderr);
    }

    [Fact]
    public void With_a_sound_device_every_cue_is_made_and_a_fight_plays_through_it()
    {
        Prerequisite.Require("display", m_Display.Display != null, m_Display.Problem);
        // ALSA's null device: a sound card that plays into nothing, so the playing path runs on any machine.
        var home = Path.Combine(Path.GetTempPath(), $"morrowgate-audio-home-{Environment.ProcessId}");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        try
        {
            var environment = new Dictionary<string, string> { ["HOME"] = home };
            int port = TestPorts.Free();
            var result = DesktopProcess.Run(m_Display.Display, TimeSpan.FromSeconds(120), environment,
                "--host", "--listen", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--bot", "--fill-room", "8", "--frames", "300");
            m_Output.WriteLine(result.Stderr);
            Assert.Equal(0, result.ExitCode);
            Assert.Contains("300 frames in", result.Stderr);
            Prerequisite.Require("alsa-null", Count(result.Stderr, "no audio device") == 0, "this machine's ALSA has no null device either");
            Assert.Equal(1, Count(result.Stderr, "audio ready: 10 sounds synthesised"));
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }
}
