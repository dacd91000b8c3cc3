using System.Numerics;

namespace Morrowgate.Platform;

/// <summary>
/// Named factories that build an object tree. The id of a template is a hash of its name, so every
/// process agrees on it without a handshake.
/// </summary>
public static class Templates
{
    static readonly Dictionary<string, Func<SceneObject>> s_Builders = new();
    static readonly Dictionary<uint, string> s_NameById = new();

    public static void Register(string name, Func<SceneObject> build)
    {
        uint id = IdOf(name);
        if (s_NameById.TryGetValue(id, out var existing) && existing != name)
            throw new InvalidOperationException($"templates '{name}' and '{existing}' share the id {id}");
        s_Builders[name] = build;
        s_NameById[id] = name;
    }

    public static bool IsRegistered(string name) => s_Builders.ContainsKey(name);

    public static string? NameOf(uint id) => s_NameById.TryGetValue(id, out var name) ? name : null;

    /// <summary>FNV-1a over the name's UTF-16 code units.</summary>
    public static uint IdOf(string name)
    {
        uint hash = 2166136261;
        foreach (char ch in name)
        {
            hash ^= ch;
            hash *= 16777619;
        }
        return hash;
    }

    /// <summary>Builds the template at a position and rotation, or returns none (with a warning) if unknown.</summary>
    public static SceneObject? Instantiate(string name, Vector3 position, Quaternion rotation)
    {
        if (!s_Builders.TryGetValue(name, out var build))
        {
            Log.Warning($"unknown template '{name}'");
            return null;
        }
        var obj = build();
        obj.TemplateName = name;
        obj.SetPositionAndRotation(position, rotation);
        return obj;
    }

    public static void Clear()
    {
        s_Builders.Clear();
        s_NameById.Clear();
    }
}
