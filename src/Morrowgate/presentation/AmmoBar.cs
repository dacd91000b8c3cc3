/*
 * Reads the hero's ammunition once per frame in the late update and turns it into the position,
 * scale and tint of a row of world sprites. Attack input only sets a flag through an event
 * subscription held while the component is enabled; the next late update consumes that flag and
 * decides whether to flash. Pills are built on the first update that finds a living, spawned,
 * owned hero, and again when the magazine size changes. While those conditions fail, the row is
 * hidden and its frame-to-frame memory is reset.
 */
using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Input;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;
using Morrowgate.Platform.Render;
using Morrowgate.Platform.UI;
using Morrowgate.UI;

namespace Morrowgate.Presentation;

/// <summary>
/// Under the local player's own hero only: one pill per round (at most six) that fills up as the weapon reloads,
/// pops when it becomes full, and flashes red and shakes when the player fires with an empty weapon.
/// </summary>
[ExecutionOrder(200)]
public sealed class AmmoBar : Component
{
    public const int BackOrder = 20;
    public const int FillOrder = 21;

    public static readonly Rgba ReloadTint = new(1f, 0.88f, 0.55f, 1f);
    public static readonly Rgba FlashTint = new(1f, 0.22f, 0.22f, 1f);

    public HeroController? hero;
    public UiSprite? fullSprite;
    public UiSprite? emptySprite;
    public float totalWidth = 2.3f;
    public float gap = 0.09f;
    public float pillHeight = 0.36f;
    public float yOffset = -0.6f;

    AmmoSegment[] m_Segments = [];
    int m_Count;
    /// <summary>
    /// Ammunition seen by the previous late update; -1 means there is no earlier reading, so an
    /// attack cannot flash yet.
    /// </summary>
    float m_PrevAmmo = -1f;
    float m_Flash;
    bool m_AttackEvent;
    bool m_Subscribed;
    bool m_Visible = true;
    /// <summary>
    /// The delegate is kept so that unsubscribing removes the same one that was added.
    /// </summary>
    Action<Vector2?>? m_OnAttack;

    public IReadOnlyList<AmmoSegment> Segments => m_Segments;
    public int Count => m_Count;
    public float FlashAmount => m_Flash;
    public bool Visible => m_Visible && m_Segments.Length > 0;

    /// <summary>A bar under the hero, at its feet, facing the screen.</summary>
    public static AmmoBar Attach(SceneObject heroObject)
    {
        var obj = new SceneObject("AmmoBar", heroObject) { LocalPosition = new Vector3(0f, 0.3f, 0f) };
        return obj.AddComponent<AmmoBar>();
    }

    public override void OnEnable()
    {
        if (m_Subscribed) return;
        InputHub.AttackReleased += m_OnAttack ??= OnAttack;
        m_Subscribed = true;
    }

    public override void OnDisable()
    {
        if (m_Subscribed) InputHub.AttackReleased -= m_OnAttack;
        m_Subscribed = false;
    }

    void OnAttack(Vector2? aim) => m_AttackEvent = true;

    /// <summary>The x of pill index's centre for pills that wide.</summary>
    public float SegmentX(int index, float width) => width / 2f + (gap + width) * index - totalWidth / 2f;

