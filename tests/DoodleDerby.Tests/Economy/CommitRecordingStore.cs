using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Economy;

/// <summary>
/// A preference store that records what each commit (<see cref="Save"/>) put on record, so a test
/// can tell one write of two values from two writes.
/// </summary>
internal sealed class CommitRecordingStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore _inner = new();

    public List<Dictionary<string, int>> Commits { get; } = new();
    private readonly Dictionary<string, int> _pending = new();

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public void SetInt(string key, int value) { _inner.SetInt(key, value); _pending[key] = value; }
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public void SetString(string key, string value) => _inner.SetString(key, value);
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void DeleteAll() => _inner.DeleteAll();

    public void Save()
    {
        Commits.Add(new Dictionary<string, int>(_pending));
        _pending.Clear();
    }
}
