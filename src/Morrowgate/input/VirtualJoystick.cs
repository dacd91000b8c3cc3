/*
 * Turns one pointer's press, drag and release into hub input and keeps the stick's graphics in
 * step. Capture records the unscaled layout once, and ApplySettings derives the zone, sizes,
 * radius and rest position from that record on each enable and settings change. OnPointerDown
 * claims the pointer id and fixes the centre, UpdateValue turns positions into a value of length
 * at most 1, and Release gives up the claim, reports the outcome and sends the graphics home.
 * OnUpdate only animates the aim stick's glow.
 */
using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;
using Morrowgate.Settings;
using Morrowgate.UI;

namespace Morrowgate.Input;

/// <summary>
/// An on-screen stick for touch play. A press anywhere in its capture zone (its own element) brings the base under
/// the finger and the knob follows within <see cref="radius"/>. The movement stick writes the hub's Move; the aim
/// stick writes Aim and IsAiming and on release fires toward the released direction, or lets the hero aim for
/// itself after a quick tap. Sizes follow the stick-scale setting and the left-handed setting mirrors the zone.
/// </summary>
public sealed class VirtualJoystick : Component, IUiPointerDownHandler, IUiDragHandler, IUiPointerUpHandler
{
    public enum Kind
    {
        Move = 0,
        Aim = 1,
    }

    /// <summary>
    /// Marks a free stick; int.MinValue leaves ids such as 0 or -1 able to name a real pointer.
    /// </summary>
    public const int NoPointer = int.MinValue;

    public static readonly Rgba MoveKnob = new(0.84f, 0.92f, 1f, 1f);
    public static readonly Rgba AimKnob = new(1f, 0.36f, 0.14f, 1f);

    public Kind kind = Kind.Move;
    public UiElement? background;
    public UiElement? handle;
    public UiImage? baseImage;
    public UiImage? ringImage;
    public UiImage? glowImage;
    public UiImage? knobImage;
    public float radius = 110f;
    /// <summary>
    /// A fraction of the radius, not a distance: at radius 110 the knob must move more than 22
    /// units, and at stick scale 1.5 more than 33.
    /// </summary>
    public float deadZone = 0.2f;
    public float tapMaxDuration = 0.25f;
    public float restAlpha = 0.5f;

    UiElement? m_Zone;
    UiGroup? m_Group;
    Vector2 m_RestPosition;
    Vector2 m_Center;
    Vector2 m_Value;
    double m_PressTime;
    /// <summary>
    /// Latched until the next press, so a drag out and back to the middle is not taken for a tap.
    /// </summary>
    bool m_MovedOutOfDeadZone;
    int m_PointerId = NoPointer;
    float m_Glow;
    bool m_CustomBase;
    bool m_Captured;
    Vector2 m_ZoneMin, m_ZoneMax;
    Vector2 m_RestAnchor;
    Vector2 m_BaseRestPosition;
    Vector2 m_BackgroundSize, m_HandleSize;
    float m_BaseRadius;
    Action? m_ApplySettings;
    Action? m_ReturnToRest;
    bool m_Listening;

    public Vector2 Value => m_Value;
    public bool IsHeld => m_PointerId != NoPointer;
    public float Glow => m_Glow;
    public Vector2 RestPosition => m_RestPosition;
    public UiElement? Zone => m_Zone;

    public override void OnCreate() => Capture();

    public override void OnEnable()
    {
        Capture();
        if (!m_Listening)
        {
            GameSettings.Changed += m_ApplySettings ??= ApplySettings;
            m_Listening = true;
        }
        ApplySettings();
    }

    public override void OnDisable()
    {
        StopListening();
        // Ends a held press without a shot and zeroes this stick's hub values. It comes before the
        // cancels because it can start new tweens; the alpha is then set directly, as no fade is
        // left to restore it.
        Release(false);
        if (!m_Captured) return;
        Tween.Cancel(m_Group);
        if (handle != null) Tween.Cancel(handle);
        if (m_Group != null) m_Group.Alpha = restAlpha;
    }

    public override void OnDestroy() => StopListening();

    void StopListening()
    {
        if (!m_Listening) return;
        GameSettings.Changed -= m_ApplySettings;
        m_Listening = false;
    }

    void Capture()
    {
        if (m_Captured) return;
        m_Zone = SceneObject.GetComponent<UiElement>();
        if (m_Zone == null) return;
        m_Captured = true;
        m_ZoneMin = m_Zone.AnchorMin;
        m_ZoneMax = m_Zone.AnchorMax;
        if (background != null)
        {
            m_RestAnchor = background.AnchorMin;
            m_BaseRestPosition = background.AnchoredPosition;
            m_BackgroundSize = background.SizeDelta;
            m_Group = background.SceneObject.GetComponent<UiGroup>() ?? background.SceneObject.AddComponent<UiGroup>();
            m_Group.Alpha = restAlpha;
            m_Group.BlocksRaycasts = false;
            m_Group.Interactable = false;
        }
        if (handle != null) m_HandleSize = handle.SizeDelta;
        // Kept apart from radius, which ApplySettings overwrites; scaling radius itself would
        // compound, 110 to 165 to 247.5 at scale 1.5.
        m_BaseRadius = radius;
        SetupSprites();
    }

