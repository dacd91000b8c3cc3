namespace Morrowgate.Platform.Render;

/// <summary>Program-start state of everything the renderer reads: the registries and the scene's lighting.</summary>
public static class RenderState
{
    public static void ResetStatics()
    {
        MeshRenderer.ResetRegistry();
        RenderGroup.ResetRegistry();
        Light.ResetRegistry();
        LineRenderer.ResetRegistry();
        ParticleSystem.ResetRegistry();
        WorldSprite.ResetRegistry();
        WorldText.ResetRegistry();
        Camera.ResetRegistry();
        SceneLighting.Reset();
        FrameReport.Reset();
    }
}
