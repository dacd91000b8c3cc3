using System.Numerics;
using Morrowgate.Heroes;
using Morrowgate.Platform;

namespace Morrowgate.Presentation;

/// <summary>
/// Shows the hero's model among its variants (one per hero of the content) from the replicated hero index,
/// on every device, and sizes the blob shadow to the hero's body. The muzzle of the shown variant is kept for
/// the shot effects.
/// </summary>
public sealed class HeroVisuals : Component
{
    /// <summary>Model roots, one per hero index.</summary>
    public SceneObject[]? variants;

    /// <summary>Flat shadow under the hero; its local x and y span the ground.</summary>
    public SceneObject? blobShadow;

    HeroController? m_Hero;
    SceneObject? m_Muzzle;
    int m_Index = -1;
    bool m_ShadowSized;

    /// <summary>Where shots leave the shown model, or none.</summary>
    public SceneObject? Muzzle => m_Muzzle;

    public int Index => m_Index;

    public override void OnCreate()
    {
        m_Hero = GetComponent<HeroController>();
        Select(0);
    }

    public override void OnUpdate()
    {
        if (m_Hero == null) return;
        int wanted = m_Hero.HeroIndex.Value;
        // The shadow follows the applied definition, which may arrive after the model was chosen.
        if (wanted != m_Index || m_Hero.Definition != null && !m_ShadowSized) Select(wanted);
    }

    /// <summary>Shows variant index (clamped into the list) and hides every other.</summary>
    public void Select(int index)
    {
        if (variants == null || variants.Length == 0) return;
        index = Math.Clamp(index, 0, variants.Length - 1);
        m_Index = index;
        for (int i = 0; i < variants.Length; i++) variants[i]?.SetActive(i == index);
        m_Muzzle = variants[index]?.Find("Muzzle");
        if (blobShadow != null)
        {
            var definition = m_Hero?.Definition;
            float s = (definition?.bodyScale ?? 1f) * 1.5f;
            blobShadow.LocalScale = new Vector3(s, s, 1f);
            m_ShadowSized = definition != null;
        }
    }
}