    public override void OnLateUpdate()
    {
        hero ??= FindHero(SceneObject);
        if (hero == null || !hero.IsSpawned || !hero.IsOwner || hero.Definition == null || hero.Health is not { IsDead: false }
            || HealthBar.GloballyDisabled)
        {
            SetVisible(false);
            // Forgetting the shot and the last reading keeps an attack made while hidden from
            // flashing the bar when it returns.
            m_AttackEvent = false;
            m_PrevAmmo = -1f;
            return;
        }
        int count = Math.Clamp(hero.Definition.attack.maxAmmo, 1, 6);
        // Build must precede SetVisible: new pills start active and Build marks the bar visible,
        // so the call below has work only when existing pills were hidden.
        if (m_Segments.Length == 0 || count != m_Count) Build(count);
        SetVisible(true);
        if (MainCamera.Exists) SceneObject.Rotation = MainCamera.Rotation;

        float ammo = hero.Ammo;
        // Tests the previous frame's ammunition, since the shot itself may already have lowered
        // the current value. Going from 1 to 0 does not flash; firing at 0.4 does.
        if (m_AttackEvent && m_PrevAmmo >= 0f && m_PrevAmmo < 1f) m_Flash = 1f;
        m_AttackEvent = false;
        m_PrevAmmo = ammo;

        float dt = GameTime.DeltaTime;
        // A full flash fades in about 0.29 seconds (1 / 3.5).
        m_Flash = MathF.Max(0f, m_Flash - 3.5f * dt);
        // The modulo is taken in double before the cast, so the sine keeps its precision in a long
        // session.
        float shake = MathF.Sin(70f * (float)(GameTime.Time % 1000.0));
        var back = Rgba.Lerp(Rgba.White, FlashTint, m_Flash);
        for (int i = 0; i < m_Count; i++)
        {
            var s = m_Segments[i];
            // Each pill shows its own slice of the total: with 2.4 rounds, pills 0 and 1 are full,
            // pill 2 is at 0.4 and pill 3 at 0.
            float d = Math.Clamp(ammo - i, 0f, 1f);
            bool full = ammo - i >= 1f;
            if (full && s.LastFill < 1f) s.Punch = 1f;
            s.Punch = MathF.Max(0f, s.Punch - 4.5f * dt);
            s.LastFill = d;
            // Punch falls from 1 to 0 in about 0.22 seconds, and this sine turns it into a swell
            // that starts and ends at zero, peaking at 1.4 times the size.
            float pop = MathF.Sin(MathF.PI * s.Punch);
            var at = s.Root.LocalPosition;
            s.Root.LocalPosition = new Vector3(m_Flash * 0.06f * shake + SegmentX(i, s.Width), yOffset + 0.05f * pop, at.Z);
            float scale = s.Punch > 0f ? 1f + 0.4f * pop : 1f;
            s.Root.LocalScale = new Vector3(scale, scale, 1f);
            s.Fill.Visible = d > 0.02f;
            // The pivot sits on the pill's left edge, so scaling x fills it rightwards; the floor
            // of 0.05 keeps the scale from reaching zero.
            s.FillPivot.LocalScale = new Vector3(MathF.Max(d, 0.05f), 1f, 1f);
            s.Fill.Properties.BaseColor = full ? Rgba.White : ReloadTint;
            s.Back.Properties.BaseColor = back;
        }
    }

    /// <summary>Makes the pills for a magazine of count rounds (the old ones are destroyed).</summary>
    public void Build(int count)
    {
        for (int i = 0; i < m_Segments.Length; i++) m_Segments[i].Root.Destroy();
        var full = fullSprite ?? UiSprites.Pill(new Rgba(1f, 0.6f, 0.08f, 1f), new Rgba(0.25f, 0.1f, 0.02f, 1f), "full");
        var empty = emptySprite ?? UiSprites.Pill(new Rgba(0.3f, 0.3f, 0.36f, 1f), new Rgba(0.06f, 0.05f, 0.1f, 1f), "empty");
        m_Count = count;
        m_Segments = new AmmoSegment[Math.Max(0, count)];
        if (count <= 0) return;
        // Pills share what the gaps leave: three in 2.3 units with gaps of 0.09 are about 0.707
        // wide, centred near -0.797, 0 and 0.797.
        float width = (totalWidth - gap * (count - 1)) / count;
        for (int i = 0; i < count; i++)
        {
            var root = new SceneObject("Pill" + i, SceneObject) { LocalPosition = new Vector3(SegmentX(i, width), yOffset, 0f) };
            var backSprite = MakeRenderer("Back", root, empty, BackOrder, width);
            var pivot = new SceneObject("FillPivot", root) { LocalPosition = new Vector3(-width / 2f, 0f, -0.002f) };
            var fillSprite = MakeRenderer("Fill", pivot, full, FillOrder, width);
            // Half a width back to the right undoes the pivot's offset, so a full fill covers the
            // back exactly.
            fillSprite.SceneObject.LocalPosition = new Vector3(width / 2f, 0f, 0f);
            m_Segments[i] = new AmmoSegment { Root = root, FillPivot = pivot, Back = backSprite, Fill = fillSprite, Width = width };
        }
        m_Visible = true;
    }

    WorldSprite MakeRenderer(string name, SceneObject parent, UiSprite sprite, int order, float width)
    {
        var renderer = new SceneObject(name, parent).AddComponent<WorldSprite>();
        // Only the local hero carries an ammunition bar: it reads over the crowd's health bars.
        renderer.OnTop = true;
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        renderer.Group = SceneObject;
        renderer.Width = width;
        renderer.Height = pillHeight;
        return renderer;
    }

    void SetVisible(bool visible)
    {
        if (visible == m_Visible) return;
        m_Visible = visible;
        for (int i = 0; i < m_Segments.Length; i++)
            if (m_Segments[i].Root.ActiveSelf != visible) m_Segments[i].Root.SetActive(visible);
    }

    static HeroController? FindHero(SceneObject? obj)
    {
        // Starts at the object itself and climbs, so the nearest hero wins.
        for (; obj != null; obj = obj.Parent)
        {
            var found = obj.GetComponent<HeroController>();
            if (found != null) return found;
        }
        return null;
    }
}
