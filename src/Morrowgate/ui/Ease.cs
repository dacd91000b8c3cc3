namespace Morrowgate.UI;

/// <summary>Easing curves of the tween engine; any other value eases linearly.</summary>
public enum Ease
{
    Linear = 0,
    OutQuad = 1,
    OutCubic = 2,
    OutBack = 3,
    OutElastic = 4,
    InOutSine = 5,
}
