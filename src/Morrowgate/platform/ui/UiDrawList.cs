namespace Morrowgate.Platform.UI;

/// <summary>The frame's draw commands in painting order; the buffer grows once and is then reused.</summary>
public sealed class UiDrawList
{
    UiDrawCommand[] m_Commands = new UiDrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<UiDrawCommand> Commands => new(m_Commands, 0, Count);

    public void Clear()
    {
        Array.Clear(m_Commands, 0, Count);
        Count = 0;
    }

    public ref UiDrawCommand Add()
    {
        if (Count == m_Commands.Length) Array.Resize(ref m_Commands, m_Commands.Length * 2);
        return ref m_Commands[Count++];
    }
}
