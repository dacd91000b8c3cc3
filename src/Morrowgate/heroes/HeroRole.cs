namespace Morrowgate.Heroes;

/// <summary>The role shown on a hero's card; no rule reads it.</summary>
public enum HeroRole
{
    Tank = 0,
    Healer = 1,
    Assassin = 2,
    Damage = 3,
}
