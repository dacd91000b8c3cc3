namespace Morrowgate.Platform.UI;

/// <summary>An opacity group: its alpha multiplies everything drawn by its element and the children.</summary>
public sealed class UiGroup : Component
{
    public float Alpha = 1f;

    /// <summary>False lets pointers pass through the whole subtree.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>False keeps the subtree's buttons, sliders and fields from reacting.</summary>
    public bool Interactable = true;
}
