using System.Runtime.InteropServices;

namespace Morrowgate.Desktop;

/// <summary>
/// Ctrl+C, SIGTERM (and SIGHUP for a service) ask the loop to end instead of killing the process, so the match is
/// left cleanly and the log flushed on the loop's own thread.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly PosixSignalRegistration[] m_Registrations;
    int m_Signalled;

    public StopSignals(bool hangUpToo = false)
    {
        var signals = hangUpToo
            ? new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }
            : new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT };
        m_Registrations = Array.ConvertAll(signals, signal => PosixSignalRegistration.Create(signal, Stop));
    }

    /// <summary>Whether a stop signal has come.</summary>
    public bool Requested => Volatile.Read(ref m_Signalled) != 0;

    void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        Interlocked.Exchange(ref m_Signalled, 1);
    }

    public void Dispose()
    {
        foreach (var registration in m_Registrations) registration.Dispose();
    }
}
