using System.Numerics;

namespace Morrowgate.Platform.Net;

/// <summary>
/// Shelves of switched-off objects of pooled templates, one per template and key, on each peer. A despawned
/// pooled object is parked here instead of destroyed; a spawn of the same template and key takes it back, its
/// replicated variables and transform reset, so every peer sees it arrive exactly as a new one (with a new
/// network id). Objects on a shelf stay in the scene, inactive; one destroyed meanwhile is skipped.
/// </summary>
public sealed partial class NetworkManager
{
    readonly Dictionary<long, List<NetworkObject>> m_Shelves = new();

    static long ShelfOf(uint templateId, byte key) => ((long)templateId << 8) | key;

    List<NetworkObject> Shelf(uint templateId, byte key)
    {
        long id = ShelfOf(templateId, key);
        if (!m_Shelves.TryGetValue(id, out var shelf))
        {
            // Room for a full room of one kind, so parking during a fight never grows the list.
            shelf = new List<NetworkObject>(64);
            m_Shelves[id] = shelf;
        }
        return shelf;
    }

    /// <summary>Objects of that template and key waiting on this peer's shelf.</summary>
    public int ParkedCount(string template, byte key)
    {
        if (!m_Shelves.TryGetValue(ShelfOf(Templates.IdOf(template), key), out var shelf)) return 0;
        int count = 0;
        for (int i = 0; i < shelf.Count; i++)
            if (!shelf[i].SceneObject.IsDestroyed) count++;
        return count;
    }

    /// <summary>
    /// A parked object of that template and key, switched on at the position, or a newly built one when the shelf
    /// is empty (a template that is not pooled is always built). Spawn it, or hand it back with <see cref="Park"/>.
    /// </summary>
    public SceneObject? InstantiatePooled(string template, byte key, Vector3 position, Quaternion rotation)
    {
        var taken = TakeParked(Templates.IdOf(template), key, position, rotation);
        if (taken != null)
        {
            PoolHits++;
            return taken.SceneObject;
        }
        PoolMisses++;
        return InstantiateForPool(template, key, position, rotation);
    }

    /// <summary>Objects of pooled spawns taken off a shelf on this peer (host and clients alike).</summary>
    public int PoolHits { get; private set; }

    /// <summary>Pooled spawns that found their shelf empty and built a new object.</summary>
    public int PoolMisses { get; private set; }

    /// <summary>Packets waiting in the transport's own pool (see <see cref="TransportPacketPool"/>).</summary>
    internal int TransportPooledPackets => m_Net?.PoolCount ?? 0;

    /// <summary>A newly built object of that template, marked for that shelf, left switched on and not spawned.</summary>
    public SceneObject? InstantiateForPool(string template, byte key, Vector3 position, Quaternion rotation)
    {
        var built = InstantiateHere(template, position, rotation);
        if (built?.GetComponent<NetworkObject>() is { } obj)
        {
            obj.PoolKey = key;
            // Listed now, so that taking it off the shelf mid-fight grows no list.
            built.GetComponentsInChildren(obj.Behaviours);
        }
        return built;
    }

    NetworkObject? TakeParked(uint templateId, byte key, Vector3 position, Quaternion rotation)
    {
        if (!m_Shelves.TryGetValue(ShelfOf(templateId, key), out var shelf)) return null;
        while (shelf.Count > 0)
        {
            var obj = shelf[shelf.Count - 1];
            shelf.RemoveAt(shelf.Count - 1);
            obj.IsParked = false;
            if (obj.SceneObject.IsDestroyed || obj.IsSpawned) continue;
            var behaviours = obj.Behaviours;
            behaviours.Clear();
            obj.SceneObject.GetComponentsInChildren(behaviours);
            for (int i = 0; i < behaviours.Count; i++) behaviours[i].ResetForReuse();
            // Placed first: what wakes up on it (animation, agents) starts from where it stands now.
            obj.SceneObject.SetPositionAndRotation(position, rotation);
            obj.SceneObject.SetActive(true);
            return obj;
        }
        return null;
    }

    /// <summary>
    /// Switches a pooled object off and puts it on its shelf (a built object never spawned, or one refused at the
    /// last moment); any other object is destroyed. A spawned object must be despawned first.
    /// </summary>
    public void Park(NetworkObject obj)
    {
        if (obj.IsParked || obj.SceneObject.IsDestroyed) return;
        if (obj.IsSpawned)
        {
            Log.Warning($"cannot park '{obj.SceneObject.Name}': it is still spawned");
            return;
        }
        if (!obj.Pooled || obj.SceneObject.TemplateName == null)
        {
            obj.SceneObject.Destroy();
            return;
        }
        obj.SceneObject.SetActive(false);
        obj.IsParked = true;
        Shelf(Templates.IdOf(obj.SceneObject.TemplateName), obj.PoolKey).Add(obj);
    }

    /// <summary>Despawned here: a pooled object is parked, any other destroyed.</summary>
    void ParkOrDestroy(NetworkObject obj)
    {
        if (obj.Pooled) Park(obj);
        else obj.SceneObject.Destroy();
    }

    /// <summary>
    /// Builds objects of that template and key onto this peer's shelf until it holds that many (at most
    /// <paramref name="most"/> now, so a warm-up can be spread over frames); prepare readies each one before it
    /// is parked (a zombie builds the model of its kind). Returns how many were built.
    /// </summary>
    public int Prewarm(string template, byte key, int count, int most = int.MaxValue, Action<SceneObject>? prepare = null)
    {
        int built = 0;
        var previous = Scene.Current;
        // What the preparation builds joins this manager's scene too.
        Scene.Current = SceneObject.Scene;
        try
        {
            for (int have = ParkedCount(template, key); have < count && built < most; have++)
            {
                var obj = InstantiateForPool(template, key, new Vector3(0f, -100f, 0f), Quaternion.Identity);
                var network = obj?.GetComponent<NetworkObject>();
                if (obj == null || network == null || !network.Pooled)
                {
                    if (obj != null) obj.Scene.DestroyImmediate(obj);
                    return built;
                }
                prepare?.Invoke(obj);
                Park(network);
                built++;
            }
        }
        finally { Scene.Current = previous; }
        return built;
    }
}