    void SetupSprites()
    {
        // Read before a generated disc is assigned below, since afterwards the sprite would be set
        // either way.
        m_CustomBase = baseImage?.Sprite != null;
        if (baseImage != null)
        {
            if (m_CustomBase) baseImage.Color = Rgba.White;
            else
            {
                baseImage.Sprite = UiSprites.Disc();
                baseImage.Type = UiImageType.Simple;
                baseImage.Color = new Rgba(0.04f, 0.06f, 0.14f, 0.62f);
            }
        }
        if (ringImage != null)
        {
            ringImage.Enabled = !m_CustomBase;
            ringImage.Sprite ??= UiSprites.Ring(0.055f);
            ringImage.Type = UiImageType.Simple;
        }
        if (glowImage != null)
        {
            glowImage.Sprite ??= UiSprites.Glow();
            glowImage.Type = UiImageType.Simple;
            glowImage.Color = AimKnob.WithAlpha(0f);
            glowImage.Enabled = kind == Kind.Aim;
        }
        if (knobImage != null)
        {
            knobImage.Sprite ??= kind == Kind.Move ? UiSprites.Knob(MoveKnob, "move") : UiSprites.Knob(AimKnob, "aim");
            knobImage.Type = UiImageType.Simple;
            knobImage.Color = Rgba.White;
        }
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        if (kind != Kind.Aim) return;
        float g = m_Glow;
        if (glowImage != null) glowImage.Color = glowImage.Color.WithAlpha(g * 0.95f);
        if (ringImage != null && ringImage.Enabled)
        {
            float c = Math.Clamp(g, 0f, 1f);
            // Runs from white at alpha 0.45 with no glow to (1, 0.55, 0.25, 1) at full glow.
            ringImage.Color = new Rgba(1f, 1f - 0.45f * c, 1f - 0.75f * c, 0.45f + 0.55f * c);
        }
        if (knobImage != null)
        {
            float s = 1f + 0.1f * g;
            knobImage.SceneObject.LocalScale = new Vector3(s, s, s);
        }
    }

    /// <summary>Sizes from the stick-scale setting; zones and rest positions mirrored for left-handed play.</summary>
    public void ApplySettings()
    {
        if (!m_Captured || m_Zone == null) return;
        bool left = GameSettings.LeftHanded;
        float s = GameSettings.StickScale;
        m_Zone.AnchorMin = new Vector2(left ? 1f - m_ZoneMax.X : m_ZoneMin.X, m_ZoneMin.Y);
        m_Zone.AnchorMax = new Vector2(left ? 1f - m_ZoneMin.X : m_ZoneMax.X, m_ZoneMax.Y);
        m_Zone.SizeDelta = Vector2.Zero;
        m_Zone.AnchoredPosition = Vector2.Zero;
        if (background != null)
        {
            var anchor = new Vector2(left ? 1f - m_RestAnchor.X : m_RestAnchor.X, m_RestAnchor.Y);
            background.AnchorMin = anchor;
            background.AnchorMax = anchor;
            background.SizeDelta = m_BackgroundSize * s;
        }
        if (handle != null) handle.SizeDelta = m_HandleSize * s;
        radius = m_BaseRadius * s;
        m_RestPosition = new Vector2(s * m_BaseRestPosition.X * (left ? -1f : 1f), s * m_BaseRestPosition.Y);
        // A held stick keeps its base under the finger; ReturnToRest uses the new rest position
        // after release.
        if (m_PointerId == NoPointer && background != null) background.AnchoredPosition = m_RestPosition;
    }

    public void OnPointerDown(in UiPointerEvent e)
    {
        if (m_PointerId != NoPointer || m_Zone == null) return;
        m_PointerId = e.PointerId;
        m_PressTime = GameTime.RealTime;
        m_MovedOutOfDeadZone = false;
        // Tweens left from the last release would otherwise pull the knob and alpha back while the
        // finger holds the stick.
        Tween.Cancel(m_Group);
        if (handle != null) Tween.Cancel(handle);
        if (background != null) Tween.Cancel(background.SceneObject);

        m_Center = m_Zone.ScreenToLocal(e.Position);
        if (background != null)
        {
            // The base sits at the press point: its anchored position measured from its anchor inside the zone.
            background.AnchoredPosition = m_Center - AnchorOffset(background);
            Tween.ScaleFrom(background.SceneObject, 0.82f, 1f, 0.2f, Ease.OutBack, 0f, null);
        }
        if (handle != null) handle.AnchoredPosition = Vector2.Zero;
        Tween.Fade(m_Group, 1f, 0.09f, Ease.Linear, 0f, null);
        UpdateValue(e);
    }

