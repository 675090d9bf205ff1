namespace Skyrune.Engine;

/// <summary>
/// The persistent key-value store of text and integer entries. A set takes effect in memory at once;
/// <see cref="Flush"/> says when the changes have reached the file. A key holds one kind; reading it as
/// the other kind gives the default. Thread-safe.
/// </summary>
public interface IPreferences
{
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    /// <summary>
    /// Adds to an integer entry (absent counts as 0) in one indivisible step and returns the new value.
    /// The sum stops at the ends of the 32-bit range instead of wrapping.
    /// </summary>
    int AddInt(string key, int delta);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>
    /// Applies every change of the batch as one: readers never see part of it, and after a crash at any
    /// moment the stored entries hold either all of it or none of it. Changes apply in the batch's order.
    /// </summary>
    void Apply(PreferenceBatch batch);
    /// <summary>Waits at most <paramref name="timeout"/> for every change made so far to be stored; true when they are.</summary>
    bool Flush(TimeSpan timeout);
}

/// <summary>Integer arithmetic of the stores: values outside the 32-bit range stop at its ends.</summary>
public static class PreferenceMath
{
    public static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
    public static int Add(int current, int delta) => Saturate((long)current + delta);
}

/// <summary>A list of sets and deletes of preference entries that <see cref="IPreferences.Apply"/> applies as one.</summary>
public sealed class PreferenceBatch
{
    public enum ChangeKind { SetString, SetInt, Delete }

    public readonly record struct Change(ChangeKind Kind, string Key, string? Text, int Number);

    private readonly List<Change> changes = new();

    public IReadOnlyList<Change> Changes => changes;
    public int Count => changes.Count;

    public PreferenceBatch SetString(string key, string value) { changes.Add(new Change(ChangeKind.SetString, key, value ?? "", 0)); return this; }
    public PreferenceBatch SetInt(string key, int value) { changes.Add(new Change(ChangeKind.SetInt, key, null, value)); return this; }
    public PreferenceBatch DeleteKey(string key) { changes.Add(new Change(ChangeKind.Delete, key, null, 0)); return this; }

    /// <summary>Applies the changes, in order, to a key-to-value map (a string or a boxed int per key).</summary>
    internal void ApplyTo(Dictionary<string, object> entries)
    {
        foreach (var c in changes)
        {
            switch (c.Kind)
            {
                case ChangeKind.SetString: entries[c.Key] = c.Text!; break;
                case ChangeKind.SetInt: entries[c.Key] = c.Number; break;
                default: entries.Remove(c.Key); break;
            }
        }
    }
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
            var n = PreferenceMath.Add(entries.TryGetValue(key, out var v) && v is int i ? i : 0, delta);
            entries[key] = n;
            return n;
        }
    }

    public bool HasKey(string key) { lock (gate) return entries.ContainsKey(key); }
    public void DeleteKey(string key) { lock (gate) entries.Remove(key); }
    public void DeleteAll() { lock (gate) entries.Clear(); }
    public void Apply(PreferenceBatch batch) { lock (gate) batch.ApplyTo(entries); }
    public bool Flush(TimeSpan timeout) => true;
}
