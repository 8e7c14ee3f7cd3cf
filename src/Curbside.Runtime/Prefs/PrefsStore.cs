namespace Curbside.Runtime.Prefs;

// placeholder until the save-data work lands
public sealed class PrefsStore
{
    private readonly Dictionary<string, object> _v = new();
    public static PrefsStore InMemory() => new();
    public int GetInt(string key, int defaultValue = 0) => _v.TryGetValue(key, out var o) && o is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _v[key] = value;
    public float GetFloat(string key, float defaultValue = 0f) => _v.TryGetValue(key, out var o) && o is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => _v[key] = value;
    public string GetString(string key, string defaultValue = "") => _v.TryGetValue(key, out var o) && o is string s ? s : defaultValue;
    public void SetString(string key, string value) => _v[key] = value;
    public void SaveIfDirty() { }
}
