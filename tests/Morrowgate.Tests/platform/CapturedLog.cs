using Morrowgate.Platform;

namespace Morrowgate.Tests.Platform;

/// <summary>Collects log lines while alive; tests that use it run in the serial collection.</summary>
public sealed class CapturedLog : IDisposable
{
    readonly TextWriter m_Previous;
    readonly StringWriter m_Lines = new();

    public CapturedLog()
    {
        m_Previous = Log.Output;
        Log.Output = m_Lines;
    }

    public string[] Lines => m_Lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public string[] Warnings => Lines.Where(l => l.Contains("[warning]")).ToArray();

    public void Dispose() => Log.Output = m_Previous;
}
