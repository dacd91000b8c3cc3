namespace Morrowgate.Desktop.Render;

/// <summary>Where an extra pass runs in the 3D pass.</summary>
public enum WorldPhase
{
    /// <summary>After every opaque thing, before blob shadows and blended renderers: marks on the ground.</summary>
    Ground = 0,

    /// <summary>After blended renderers and lines, depth test on, depth writes off: particles, bars.</summary>
    Effects = 1,
}
