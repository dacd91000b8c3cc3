namespace Morrowgate.Platform.Render;

/// <summary>
/// The mood of the current scene that is not a light: ambient light, distance fog and the colour behind everything.
/// The arena sets it when it is built; the renderer reads it every frame. A new scene starts with the defaults.
/// </summary>
public static class SceneLighting
{
    static RenderRegistry Of => Scene.Current.Rendering;

    public static Rgba Ambient { get => Of.Ambient; set => Of.Ambient = value; }

    /// <summary>Ambient seen from below; the shader blends sky and ground ambient by the surface normal.</summary>
    public static Rgba GroundAmbient { get => Of.GroundAmbient; set => Of.GroundAmbient = value; }

    public static Rgba FogColor { get => Of.FogColor; set => Of.FogColor = value; }

    /// <summary>Distance from the camera where fog begins and where it hides everything, metres.</summary>
    public static float FogStart { get => Of.FogStart; set => Of.FogStart = value; }
    public static float FogEnd { get => Of.FogEnd; set => Of.FogEnd = value; }

    public static Rgba ClearColor { get => Of.ClearColor; set => Of.ClearColor = value; }

    /// <summary>The designated sun; when none, <see cref="Light.FindSun"/> takes the first directional light.</summary>
    public static Light? Sun { get => Of.Sun; set => Of.Sun = value; }

    /// <summary>Puts the current scene's mood back to a new scene's.</summary>
    public static void Reset()
    {
        var fresh = new RenderRegistry();
        Ambient = fresh.Ambient;
        GroundAmbient = fresh.GroundAmbient;
        FogColor = fresh.FogColor;
        FogStart = fresh.FogStart;
        FogEnd = fresh.FogEnd;
        ClearColor = fresh.ClearColor;
        Sun = null;
    }
}
