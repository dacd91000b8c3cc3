using Morrowgate.Platform;
using Morrowgate.Platform.Render;

namespace Morrowgate.Presentation;

/// <summary>One pill of the ammunition bar: its object, the pivot that fills it from the left, its two pictures, its pop.</summary>
public sealed class AmmoSegment
{
    public SceneObject Root = null!;
    public SceneObject FillPivot = null!;
    public WorldSprite Back = null!;
    public WorldSprite Fill = null!;
    public float Width;
    public float Punch;
    public float LastFill = 1f;
}
