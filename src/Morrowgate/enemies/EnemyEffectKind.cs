namespace Morrowgate.Enemies;

/// <summary>What a pooled enemy effect shows; one byte of <see cref="ZombieAI.EffectRpc"/>.</summary>
public enum EnemyEffectKind : byte
{
    /// <summary>A flat disc warning of a cast, brightening until it lands.</summary>
    TelegraphDisc = 0,
    /// <summary>A small ball on an arc that becomes a damage zone where it lands.</summary>
    LobShot = 1,
    /// <summary>An acid or poison puddle that hurts four times a second (the server's copy only).</summary>
    GroundZone = 2,
    /// <summary>A stretched ball from a reviver to the corpse it raises.</summary>
    Beam = 3,
}
