namespace Morrowgate.Platform.UI;

/// <summary>One scene's interface: its active canvases, the pointers' captures, the focused field and what to draw.</summary>
internal sealed class UiState
{
    public const int MaxPointers = 12;

    public readonly List<UiCanvas> Canvases = new();
    public readonly UiSystem.PointerState[] Pointers = new UiSystem.PointerState[MaxPointers];
    public readonly UiDrawList DrawList = new();
    public long Stamp;
    public UiTextInput? Focused;
}
