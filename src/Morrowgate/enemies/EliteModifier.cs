namespace Morrowgate.Enemies;

/// <summary>The trait of an elite zombie; a zombie with None is an ordinary one.</summary>
public enum EliteModifier : byte
{
    None = 0,
    Armored = 1,
    Enraged = 2,
    Vampire = 3,
    Poisoner = 4,
}
