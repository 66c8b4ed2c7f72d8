using Shirokage.Engine.Diagnostics;

namespace Shirokage.Engine.Preferences;

// TEMPORARY SKELETON: the engine-systems engineer makes the file-backed store (atomic replace, corrupt-file recovery).
/// <summary>Whole numbers under text keys, read with a default.</summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Log log;

    private PreferenceStore(Log log) => this.log = log;

    public static PreferenceStore InMemory(Log log) => new(log);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _ = log;
        values[key] = value;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);
}
