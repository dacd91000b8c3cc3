namespace Morrowgate.Platform.UI;

/// <summary>Receives the moves of a pointer it captured, wherever the pointer goes.</summary>
public interface IUiDragHandler
{
    void OnDrag(in UiPointerEvent e);
}
