namespace Morrowgate.Platform.Render;

/// <summary>
/// A shared look handed to many renderers at once: how they blend, whether light touches them, whether their rim
/// fades. The colour stays per object ("_BaseColor" of each renderer's own properties), so one look serves every
/// ground warning or puddle of the game.
/// </summary>
public sealed class RenderMaterial
{
    public RenderMaterial(string name) => Name = name;

    public string Name { get; }

    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    public bool Unlit { get; set; }

    public bool SoftEdge { get; set; }

    public bool FillByProgress { get; set; }

    public bool CastsShadow { get; set; } = true;

    /// <summary>Gives a renderer this look; its colour and other per-object values are left as they are.</summary>
    public void ApplyTo(MeshRenderer renderer)
    {
        renderer.Blend = Blend;
        renderer.Unlit = Unlit;
        renderer.SoftEdge = SoftEdge;
        renderer.FillByProgress = FillByProgress;
        renderer.CastsShadow = CastsShadow;
    }

    /// <summary>Translucent, unlit, no shadow: what warnings and puddles on the ground are drawn with.</summary>
    public static RenderMaterial GroundEffect(string name) => new(name)
    {
        Blend = BlendMode.Alpha,
        Unlit = true,
        CastsShadow = false,
    };
}
