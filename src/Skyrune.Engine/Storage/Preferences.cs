namespace Skyrune.Engine;

/// <summary>
/// The persistent key-value store of text and integer entries. Every set is durable at once.
/// A key holds one kind; reading it as the other kind gives the default. Thread-safe.
/// </summary>
public interface IPreferences
{
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    /// <summary>Adds to an integer entry (absent counts as 0) in one indivisible step and returns the new value.</summary>
    int AddInt(string key, int delta);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
}

/// <summary>Preferences kept in memory only (tests and throwaway runs).</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly object gate = new();
    private readonly Dictionary<string, object> entries = new(StringComparer.Ordinal);

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return entries.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return entries.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetString(string key, string value) { lock (gate) entries[key] = value ?? ""; }
    public void SetInt(string key, int value) { lock (gate) entries[key] = value; }

    public int AddInt(string key, int delta)
    {
        lock (gate)
        {
            var n = unchecked((entries.TryGetValue(key, out var v) && v is int i ? i : 0) + delta);
            entries[key] = n;
            return n;
        }
    }

    public bool HasKey(string key) { lock (gate) return entries.ContainsKey(key); }
    public void DeleteKey(string key) { lock (gate) entries.Remove(key); }
    public void DeleteAll() { lock (gate) entries.Clear(); }
}
