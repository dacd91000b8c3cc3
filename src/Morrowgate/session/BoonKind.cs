namespace Morrowgate.Session;

/// <summary>What a boon changes on the hero who takes it.</summary>
public enum BoonKind : byte
{
    ExtraProjectile = 0,
    Fan = 1,
    Ricochet = 2,
    Pierce = 3,
    Damage = 4,
    AttackSpeed = 5,
    MaxHealth = 6,
    Lifesteal = 7,
    SuperCharge = 8,
    TeamAura = 9,
}
