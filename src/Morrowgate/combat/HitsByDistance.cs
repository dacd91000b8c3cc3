using Morrowgate.Platform.Physics;

namespace Morrowgate.Combat;

/// <summary>Orders cast contacts nearest first; a stable insertion sort keeps equal distances in cast order.</summary>
public sealed class HitsByDistance : IComparer<RaycastHit>
{
    public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);

    /// <summary>Sorts the first count entries in place without allocating (a cast gives at most a handful).</summary>
    public void Sort(RaycastHit[] hits, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var hit = hits[i];
            int at = i;
            while (at > 0 && Compare(hits[at - 1], hit) > 0)
            {
                hits[at] = hits[at - 1];
                at--;
            }
            hits[at] = hit;
        }
    }
}
