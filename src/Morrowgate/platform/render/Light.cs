namespace Morrowgate.Platform.Render;

/// <summary>
/// A light of the scene. A directional light shines along its object's forward axis; a point light from its
/// position out to <see cref="Range"/>. The renderer uses the sun (<see cref="SceneLighting.Sun"/>, else the first
/// directional light) and the nearest few point lights to the camera.
/// </summary>
public sealed class Light : Component
{
    // The current scene's list (see Scene.Rendering); an enabled one joins its own scene's.
    static List<Light> s_All => Scene.Current.Rendering.Lights;

    List<Light> Registry => SceneObject.Scene.Rendering.Lights;

    public static IReadOnlyList<Light> All => s_All;

    public LightKind Kind { get; set; } = LightKind.Point;
    public Rgba Color { get; set; } = Rgba.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Metres; point lights only.</summary>
    public float Range { get; set; } = 6f;

    /// <summary>Directional lights only: whether it casts shadows when graphics quality allows them.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The shadows it casts now; the graphics quality sets the sun's (none at the lowest level).</summary>
    public LightShadows ShadowMode { get; set; } = LightShadows.Soft;

    /// <summary>Slow random flicker strength, 0 to 1 (candles, lanterns); the renderer applies it.</summary>
    public float Flicker { get; set; }

    /// <summary>
    /// Never moves, never changes, never switches off: set by <see cref="StaticBatcher"/> on the lights of the
    /// things it merges, so a renderer may bake them into the merged meshes.
    /// </summary>
    public bool IsStatic { get; set; }

    /// <summary>The sun if one is designated and enabled, else the first enabled directional light, else none.</summary>
    public static Light? FindSun()
    {
        var sun = SceneLighting.Sun;
        if (sun != null && sun.IsActiveAndEnabled) return sun;
        for (int i = 0; i < s_All.Count; i++)
            if (s_All[i].Kind == LightKind.Directional) return s_All[i];
        return null;
    }

    public override void OnEnable() => Registry.Add(this);

    public override void OnDisable() => Registry.Remove(this);
}
