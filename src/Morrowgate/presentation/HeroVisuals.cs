using System.Numerics;
using Morrowgate.Audio;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Platform.Animation;

namespace Morrowgate.Presentation;

/// <summary>
/// Shows the hero's model among its variants (one per hero of the content) from the replicated hero index, on
/// every device: binds the procedural animation and the animation driver to it, sizes the blob shadow to the
/// hero's body, and on each volley kicks the model back and flashes the muzzle in the hero's colour.
/// </summary>
public sealed class HeroVisuals : Component
{
    /// <summary>Model roots, one per hero index.</summary>
    public SceneObject[]? variants;

    /// <summary>The procedural animation of the hero's model.</summary>
    public CharacterFx? fx;

    /// <summary>Flat shadow under the hero; its local x and y span the ground.</summary>
    public SceneObject? blobShadow;

    /// <summary>The driver of a model that brings its own animation controller.</summary>
    public HeroAnimator? heroAnimator;

    HeroController? m_Hero;
    SceneObject? m_Muzzle;
    SceneObject? m_Hand;
    int m_Index = -1;
    bool m_ShadowSized;
    bool m_Subscribed;
    bool m_WasDashing;
    bool m_BoonChosen = true;
    Action? m_OnFired;
    Action? m_OnSuper;

    /// <summary>Where shots leave the shown model, or none.</summary>
    public SceneObject? Muzzle => m_Muzzle;

    public int Index => m_Index;

    /// <summary>Volleys this hero's visuals answered on this device.</summary>
    public int Shots { get; private set; }

    public override void OnCreate()
    {
        m_Hero = GetComponent<HeroController>();
        Select(0);
    }

    public override void OnEnable()
    {
        if (m_Hero == null || m_Subscribed) return;
        m_Hero.Fired += m_OnFired ??= OnFired;
        m_Hero.SuperShown += m_OnSuper ??= OnSuper;
        m_Subscribed = true;
    }

    public override void OnDisable()
    {
        if (m_Hero != null && m_Subscribed)
        {
            m_Hero.Fired -= m_OnFired;
            m_Hero.SuperShown -= m_OnSuper;
        }
        m_Subscribed = false;
    }

    public override void OnUpdate()
    {
        if (m_Hero == null) return;
        ListenForCues();
        if (variants == null || variants.Length == 0) return;
        // Compared after clamping, so an index past the list does not re-select every frame.
        int wanted = Math.Clamp(m_Hero.HeroIndex.Value, 0, variants.Length - 1);
        // The shadow follows the applied definition, which may arrive after the model was chosen.
        if (wanted != m_Index || m_Hero.Definition != null && !m_ShadowSized) Select(wanted);
    }

    /// <summary>Shows variant index (clamped into the list) and hides every other.</summary>
    public void Select(int index)
    {
        if (variants == null || variants.Length == 0) return;
        index = Math.Clamp(index, 0, variants.Length - 1);
        bool changed = index != m_Index;
        m_Index = index;
        for (int i = 0; i < variants.Length; i++) variants[i]?.SetActive(i == index);
        var variant = variants[index];
        if (changed && variant != null)
        {
            fx?.Rebind(variant);
            m_Muzzle = CharacterFx.Find(variant, "Muzzle");
            var controller = variant.GetComponentInChildren<Animator>();
            bool on = controller != null;
            fx?.SetModelMode(on);
            heroAnimator?.SetAnimator(controller);
            if (m_Hero != null) m_Hero.AnimatedDeath = on;
            m_Hand = on && controller!.IsHuman ? controller.RightHand : null;
        }
        if (blobShadow != null)
        {
            var definition = m_Hero?.Definition;
            float s = (definition?.bodyScale ?? 1f) * 1.5f;
            blobShadow.LocalScale = new Vector3(s, s, 1f);
            m_ShadowSized = definition != null;
        }
    }

    /// <summary>The colour of the muzzle flash: the hero's own, 60 % of the way to white.</summary>
    public static Rgba FlashColor(Rgba color) => new(
        color.R + (1f - color.R) * 0.6f,
        color.G + (1f - color.G) * 0.6f,
        color.B + (1f - color.B) * 0.6f,
        color.A + (1f - color.A) * 0.6f);

    void OnSuper() => SoundEvents.Play(SoundCue.Super);

    // The owner hears its own dash start and its own boon land; the others see them.
    void ListenForCues()
    {
        bool dashing = m_Hero!.IsDashing;
        if (dashing && !m_WasDashing) SoundEvents.Play(SoundCue.Dash);
        m_WasDashing = dashing;
        bool chosen = m_Hero.BoonChosen.Value;
        if (chosen && !m_BoonChosen && m_Hero.IsOwner) SoundEvents.Play(SoundCue.BoonTaken);
        m_BoonChosen = chosen;
    }

    void OnFired()
    {
        Shots++;
        fx?.Kick(1f);
        var color = FlashColor(m_Hero?.Definition?.color ?? Rgba.White);
        var forward = SceneObject.Forward;
        Vector3 position;
        if (m_Hand != null && !m_Hand.IsDestroyed) position = m_Hand.Position + forward * 0.7f;
        else if (m_Muzzle != null) position = m_Muzzle.Position;
        else position = SceneObject.Position + new Vector3(0f, 1f, 0f) + forward * 0.6f;
        FxLibrary.Play(FxKind.Muzzle, position, GameMath.LookRotation(forward), color, 1f);
        SoundEvents.Play(SoundCue.Shot);
    }
}
