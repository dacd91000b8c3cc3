namespace Morrowgate.Audio;

/// <summary>The game's short sounds, and its one ambient loop.</summary>
public enum SoundCue : byte
{
    Shot = 0,
    Hit = 1,
    ZombieDeath = 2,
    HeroDown = 3,
    Dash = 4,
    Super = 5,
    BoonTaken = 6,
    RoomBanner = 7,
    BossSlam = 8,
    Graveyard = 9,
}
