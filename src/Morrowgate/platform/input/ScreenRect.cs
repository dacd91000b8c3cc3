using System.Numerics;

namespace Morrowgate.Platform.Input;

/// <summary>A rectangle of the screen in pixels, origin at the top-left corner, y growing downward.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 point) =>
        point.X >= X && point.Y >= Y && point.X < X + Width && point.Y < Y + Height;
}
