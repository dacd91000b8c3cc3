namespace Morrowgate.Combat;

/// <summary>The side a hurtable character fights on; hero projectiles hurt only <see cref="Zombies"/>.</summary>
public enum Team
{
    Heroes = 0,
    Zombies = 1,
}
