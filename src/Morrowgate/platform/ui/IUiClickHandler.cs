namespace Morrowgate.Platform.UI;

/// <summary>Told when a pointer pressed on its element is released over it again.</summary>
public interface IUiClickHandler
{
    void OnClick(in UiPointerEvent e);
}
