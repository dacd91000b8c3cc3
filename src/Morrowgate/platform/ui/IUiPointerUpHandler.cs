namespace Morrowgate.Platform.UI;

/// <summary>Receives the release of a pointer it captured, wherever it is released.</summary>
public interface IUiPointerUpHandler
{
    void OnPointerUp(in UiPointerEvent e);
}
