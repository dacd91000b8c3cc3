using Morrowgate.Audio;
using Morrowgate.Platform;
using Raylib_cs;

namespace Morrowgate.Desktop.Audio;

/// <summary>
/// The speakers: opens the window library's audio device, turns every synthesised cue into a sound once, then each
/// frame plays what the game queued and keeps the graveyard loop going, at the volumes of the settings. A machine
/// without an audio device gets a silent player that says so once in the log and only empties the queue.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    const int Voices = 3;
    static readonly int s_CueCount = Enum.GetValues<SoundCue>().Length;

    readonly Sound[][] m_Sounds;
    readonly int[] m_NextVoice;
    readonly double[] m_LastStart;
    readonly bool m_Ready;
    float m_AppliedAmbient = -1f;

    /// <summary>Effects started since the program began.</summary>
    public int Played { get; private set; }

    DesktopAudio(bool ready)
    {
        m_Ready = ready;
        m_Sounds = new Sound[s_CueCount][];
        m_NextVoice = new int[s_CueCount];
        m_LastStart = new double[s_CueCount];
        for (int i = 0; i < s_CueCount; i++) m_LastStart[i] = double.NegativeInfinity;
    }

    /// <summary>Opens the device and makes the sounds; never throws, never waits for a missing device.</summary>
    public static DesktopAudio Start()
    {
        bool ready = false;
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        if (!ready)
        {
            Log.Warning("no audio device: the game plays no sound");
            return new DesktopAudio(false);
        }
        var audio = new DesktopAudio(true);
        audio.Load();
        Log.Info($"audio ready: {s_CueCount} sounds synthesised");
        return audio;
    }

    void Load()
    {
        for (int c = 0; c < s_CueCount; c++)
        {
            var cue = (SoundCue)c;
            var bytes = WavFile.Encode(SoundSynth.Render(cue), SoundSynth.SampleRate);
            var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            // Quick repeats (shots, hits) overlap on a few voices instead of cutting each other off.
            int voices = SoundVolumes.MinimumGap(cue) > 0f ? Voices : 1;
            var set = new Sound[voices];
            set[0] = sound;
            for (int v = 1; v < voices; v++) set[v] = Raylib.LoadSoundAlias(sound);
            m_Sounds[c] = set;
        }
    }

    /// <summary>Plays the cues the frame queued and keeps the ambient loop at the music volume.</summary>
    public void Update()
    {
        double now = GameTime.RealTime;
        while (SoundEvents.TryTake(out var cue))
        {
            if (!m_Ready || cue == SoundCue.Graveyard) continue;
            int c = (int)cue;
            if (c < 0 || c >= s_CueCount) continue;
            if (now - m_LastStart[c] < SoundVolumes.MinimumGap(cue)) continue;
            m_LastStart[c] = now;
            var set = m_Sounds[c];
            var sound = set[m_NextVoice[c]];
            m_NextVoice[c] = (m_NextVoice[c] + 1) % set.Length;
            Raylib.SetSoundVolume(sound, SoundVolumes.For(cue));
            Raylib.PlaySound(sound);
            Played++;
        }
        if (!m_Ready) return;
        var ambient = m_Sounds[(int)SoundCue.Graveyard][0];
        float volume = SoundVolumes.For(SoundCue.Graveyard);
        if (volume != m_AppliedAmbient)
        {
            m_AppliedAmbient = volume;
            Raylib.SetSoundVolume(ambient, volume);
        }
        if (!Raylib.IsSoundPlaying(ambient)) Raylib.PlaySound(ambient);
    }

    public void Dispose()
    {
        if (!m_Ready) return;
        for (int c = 0; c < s_CueCount; c++)
        {
            var set = m_Sounds[c];
            if (set == null) continue;
            for (int v = set.Length - 1; v >= 1; v--) Raylib.UnloadSoundAlias(set[v]);
            Raylib.UnloadSound(set[0]);
        }
        Raylib.CloseAudioDevice();
    }
}
