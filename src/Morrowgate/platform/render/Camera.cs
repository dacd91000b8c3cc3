using Morrowgate.Platform.Input;

namespace Morrowgate.Platform.Render;

/// <summary>
/// A perspective camera; its object's position and rotation place it (it looks along the object's forward axis).
/// The first enabled camera is <see cref="Main"/>, the one the desktop renderer draws through. Its lens is
/// shared with <see cref="MainCamera"/> so that pointer picking sees what is drawn.
/// </summary>
public sealed class Camera : Component
{
    // The current scene's list (see Scene.Rendering); an enabled one joins its own scene's.
    static List<Camera> s_All => Scene.Current.Rendering.Cameras;

    List<Camera> Registry => SceneObject.Scene.Rendering.Cameras;

    float m_FieldOfView = MainCamera.DefaultVerticalFieldOfView;
    float m_NearClip = MainCamera.DefaultNearClip;
    float m_FarClip = MainCamera.DefaultFarClip;

    public static Camera? Main => s_All.Count > 0 ? s_All[0] : null;

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView
    {
        get => m_FieldOfView;
        set { m_FieldOfView = value; PublishLens(); }
    }

    public float NearClip
    {
        get => m_NearClip;
        set { m_NearClip = value; PublishLens(); }
    }

    public float FarClip
    {
        get => m_FarClip;
        set { m_FarClip = value; PublishLens(); }
    }

    void PublishLens()
    {
        if (Main != this) return;
        MainCamera.VerticalFieldOfView = m_FieldOfView;
        MainCamera.NearClip = m_NearClip;
        MainCamera.FarClip = m_FarClip;
    }

    public override void OnEnable()
    {
        Registry.Add(this);
        PublishLens();
    }

    public override void OnDisable() => Registry.Remove(this);
}
