namespace Morrowgate.Platform.Preferences;

/// <summary>Preferences held in memory only: tests, headless peers, and the base of the file store.</summary>
public class MemoryPreferences : IPreferences
{
    readonly Dictionary<string, PreferenceValue> m_Values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, PreferenceValue> Values => m_Values;

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String : defaultValue;
    }

    public void SetFloat(string key, float value) => Put(key, PreferenceValue.OfFloat(value));

    public void SetInt(string key, int value) => Put(key, PreferenceValue.OfInt(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, PreferenceValue.OfString(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_Values.Remove(key)) OnChanged();
    }

    public virtual void Save()
    {
    }

    public virtual void SaveIfDue()
    {
    }

    /// <summary>Called after a value was added, changed or removed.</summary>
    protected virtual void OnChanged()
    {
    }

    /// <summary>Replaces every value without raising <see cref="OnChanged"/> (loading from disk).</summary>
    protected void ReplaceAll(Dictionary<string, PreferenceValue> values)
    {
        m_Values.Clear();
        foreach (var pair in values) m_Values[pair.Key] = pair.Value;
    }

    void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Rewriting the same value is not a change: a slider held still costs no disk write.
        if (m_Values.TryGetValue(key, out var old) && old.Equals(value)) return;
        m_Values[key] = value;
        OnChanged();
    }
}
