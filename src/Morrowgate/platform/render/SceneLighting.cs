namespace Morrowgate.Platform.Render;

/// <summary>
/// The mood of the scene that is not a light: ambient light, distance fog and the colour behind everything.
/// The arena sets it when it is built; the renderer reads it every frame.
/// </summary>
public static class SceneLighting
{
    public static Rgba Ambient { get; set; } = new(0.25f, 0.25f, 0.25f);

    /// <summary>Ambient seen from below; the shader blends sky and ground ambient by the surface normal.</summary>
    public static Rgba GroundAmbient { get; set; } = new(0.15f, 0.15f, 0.15f);

    public static Rgba FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Distance from the camera where fog begins and where it hides everything, metres.</summary>
    public static float FogStart { get; set; } = 40f;
    public static float FogEnd { get; set; } = 120f;

    public static Rgba ClearColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>The designated sun; when none, <see cref="Light.FindSun"/> takes the first directional light.</summary>
    public static Light? Sun { get; set; }

    public static void Reset()
    {
        Ambient = new Rgba(0.25f, 0.25f, 0.25f);
        GroundAmbient = new Rgba(0.15f, 0.15f, 0.15f);
        FogColor = new Rgba(0.5f, 0.5f, 0.5f);
        FogStart = 40f;
        FogEnd = 120f;
        ClearColor = new Rgba(0.1f, 0.1f, 0.12f);
        Sun = null;
    }
}
