namespace Morrowgate.Platform.UI;

/// <summary>Something an element draws: an image or a text. One per element.</summary>
public abstract class UiGraphic : Component
{
    UiElement? m_Element;

    public Rgba Color = Rgba.White;

    /// <summary>Whether pointers hit this graphic (and so its element and the element's handlers).</summary>
    public bool RaycastTarget = true;

    public UiElement Element => m_Element ??= SceneObject.GetComponent<UiElement>()
        ?? throw new InvalidOperationException($"'{SceneObject.Name}' has a graphic but no UiElement");
}
