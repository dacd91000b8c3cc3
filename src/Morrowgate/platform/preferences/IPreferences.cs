namespace Morrowgate.Platform.Preferences;

/// <summary>
/// The device's key-value store of player settings. Each key holds one value of one kind;
/// reading it as another kind gives the default, so a float never turns into an integer.
/// </summary>
public interface IPreferences
{
    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Writes pending changes now (the program calls it when it quits).</summary>
    void Save();

    /// <summary>Writes pending changes if the store has waited long enough since its last write; cheap when nothing is pending.</summary>
    void SaveIfDue();
}
