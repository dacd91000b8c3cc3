/*
 * Checks the synthesised sounds, the volumes they play at and the queue that carries cues. Each
 * cue is rendered to a temporary WAV, Sox runs the external program on it, and Field picks single
 * figures out of the printed statistics; the loop and repeatability tests compare samples
 * directly. Settings and the queue are static, so the constructor and Dispose both reset them
 * around each test.
 */
using System.Diagnostics;
using System.Globalization;
using Morrowgate.Audio;
using Morrowgate.Platform.Preferences;
using Morrowgate.Settings;
using Xunit;

namespace Morrowgate.Tests.Audio;

/// <summary>The synthesised sounds, measured by sox as a listener's tools would, and the volumes they play at.</summary>
[Collection(SceneCollection.Name)]
public sealed class SoundTests : IDisposable
{
    readonly ITestOutputHelper m_Output;

    public SoundTests(ITestOutputHelper output)
    {
        m_Output = output;
        StartUp.ResetStatics();
        // The volume tests write settings; a memory store takes those writes instead of whatever
        // store was current.
        PreferenceStore.Current = new MemoryPreferences();
    }

    public void Dispose()
    {
        PreferenceStore.Current = new MemoryPreferences();
        StartUp.ResetStatics();
    }

    public static TheoryData<SoundCue> Cues()
    {
        var data = new TheoryData<SoundCue>();
        // Taken from the enum, so a newly added cue is tested without a change here.
        foreach (var cue in Enum.GetValues<SoundCue>()) data.Add(cue);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cues))]
    public void Each_sound_written_as_a_wav_has_its_length_and_a_clear_peak_and_never_clips(SoundCue cue)
    {
        // Cue and process id in the name keep cases and parallel runs from overwriting each
        // other's file.
        var path = Path.Combine(Path.GetTempPath(), $"morrowgate-{cue}-{Environment.ProcessId}.wav");
        try
        {
            var samples = SoundSynth.Render(cue);
            WavFile.Write(path, samples, SoundSynth.SampleRate);
            var stat = Sox(path);
            m_Output.WriteLine(stat);
            double length = Field(stat, "Length (seconds)");
            double max = Field(stat, "Maximum amplitude");
            double min = Field(stat, "Minimum amplitude");
            // The loudest sample may be on the negative side: a maximum of 0.5 and a minimum of
            // -0.7 give a peak of 0.7.
            double peak = Math.Max(max, -min);
            Assert.Equal(SoundSynth.Seconds(cue), length, 2);
            float target = cue == SoundCue.Graveyard ? SoundSynth.AmbientPeak : SoundSynth.EffectPeak;
            Assert.InRange(peak, target - 0.01, target + 0.01);
            Assert.True(peak < 0.99, $"{cue} reaches {peak}: it would clip");
            // Not a silent file dressed up by one spike: there is sound energy throughout.
            Assert.True(Field(stat, "RMS     amplitude") > 0.02, $"{cue} is nearly silent");
        }
        finally
        {
            // Runs after a failed assertion as well, and does nothing if the file was never
            // written.
            File.Delete(path);
        }
    }

    [Fact]
    public void The_graveyard_loop_meets_itself_without_a_click()
    {
        var loop = SoundSynth.Render(SoundCue.Graveyard);
        // The jump from the last sample back to the first is what a listener hears on each repeat.
        // It passes if it is no larger than the largest step already inside the loop.
        int seam = Math.Abs(loop[0] - loop[^1]);
        int typical = 0;
        for (int i = 1; i < loop.Length; i++) typical = Math.Max(typical, Math.Abs(loop[i] - loop[i - 1]));
        Assert.True(seam <= typical, $"seam step {seam}, largest step inside {typical}");
    }

    [Fact]
    public void The_same_cue_always_sounds_the_same()
    {
        Assert.Equal(SoundSynth.Render(SoundCue.Hit), SoundSynth.Render(SoundCue.Hit));
    }

    public static TheoryData<float, float, SoundCue> Volumes => new()
    {
        { 1f, 0.2f, SoundCue.Shot },
        { 0.3f, 1f, SoundCue.BossSlam },
        { 0f, 1f, SoundCue.ZombieDeath },
        { 1f, 0.5f, SoundCue.Graveyard },
        { 1f, 0f, SoundCue.Graveyard },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void Effects_follow_the_effects_volume_and_the_loop_follows_the_music_at_once(float sfx, float music, SoundCue cue)
    {
        GameSettings.SfxVolume = sfx;
        GameSettings.MusicVolume = music;
        // The graveyard loop is the one cue here expected to follow the music volume.
        float setting = cue == SoundCue.Graveyard ? music : sfx;
        Assert.Equal(setting * SoundVolumes.MixLevel(cue), SoundVolumes.For(cue), 5);
        // Moved again: the very next read hears it.
        GameSettings.SfxVolume = sfx * 0.5f;
        GameSettings.MusicVolume = music * 0.5f;
        Assert.Equal(setting * 0.5f * SoundVolumes.MixLevel(cue), SoundVolumes.For(cue), 5);
    }

    [Fact]
    public void The_queue_keeps_the_newest_cues_when_nobody_drains_it()
    {
        // The ten oldest cues are hits and exactly Capacity shots follow, so a queue that drops
        // its oldest entries holds nothing but shots at the end.
        for (int i = 0; i < SoundEvents.Capacity + 10; i++) SoundEvents.Play(i < 10 ? SoundCue.Hit : SoundCue.Shot);
        Assert.Equal(SoundEvents.Capacity, SoundEvents.Pending);
        // Raised also counts the cues that were dropped.
        Assert.Equal(SoundEvents.Capacity + 10, SoundEvents.Raised);
        int shots = 0;
        while (SoundEvents.TryTake(out var cue)) if (cue == SoundCue.Shot) shots++;
        Assert.Equal(SoundEvents.Capacity, shots);
    }

    static string Sox(string path)
    {
        var info = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // "-n" discards the audio output, and "stat" prints the figures to standard error.
        foreach (var a in new[] { path, "-n", "stat" }) info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // With false passed in, this call throws either way, as a skip or a failure; the
            // rethrow below satisfies the compiler, which would otherwise see process unassigned.
            Prerequisite.Require("sox", false, "sox is not installed: `apt-get install -y sox` (.ci/run does)");
            throw;
        }
        using (process)
        {
            // Read to the end before waiting: a process blocked on a full pipe would never exit.
            string err = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
            return err;
        }
    }

    static double Field(string stat, string name)
    {
        foreach (var line in stat.Split('\n'))
        {
            // The name must match sox's own spacing from the start of the line, including the run
            // of spaces in "RMS     amplitude".
            if (!line.StartsWith(name, StringComparison.Ordinal)) continue;
            // Takes what follows the colon, so "Maximum amplitude:     0.800000" gives 0.8. The
            // invariant culture keeps the point a decimal sign on every machine.
            return double.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException($"sox printed no '{name}':\n{stat}");
    }
}
