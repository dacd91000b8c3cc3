namespace Morrowgate.Platform.Render;

/// <summary>What shadows a light casts now: none, or soft ones.</summary>
public enum LightShadows : byte
{
    None = 0,
    Soft = 1,
}
