namespace Morrowgate.Platform.Render;

/// <summary>What one scene gives the renderer to draw: its enabled renderers, lights and cameras, and its lighting.</summary>
internal sealed class RenderRegistry
{
    // Room for a whole horde from the start: a zombie joining in mid-fight never grows the lists.
    public readonly List<MeshRenderer> MeshRenderers = new(4096);
    public readonly List<RenderGroup> Groups = new(256);
    public readonly List<Light> Lights = new();
    public readonly List<LineRenderer> Lines = new();
    // Room for every effect of the pools playing at once, so a burst of deaths never grows the list.
    public readonly List<ParticleSystem> Particles = new(128);
    public readonly List<WorldSprite> Sprites = new(1024);
    public readonly List<WorldText> Texts = new();
    public readonly List<Camera> Cameras = new();

    public Rgba Ambient = new(0.25f, 0.25f, 0.25f);
    public Rgba GroundAmbient = new(0.15f, 0.15f, 0.15f);
    public Rgba FogColor = new(0.5f, 0.5f, 0.5f);
    public float FogStart = 40f;
    public float FogEnd = 120f;
    public Rgba ClearColor = new(0.1f, 0.1f, 0.12f);
    public Light? Sun;
}
