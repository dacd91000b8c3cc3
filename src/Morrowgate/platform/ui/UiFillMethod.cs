namespace Morrowgate.Platform.UI;

/// <summary>Direction a filled image grows in: from the left, from the bottom, or clockwise round from the top.</summary>
public enum UiFillMethod
{
    Horizontal = 0,
    Vertical = 1,

    /// <summary>A sweep about the centre, clockwise from twelve o'clock: a charge ring.</summary>
    Radial360 = 2,
}
