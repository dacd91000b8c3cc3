namespace Morrowgate.Enemies;

/// <summary>The one special ability an enemy kind uses.</summary>
public enum EnemyAbilityKind : byte
{
    Melee = 0,
    Leap = 1,
    GroundSlam = 2,
    LobProjectile = 3,
    Explode = 4,
    Revive = 5,
}
