using System.Numerics;
using Morrowgate.Platform;
using Morrowgate.Platform.Render;

namespace Morrowgate.Combat;

/// <summary>
/// A short streak behind a projectile: the last few places it was, drawn as a ribbon that bends where the ball
/// bounced. Restarted at each launch so a reused ball never streaks from where it last flew.
/// </summary>
public sealed class ProjectileTrail : Component
{
    const int Samples = 8;

    /// <summary>Length of the streak in metres.</summary>
    public float length = 1.2f;

    /// <summary>Ribbon width as a fraction of the ball's diameter.</summary>
    public float widthFactor = 0.7f;

    public LineRenderer? line;

    readonly Vector3[] m_Samples = new Vector3[Samples];
    int m_Newest;
    int m_Count;

    /// <summary>Forgets the old path and takes the flight's tint and size.</summary>
    public void Restart(Rgba color, float radius)
    {
        m_Count = 0;
        if (line == null) return;
        line.Color = color.WithAlpha(0.75f);
        line.Width = MathF.Max(0.02f, 2f * radius * widthFactor);
        line.SetPointCount(0);
    }

    public override void OnLateUpdate()
    {
        if (line == null) return;
        var position = SceneObject.Position;
        if (m_Count == 0 || Vector3.DistanceSquared(m_Samples[m_Newest], position) > 1e-4f)
        {
            m_Newest = (m_Newest + 1) % Samples;
            m_Samples[m_Newest] = position;
            if (m_Count < Samples) m_Count++;
        }

        // From the ball back along its recorded path until the streak's length is used up.
        line.SetPointCount(Samples + 1);
        line.SetPoint(0, position);
        int points = 1;
        float left = length;
        var previous = position;
        for (int k = 1; k < m_Count && left > 0f; k++)
        {
            var sample = m_Samples[(m_Newest - k + Samples) % Samples];
            float span = Vector3.Distance(previous, sample);
            if (span >= left)
            {
                line.SetPoint(points++, previous + (sample - previous) * (left / span));
                break;
            }
            line.SetPoint(points++, sample);
            left -= span;
            previous = sample;
        }
        line.SetPointCount(points);
    }
}
