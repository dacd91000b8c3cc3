namespace Morrowgate.UI;

/// <summary>The property a tween animates: a transform's scale, an element's anchored position, a group's opacity.</summary>
public enum TweenKind : byte
{
    Scale = 0,
    Position = 1,
    Alpha = 2,
}
