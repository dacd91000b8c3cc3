using System.Numerics;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Settings;

namespace Morrowgate.Heroes;

/// <summary>
/// The main camera: after each frame's updates it glides toward a fixed offset from the local hero (or, while
/// that hero is down, from the ally it watches), looks ahead along the aim, stays over the arena, and shakes with
/// a shared trauma that fades on real time (unless the player turned shaking off). It never
/// turns during play; the scene gives its rotation and the hero's input reads the yaw from it.
/// Runs its post-update after the others so it frames where everyone ended the frame.
/// </summary>
[ExecutionOrder(100)]
public sealed class TopDownCamera : Component
{
    static float s_Trauma;

    /// <summary>Camera position relative to the followed point, metres.</summary>
    public Vector3 offset = new(0f, 15f, -12.5f);

    /// <summary>Rate of the exponential follow, per second of game time.</summary>
    public float followSharpness = 8f;

    /// <summary>How far, in metres, the followed point moves along a fully deflected aim.</summary>
    public float aimLookAhead = 2f;

    /// <summary>Half-extents (x, z) of the rectangle around the origin that holds the followed point; 0 frees an axis.</summary>
    public Vector2 focusLimits = Vector2.Zero;

    /// <summary>Shake amplitude scale, metres.</summary>
    public float shakeMaxOffset = 0.7f;

    /// <summary>Trauma lost per second of real time.</summary>
    public float shakeDecay = 2.2f;

    Vector3 m_Smoothed;
    bool m_HasPosition;
    float m_ShakeTime;

    /// <summary>The shared shake level, 0 to 1.</summary>
    internal static float Trauma => s_Trauma;

    /// <summary>Adds shake for every camera; the next follow step shows it.</summary>
    public static void Shake(float amount)
    {
        // The player can turn shaking off in the settings.
        if (!float.IsFinite(amount) || !GameSettings.ScreenShake) return;
        s_Trauma = Math.Clamp(s_Trauma + amount * 0.6f, 0f, 1f);
    }

    /// <summary>Start-up and tests: no shake pending.</summary>
    internal static void ResetStatics()
    {
        s_Trauma = 0f;
        Spectating.ResetStatics();
    }

    /// <summary>Looks along −offset with world up, that is at the followed point. A scene-building command, not a play-time one.</summary>
    public void AlignRotation()
    {
        SceneObject.Rotation = GameMath.LookRotation(-offset);
        if (IsActiveAndEnabled) Publish();
    }

    // Published as soon as it is live and again before the first frame's updates, so input that runs ahead of
    // the first follow step already ray-casts through the placed camera.
    public override void OnEnable() => Publish();

    public override void OnStart() => Publish();

    public override void OnDisable() => MainCamera.Release(this);

    public override void OnDestroy() => MainCamera.Release(this);

    public override void OnLateUpdate() => Follow(GameTime.DeltaTime, GameTime.UnscaledDeltaTime);

    /// <summary>One follow step: Δt of game time for the glide, Δr of real time for the shake.</summary>
    void Follow(float gameDelta, float realDelta)
    {
        if (!m_HasPosition)
        {
            m_Smoothed = SceneObject.Position;
            m_HasPosition = true;
        }

        var hero = LocalHero.Current;
        // A player who is down watches a living ally until raised.
        var ally = Spectating.Update(HeroController.Local, HeroController.All);
        if (hero != null)
        {
            var focus = ally?.Position ?? hero.Position;
            if (ally == null && InputHub.IsAiming)
            {
                var aim = InputHub.Aim;
                focus += Vector3.Transform(new Vector3(aim.X, 0f, aim.Y), CameraSpace.CameraYaw()) * aimLookAhead;
            }
            if (focusLimits.X > 0f) focus.X = Math.Clamp(focus.X, -focusLimits.X, focusLimits.X);
            if (focusLimits.Y > 0f) focus.Z = Math.Clamp(focus.Z, -focusLimits.Y, focusLimits.Y);

            float k = Math.Clamp(1f - MathF.Exp(-followSharpness * gameDelta), 0f, 1f);
            var step = m_Smoothed + (focus + offset - m_Smoothed) * k;
            if (GameMath.IsFinite(step)) m_Smoothed = step;
        }

        var shake = Vector3.Zero;
        if (s_Trauma > 0.001f)
        {
            m_ShakeTime += realDelta * 28f;
            float amplitude = s_Trauma * s_Trauma * shakeMaxOffset * 2f;
            float t = m_ShakeTime;
            shake = new Vector3(
                (PerlinNoise.Sample(t, 0.3f) - 0.5f) * amplitude,
                (PerlinNoise.Sample(0.7f, t) - 0.5f) * amplitude,
                (PerlinNoise.Sample(t, 5.1f) - 0.5f) * amplitude);
            s_Trauma = MathF.Max(0f, s_Trauma - shakeDecay * realDelta);
        }

        SceneObject.Position = m_Smoothed + shake;
        Publish();
    }

    void Publish() => MainCamera.Set(this, SceneObject.Position, SceneObject.Rotation);
}