    // Where an element's anchor point lies in its zone's pivot-relative units.
    Vector2 AnchorOffset(UiElement element)
    {
        var rect = m_Zone!.LocalRect;
        // AnchorMin alone is enough because ApplySettings gives the base equal anchors. With rect
        // X -400, width 800 and anchor 0.25 the offset is -200, so a press at local x -150 gives
        // an anchored x of 50.
        return new Vector2(rect.X + rect.Width * element.AnchorMin.X, rect.Y + rect.Height * element.AnchorMin.Y);
    }

    public void OnDrag(in UiPointerEvent e)
    {
        if (e.PointerId == m_PointerId && m_PointerId != NoPointer) UpdateValue(e);
    }

    public void OnPointerUp(in UiPointerEvent e)
    {
        if (e.PointerId == m_PointerId && m_PointerId != NoPointer) Release(true);
    }

    void UpdateValue(in UiPointerEvent e)
    {
        if (m_Zone == null) return;
        var a = m_Zone.ScreenToLocal(e.Position) - m_Center;
        // The floor keeps the divisions by r finite when the radius or stick scale is zero.
        float r = MathF.Max(radius, 1e-3f);
        // Past the rim only the direction counts: with r at 110, a drag of (220, 0) puts the knob
        // at (110, 0) and the value at (1, 0).
        if (a.LengthSquared() > r * r) a = a / a.Length() * r;
        if (handle != null) handle.AnchoredPosition = a;
        m_Value = a / r;
        float length = m_Value.Length();
        if (length > deadZone) m_MovedOutOfDeadZone = true;
        if (kind == Kind.Aim)
        {
            // Aim is written even inside the dead zone, and IsAiming tells readers whether it
            // counts. Move has no such flag, so it is zeroed there instead; past the dead zone it
            // is not rescaled and starts just above 0.2.
            InputHub.Aim = m_Value;
            InputHub.IsAiming = length > deadZone;
        }
        else InputHub.Move = length > deadZone ? m_Value : Vector2.Zero;
    }

    /// <summary>Lets go of the stick; with fire, the aim stick shoots (or auto-aims after a tap).</summary>
    public void Release(bool fire)
    {
        if (m_PointerId == NoPointer) return;
        // Cleared first because ReturnToRest does nothing while a pointer is held; attack handlers
        // also see IsHeld as false already.
        m_PointerId = NoPointer;
        if (kind == Kind.Aim)
        {
            if (fire)
            {
                // A value of (0.6, 0) fires toward (1, 0). Inside the dead zone, a 0.2 second
                // press that never left it fires without a direction, while a longer press or a
                // drag back to the middle fires nothing.
                if (m_Value.Length() > deadZone) InputHub.RaiseAttack(Vector2.Normalize(m_Value));
                else if (!m_MovedOutOfDeadZone && GameTime.RealTime - m_PressTime <= tapMaxDuration) InputHub.RaiseAttack(null);
            }
            // Cleared after the attack is raised, so handlers that read the hub still see the
            // released aim.
            InputHub.Aim = Vector2.Zero;
            InputHub.IsAiming = false;
        }
        else InputHub.Move = Vector2.Zero;
        m_Value = Vector2.Zero;

        if (handle != null) Tween.Move(handle, Vector2.Zero, 0.38f, Ease.OutElastic, 0f, null);
        // An active stick fades out where it was let go and moves home once invisible; an inactive
        // one goes home at once.
        if (m_Group != null && IsActiveAndEnabled)
            Tween.Fade(m_Group, 0f, 0.22f, Ease.Linear, 0.1f, m_ReturnToRest ??= ReturnToRest);
        else ReturnToRest();
    }

    void ReturnToRest()
    {
        if (m_PointerId != NoPointer || background == null) return;
        background.AnchoredPosition = m_RestPosition;
        background.SceneObject.LocalScale = Vector3.One;
        Tween.Fade(m_Group, restAlpha, 0.4f, Ease.Linear, 0f, null);
    }

    public override void OnUpdate()
    {
        if (kind != Kind.Aim) return;
        float target = m_PointerId != NoPointer && m_Value.Length() > deadZone ? 1f : 0f;
        if (MathF.Abs(m_Glow - target) <= 1e-5f) return;
        // A full swing takes 1/7 second, about 9 frames at 60 per second, in unscaled time. Min
        // and Max land exactly on the target, so the check above then skips further redraws.
        float step = 7f * GameTime.UnscaledDeltaTime;
        m_Glow = m_Glow < target ? MathF.Min(target, m_Glow + step) : MathF.Max(target, m_Glow - step);
        UpdateVisuals();
    }
}
