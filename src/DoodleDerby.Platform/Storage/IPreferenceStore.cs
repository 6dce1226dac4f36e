namespace DoodleDerby.Platform;

/// <summary>
/// The key-value store the game keeps its few numbers in between runs (level, coins, switches).
/// Ints, floats and strings live in separate spaces: asking for an int under a key that holds a
/// float answers the default, as the game expects from a typed preference store.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes now. Never throws; failures are logged and the values stay in memory.</summary>
    void Save();
}

/// <summary>Preferences held in memory only: tests and runs that must leave no trace.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceValues _values;

    public MemoryPreferenceStore(Log? log = null) { _values = new PreferenceValues(log ?? new Log()); }

    /// <summary>How many times <see cref="Save"/> was called (the game never needs to; tests may check it did not).</summary>
    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => _values.SetInt(key, value);
    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => _values.SetFloat(key, value);
    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);
    public void SetString(string key, string value) => _values.SetString(key, value);
    public bool HasKey(string key) => _values.HasKey(key);
    public void DeleteKey(string key) => _values.DeleteKey(key);
    public void DeleteAll() => _values.DeleteAll();
    public void Save() => SaveCount++;
}
