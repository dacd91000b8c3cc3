namespace Morrowgate.Desktop.Render;

/// <summary>
/// Extra drawing inside the 3D pass (ground effects, particles, world-space bars), added with
/// <see cref="SceneRenderer.AddPass"/>. A pass may use the renderer's own draw helpers or raylib's drawing; the
/// renderer puts its shader and states back afterwards.
/// </summary>
public interface IWorldPass
{
    void Draw(SceneRenderer renderer, in WorldFrame view);
}
