namespace Morrowgate.Platform.UI;

/// <summary>Receives the press of a pointer on its element; the element then captures that pointer.</summary>
public interface IUiPointerDownHandler
{
    void OnPointerDown(in UiPointerEvent e);
}
