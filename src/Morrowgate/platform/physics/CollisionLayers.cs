/*
 * Each named layer is a single bit, so masks combine with |.
 */
namespace Morrowgate.Platform.Physics;

/// <summary>Bits of <see cref="Collider.Layer"/>.</summary>
public static class CollisionLayers
{
    public const int Default = 1;
    public const int World = 2;
    public const int Character = 4;
    public const int All = ~0;
}
