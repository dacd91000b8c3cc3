namespace Morrowgate.Platform.UI;

/// <summary>An axis-aligned rectangle: x, y of its lower-left corner, then width and height.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(float px, float py) => px >= X && px <= X + Width && py >= Y && py <= Y + Height;
}
