using System.Numerics;

namespace Morrowgate.Platform.Input;

/// <summary>
/// The camera the scene is seen through this frame. The camera component publishes its pose here after each
/// frame's updates; the renderer draws with exactly these numbers and input ray-casts through them, so a
/// click lands where the player sees it.
/// </summary>
public static class MainCamera
{
    public const float DefaultVerticalFieldOfView = 60f;
    public const float DefaultNearClip = 0.3f;
    public const float DefaultFarClip = 300f;

    static object? s_Owner;

    public static bool Exists => s_Owner != null;

    public static Vector3 Position { get; private set; }

    public static Quaternion Rotation { get; private set; } = Quaternion.Identity;

    /// <summary>Vertical field of view in degrees; the camera's projection settings may change it.</summary>
    public static float VerticalFieldOfView { get; set; } = DefaultVerticalFieldOfView;

    /// <summary>Nearest distance drawn, metres.</summary>
    public static float NearClip { get; set; } = DefaultNearClip;

    /// <summary>Farthest distance drawn, metres.</summary>
    public static float FarClip { get; set; } = DefaultFarClip;

    /// <summary>Publishes the pose of the camera that owns the view; the newest caller becomes the owner.</summary>
    public static void Set(object owner, Vector3 position, Quaternion rotation)
    {
        s_Owner = owner;
        Position = position;
        Rotation = Quaternion.Normalize(rotation);
    }

    /// <summary>Forgets the camera when its owner goes away; another owner's camera stays.</summary>
    public static void Release(object owner)
    {
        if (ReferenceEquals(s_Owner, owner)) s_Owner = null;
    }

    public static void Reset()
    {
        s_Owner = null;
        Position = Vector3.Zero;
        Rotation = Quaternion.Identity;
        VerticalFieldOfView = DefaultVerticalFieldOfView;
        NearClip = DefaultNearClip;
        FarClip = DefaultFarClip;
    }

    /// <summary>The ray through a pixel of the current screen; false without a camera or a screen.</summary>
    public static bool TryScreenPointToRay(Vector2 pixel, out WorldRay ray)
    {
        var screen = InputState.Current.ScreenSize;
        if (!Exists || screen.X < 1f || screen.Y < 1f)
        {
            ray = default;
            return false;
        }
        ray = CameraRay.ScreenPointToRay(Position, Rotation, VerticalFieldOfView, screen, pixel);
        return true;
    }

    /// <summary>The pixel of the current screen where a world point appears; false without a camera or behind it.</summary>
    public static bool TryWorldToScreen(Vector3 world, out Vector2 pixel)
    {
        if (!Exists)
        {
            pixel = default;
            return false;
        }
        return CameraRay.TryWorldToScreen(Position, Rotation, VerticalFieldOfView, InputState.Current.ScreenSize, world, out pixel);
    }
}
