using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;
using Morrowgate.Presentation;

namespace Morrowgate.Tests.Presentation;

/// <summary>
/// A bare character for the procedural animation: a root with <see cref="CharacterFx"/>, a rig with the six named
/// bones and one renderer, in a fresh scene stepped at a fixed frame time, with no health (always alive).
/// </summary>
public sealed class FxRig : IDisposable
{
    public readonly Scene Scene;
    public readonly SceneObject Root;
    public readonly SceneObject Rig;
    public readonly CharacterFx Fx;
    public readonly MeshRenderer Renderer;

    public FxRig(float frameSeconds = 1f / 60f, bool zombie = false)
    {
        StartUp.ResetStatics();
        GameTime.Reset();
        GameTime.FixedDelta = frameSeconds;
        Scene = Scene.Reset();
        Root = new SceneObject("Character", Scene);
        Root.SetActive(false);
        Rig = new SceneObject("Rig", Root);
        var model = new SceneObject("Model", Rig);
        foreach (var bone in new[] { "LegL", "LegR", "ArmL", "ArmR", "EyeL", "EyeR" })
            new SceneObject(bone, model) { LocalPosition = new Vector3(0f, 1f, 0f) };
        Renderer = new SceneObject("Mesh", model).AddComponent<MeshRenderer>();
        Renderer.Mesh = PrimitiveMeshes.Box;
        Fx = Root.AddComponent<CharacterFx>();
        Fx.rig = Rig;
        Fx.zombie = zombie;
        Root.SetActive(true);
    }

    public SceneObject Bone(string name) => Rig.Find(name)!;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Scene.Tick(0f);
    }

    /// <summary>Walks the root along x at that speed for that many metres, one frame at a time.</summary>
    public void Walk(float speed, float metres)
    {
        float step = speed * GameTime.FixedDelta!.Value;
        for (float done = 0f; done + step <= metres + 1e-4f; done += step)
        {
            Root.Position += new Vector3(step, 0f, 0f);
            Frames(1);
        }
    }

    /// <summary>Stands until the pop-in is over.</summary>
    public void Settle() => Frames((int)MathF.Ceiling(0.5f / GameTime.FixedDelta!.Value));

    public void Dispose()
    {
        Scene.Reset();
        StartUp.ResetStatics();
        GameTime.Reset();
    }
}
