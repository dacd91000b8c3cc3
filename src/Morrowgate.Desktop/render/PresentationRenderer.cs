namespace Morrowgate.Desktop.Render;

/// <summary>
/// What is drawn after the world and before the interface: the particles of the effects (against the world's
/// depth, so into the world's target at its scale), then the floating bars and their numbers (over everything, at
/// the window's resolution).
/// </summary>
public sealed class PresentationRenderer
{
    readonly ParticleRenderer m_Particles = new();
    readonly WorldBarRenderer m_Bars = new();

    public int DrawCalls => m_Particles.DrawCalls + m_Bars.DrawCalls;

    public void DrawParticles(int width, int height)
    {
        if (!WorldView.TryGet(width, height, out var view)) return;
        view.Begin();
        Raylib_cs.Rlgl.EnableDepthTest();
        m_Particles.Draw(view);
        Raylib_cs.Rlgl.DisableDepthTest();
        view.End();
    }

    public void DrawBars(int width, int height)
    {
        if (!WorldView.TryGet(width, height, out var view)) return;
        m_Bars.Draw(view);
    }
}
