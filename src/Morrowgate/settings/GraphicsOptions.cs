namespace Morrowgate.Settings;

/// <summary>
/// What the renderer draws with at one quality level. The renderer reads <see cref="GraphicsQuality.Current"/>
/// each frame: post-processing volumes on or off, bloom inside them, the sun's shadows, the shadow distance.
/// The anti-aliasing samples can only be chosen when the window is made (see <see cref="GraphicsQuality.RestartPending"/>).
/// With <see cref="SimplerMeshes"/> the renderer draws each mesh's simpler stand-in where it has one; with
/// <see cref="BakedStaticLight"/> it lights the merged static meshes once, by the static lights at their mean
/// flicker, and draws them unlit.
/// </summary>
public readonly record struct GraphicsOptions(
    int Level,
    bool PostProcessing,
    bool Bloom,
    SunShadowMode SunShadows,
    int AntiAliasingSamples,
    float ShadowDistance,
    bool SecondaryFx,
    bool SimplerMeshes,
    bool BakedStaticLight);
