namespace Morrowgate.Platform.Render;

/// <summary>How a renderer's pixels meet what is already drawn. Blended renderers draw after the opaque ones.</summary>
public enum BlendMode
{
    Opaque = 0,
    /// <summary>Mixed by the alpha of "_BaseColor" (telegraphs, bars, fading things).</summary>
    Alpha = 1,
    /// <summary>Added on top (glows, sparks); never darkens.</summary>
    Additive = 2,
}
