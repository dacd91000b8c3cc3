namespace Morrowgate.Settings;

/// <summary>
/// What the renderer draws with at one quality level. The renderer reads <see cref="GraphicsQuality.Current"/>
/// each frame: the post-processing pass (a colour grade and a vignette) on or off, bloom inside it, the sun's
/// shadows (a map of <see cref="ShadowMapSize"/> texels a side, fading out at the shadow distance), and the
/// anti-aliasing samples of the target the world is drawn into. The renderer draws each mesh's simpler stand-in
/// where it has one, except, with <see cref="DetailedCharacters"/>, the heroes' and the boss's models; with <see cref="BakedStaticLight"/> it lights the merged
/// static meshes once, by the static lights at their mean flicker, and draws them unlit; with
/// <see cref="PixelLitCharacters"/> heroes, zombies and the boss are lit per pixel with a rim, the rest per vertex.
/// </summary>
public readonly record struct GraphicsOptions(
    int Level,
    bool PostProcessing,
    bool Bloom,
    SunShadowMode SunShadows,
    int AntiAliasingSamples,
    float ShadowDistance,
    bool SecondaryFx,
    bool DetailedCharacters,
    bool BakedStaticLight,
    int ShadowMapSize,
    bool PixelLitCharacters);
