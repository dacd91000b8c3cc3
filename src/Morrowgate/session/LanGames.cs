using System.Net;
using Morrowgate.Platform.Net;

namespace Morrowgate.Session;

/// <summary>
/// The games of the local network as the join screen lists them: a <see cref="LanBrowser"/> asking on the game's
/// port (and this machine by unicast), its answers read as <see cref="LanGameInfo"/>, one entry per host even when
/// it answered by two routes. Polled on the game thread while the list is on screen.
/// </summary>
public sealed class LanGames : IDisposable
{
    readonly LanBrowser m_Browser = new();
    readonly List<LanGameInfo> m_Games = new();
    readonly HashSet<ulong> m_Seen = new();
    int m_ReadVersion = -1;

    public LanGames()
    {
        m_Browser.Request = LanGameInfo.Request();
        m_Browser.Accepts = static bytes => LanGameInfo.IsAnswer(bytes);
    }

    /// <summary>The broadcast port (the game's own); 0 for unicast only.</summary>
    public int Port
    {
        get => m_Browser.BroadcastPort;
        set => m_Browser.BroadcastPort = value;
    }

    /// <summary>Hosts asked directly as well.</summary>
    public List<IPEndPoint> Targets => m_Browser.Targets;

    public bool IsRunning => m_Browser.IsRunning;

    /// <summary>Grows at every change of the list.</summary>
    public int Version => m_Browser.Version;

    /// <summary>Real seconds since the browser started asking (for "nothing found yet" after a while).</summary>
    public double SearchingSeconds => m_Browser.IsRunning ? (System.Diagnostics.Stopwatch.GetTimestamp() - m_StartedAt) / (double)System.Diagnostics.Stopwatch.Frequency : 0;
    long m_StartedAt;

    public bool Start()
    {
        if (m_Browser.IsRunning) return true;
        m_StartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        return m_Browser.Start();
    }

    public void Poll() => m_Browser.Poll();

    public void Stop() => m_Browser.Stop();

    /// <summary>The games heard lately, in the order first heard; one per host.</summary>
    public IReadOnlyList<LanGameInfo> Games
    {
        get
        {
            if (m_ReadVersion == m_Browser.Version) return m_Games;
            m_ReadVersion = m_Browser.Version;
            m_Games.Clear();
            m_Seen.Clear();
            foreach (var answer in m_Browser.Answers)
            {
                var game = LanGameInfo.Decode(answer.Bytes, answer.From.Address);
                if (game != null && m_Seen.Add(game.Instance)) m_Games.Add(game);
            }
            return m_Games;
        }
    }

    public void Dispose() => m_Browser.Dispose();
}
