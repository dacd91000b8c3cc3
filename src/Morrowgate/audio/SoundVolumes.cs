using Morrowgate.Settings;

namespace Morrowgate.Audio;

/// <summary>
/// How loud each sound plays now: the effects follow the effects volume of the settings, the graveyard loop
/// the music volume, each with its own mix level so no cue drowns the others. Read every frame, so a slider
/// moved in the settings is heard at once.
/// </summary>
public static class SoundVolumes
{
    /// <summary>The ambient loop is a bed under the fight, never in front of it.</summary>
    public const float AmbientLevel = 0.35f;

    public static float MixLevel(SoundCue cue) => cue switch
    {
        SoundCue.Shot => 0.45f,
        SoundCue.Hit => 0.5f,
        SoundCue.ZombieDeath => 0.7f,
        SoundCue.HeroDown => 0.9f,
        SoundCue.Dash => 0.6f,
        SoundCue.Super => 0.85f,
        SoundCue.BoonTaken => 0.8f,
        SoundCue.RoomBanner => 0.9f,
        SoundCue.BossSlam => 1f,
        SoundCue.Graveyard => AmbientLevel,
        _ => 0.5f,
    };

    /// <summary>Playback volume of a cue, 0 to 1, from the stored settings.</summary>
    public static float For(SoundCue cue)
    {
        float setting = cue == SoundCue.Graveyard ? GameSettings.MusicVolume : GameSettings.SfxVolume;
        return Math.Clamp(setting * MixLevel(cue), 0f, 1f);
    }

    /// <summary>Shortest gap between two starts of the same effect, seconds: a volley of hits is one crackle, not a roar.</summary>
    public static float MinimumGap(SoundCue cue) => cue is SoundCue.Hit or SoundCue.Shot or SoundCue.ZombieDeath ? 0.045f : 0f;
}
