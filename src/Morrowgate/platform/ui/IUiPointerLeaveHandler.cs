namespace Morrowgate.Platform.UI;

/// <summary>Told when a pointer it captured moves off its element.</summary>
public interface IUiPointerLeaveHandler
{
    void OnPointerLeave(in UiPointerEvent e);
}
