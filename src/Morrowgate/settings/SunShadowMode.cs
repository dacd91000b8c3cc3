namespace Morrowgate.Settings;

/// <summary>How the sun casts shadows.</summary>
public enum SunShadowMode : byte
{
    None = 0,
    Soft = 1,
}
