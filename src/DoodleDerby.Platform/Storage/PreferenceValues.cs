/*
 * Holds preferences in memory as three maps, one per value type, and counts changes to them. Each
 * setter checks the key, returns early if nothing would change, then clears the key from the other
 * two maps before writing its own and raising the version. The maps are public, so code that edits
 * them directly bypasses these steps and has to call Touch for the change to count.
 */
namespace DoodleDerby.Platform;

/// <summary>The typed key spaces shared by the memory and the file-backed stores.</summary>
internal sealed class PreferenceValues
{
    private readonly Log _log;

    public PreferenceValues(Log log) { _log = log; }

    public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change; the file store compares it with the last written version.</summary>
    public long Version { get; private set; }

    /// <summary>
    /// Looks only in the int map and converts nothing: after SetFloat("a", 2f), GetInt("a", 7)
    /// returns 7 although HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue) =>
        key is not null && Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        key is not null && Floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue) =>
        key is not null && Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) =>
        key is not null && (Ints.ContainsKey(key) || Floats.ContainsKey(key) || Strings.ContainsKey(key));

    public void SetInt(string key, int value)
    {
        if (!CheckKey(key)) return;
        // The other maps are checked too, since a key put directly into two of them must fall
        // through to the removals below even when the int is equal.
        if (Ints.TryGetValue(key, out var old) && old == value && !Floats.ContainsKey(key) && !Strings.ContainsKey(key)) return;
        // One key holds one value: a key re-set with another type drops the old one.
        Floats.Remove(key);
        Strings.Remove(key);
        Ints[key] = value;
        Version++;
    }

    public void SetFloat(string key, float value)
    {
        if (!CheckKey(key)) return;
        // Tested before the removals, so a refused NaN or infinity also leaves an int or string
        // under this key intact.
        if (!float.IsFinite(value))
        {
            _log.Warning($"Preferences: refused to store {value} under '{key}'; the old value is kept.");
            return;
        }
        if (Floats.TryGetValue(key, out var old) && old.Equals(value) && !Ints.ContainsKey(key) && !Strings.ContainsKey(key)) return;
        Ints.Remove(key);
        Strings.Remove(key);
        Floats[key] = value;
        Version++;
    }

    public void SetString(string key, string value)
    {
        if (!CheckKey(key)) return;
        // Null is stored as an empty string, so the key then exists and GetString no longer
        // returns its default.
        value ??= "";
        if (Strings.TryGetValue(key, out var old) && old == value && !Ints.ContainsKey(key) && !Floats.ContainsKey(key)) return;
        Ints.Remove(key);
        Floats.Remove(key);
        Strings[key] = value;
        Version++;
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        // The non-short-circuit | makes all three removals run; || would stop at the first hit.
        bool removed = Ints.Remove(key) | Floats.Remove(key) | Strings.Remove(key);
        if (removed) Version++;
    }

    public void DeleteAll()
    {
        Ints.Clear();
        Floats.Clear();
        Strings.Clear();
        // Raised even if the maps were already empty, unlike in DeleteKey.
        Version++;
    }

    /// <summary>Marks the values changed without a setter (a file's foreign entries dropped, a reset).</summary>
    public void Touch() => Version++;

    private bool CheckKey(string key)
    {
        if (!string.IsNullOrEmpty(key)) return true;
        _log.Warning("Preferences: a value was set under an empty key and ignored.");
        return false;
    }
}
