using System.Numerics;
using Morrowgate.Platform;

namespace Morrowgate.Enemies;

/// <summary>The ring of the last fallen zombies, from which revivers raise new ones.</summary>
public sealed partial class ZombieAI
{
    public const int CorpseCapacity = 80;
    public const float CorpseLifetime = 12f;
    const float ReserveReach = 0.01f;

    static readonly Corpse[] s_Corpses = new Corpse[CorpseCapacity];
    static int s_CorpseCursor;
    [ProcessWide("tells a corpse from an older one in the same slot; must not repeat")]
    static ulong s_CorpseGeneration;

    internal static ReadOnlySpan<Corpse> Corpses => s_Corpses;
    internal static int CorpseCursor => s_CorpseCursor;

    internal int ReservedCorpse => m_Corpse;
    internal ulong ReservedCorpseGeneration => m_ReservedCorpseGeneration;

    /// <summary>Empties every slot; the generation keeps counting so an old reservation never matches a new corpse.</summary>
    public static void ClearCorpses()
    {
        Array.Clear(s_Corpses);
        s_CorpseCursor = 0;
    }

    /// <summary>Writes this zombie's corpse over the oldest slot; it can be raised for 12 s.</summary>
    public void RecordCorpse()
    {
        int slot = s_CorpseCursor;
        s_CorpseGeneration++;
        s_Corpses[slot] = new Corpse
        {
            position = SceneObject.Position,
            index = DefinitionIndex.Value,
            expires = GameTime.Time + CorpseLifetime,
            used = false,
            generation = s_CorpseGeneration,
        };
        s_CorpseCursor = (slot + 1) % CorpseCapacity;
    }

    /// <summary>The nearest fresh corpse within the kind's corpse range (the later slot on ties).</summary>
    public bool FindCorpse(out Vector3 point)
    {
        var self = SceneObject.Position;
        point = self;
        float range = Definition.corpseRange;
        float best = range * range;
        double now = GameTime.Time;
        bool found = false;
        for (int i = 0; i < CorpseCapacity; i++)
        {
            ref readonly var corpse = ref s_Corpses[i];
            if (corpse.used || corpse.expires <= now) continue;
            float d2 = Vector3.DistanceSquared(corpse.position, self);
            if (d2 > best) continue;
            best = d2;
            point = corpse.position;
            found = true;
        }
        return found;
    }

    /// <summary>Holds the first fresh corpse lying at the aimed point, remembering its generation.</summary>
    public bool ReserveCorpse()
    {
        m_Corpse = -1;
        double now = GameTime.Time;
        for (int i = 0; i < CorpseCapacity; i++)
        {
            ref readonly var corpse = ref s_Corpses[i];
            if (corpse.used || corpse.expires <= now) continue;
            if (Vector3.DistanceSquared(corpse.position, m_Aim) > ReserveReach) continue;
            m_Corpse = i;
            m_ReservedCorpseGeneration = corpse.generation;
            return true;
        }
        return false;
    }

    /// <summary>Tests and tools: the aimed point a reservation looks at.</summary>
    internal void SetAim(Vector3 point) => m_Aim = point;
}
