using System.Globalization;

namespace Curbside.Runtime.Prefs;

/// <summary>
/// The save data: ints, floats and strings by case-sensitive key, kept in memory and written to
/// folder/prefs.json only when something changed. A save replaces the file in one rename, so a
/// kill or a second copy of the game saving at the same moment never leaves half a file.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    const string TempMarker = ".tmp-";
    const string CorruptMarker = ".corrupt-";
    static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);

    /// <summary>After a failed save, don't hammer a full or read-only disk every frame.</summary>
    internal const long RetryDelayMs = 1000;

    readonly object _gate = new();
    readonly object _saveGate = new();
    readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    readonly Action<string>? _log;
    string? _folder;
    long _changes;
    long _savedChanges;
    bool _saveFailing;
    long _retryAtMs;

    PrefsStore(string? folder, Action<string>? log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>Milliseconds for the save retry delay; tests replace it.</summary>
    internal Func<long> Clock { get; set; } = () => Environment.TickCount64;

    /// <summary>For tests; never touches disk.</summary>
    public static PrefsStore InMemory() => new(null, null);

    /// <summary>Loads folder/prefs.json. Never throws: a bad file is moved aside, a bad folder means memory only.</summary>
    public static PrefsStore Open(string folder, Action<string>? log = null)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
        }
        catch (Exception e)
        {
            Log(log, $"prefs: cannot use folder {folder} ({OneLine(e.Message)}); settings will not be saved");
            return new PrefsStore(null, log);
        }

        var store = new PrefsStore(full, log);
        store.Load();
        RemoveStaleTemps(full);
        return store;
    }

    /// <summary>$XDG_DATA_HOME/curbside, else ~/.local/share/curbside.</summary>
    public static string DefaultFolder() =>
        DefaultFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultFolder(string? xdgDataHome, string? home)
    {
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, "curbside");
        if (string.IsNullOrEmpty(home))
            home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "curbside");
    }

    /// <summary>The file saves go to; null when the store lives in memory only.</summary>
    public string? FilePath => _folder is null ? null : Path.Combine(_folder, FileName);

    /// <summary>A value changed since the last save.</summary>
    public bool IsDirty
    {
        get
        {
            lock (_gate)
                return _changes != _savedChanges;
        }
    }

    public event Action? Changed;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefKind.String, out var v) ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefValue.Of(value));
    }

    /// <summary>The stored value as invariant text, or null when the key is missing (scripts and run reports).</summary>
    public string? Describe(string key)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return null;
            return v.Kind switch
            {
                PrefKind.Int => v.Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
                PrefKind.Float => v.Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                _ => v.String,
            };
        }
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        lock (_gate)
            return _values.ContainsKey(key);
    }

    /// <summary>Forgets a key, so it reads as the default again.</summary>
    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key))
                return;
            _changes++;
        }
        Changed?.Invoke();
    }

    /// <summary>Called at the end of every frame: cheap when nothing changed, never throws.</summary>
    public void SaveIfDirty() => Save(force: false);

    /// <summary>
    /// Saves now if anything changed, skipping the wait after an earlier failure (for exit).
    /// False when the changes could not be written.
    /// </summary>
    public bool SaveNow() => Save(force: true);

    bool TryGet(string key, PrefKind kind, out PrefValue value)
    {
        lock (_gate)
            return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.SameAs(value))
                return;
            _values[key] = value;
            _changes++;
        }
        Changed?.Invoke();
    }

    bool Save(bool force)
    {
        lock (_saveGate)
        {
            byte[] bytes;
            long changes;
            string folder;
            lock (_gate)
            {
                if (_changes == _savedChanges)
                    return true;
                if (_folder is null)
                {
                    // Memory only: nothing to write, and the frame loop should not see it dirty forever.
                    _savedChanges = _changes;
                    return true;
                }
                if (!force && _saveFailing && Clock() < _retryAtMs)
                    return false;
                folder = _folder;
                changes = _changes;
                bytes = PrefsFormat.Write(_values);
            }

            // Written outside _gate so a slow disk never blocks readers on other threads.
            if (!TryWriteFile(folder, bytes, out string? error))
            {
                if (!_saveFailing)
                    Log(_log, $"prefs: could not save {Path.Combine(folder, FileName)} ({error}); keeping changes in memory");
                _saveFailing = true;
                _retryAtMs = Clock() + RetryDelayMs;
                return false;
            }

            _saveFailing = false;
            lock (_gate)
                _savedChanges = changes;
            return true;
        }
    }

    static bool TryWriteFile(string folder, byte[] bytes, out string? error)
    {
        // Unique per process and per save, so two copies of the game never write into one temp file.
        string temp = Path.Combine(folder,
            FileName + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)
            + "-" + Random.Shared.NextInt64().ToString("x", CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path.Combine(folder, FileName), overwrite: true);
            DirectorySync.TryFlush(folder);
            error = null;
            return true;
        }
        catch (Exception e)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception)
            {
                // Left for the stale temp sweep on the next start.
            }
            error = OneLine(e.Message);
            return false;
        }
    }

    void Load()
    {
        string path = FilePath!;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return; // fresh install
        }
        catch (Exception e)
        {
            SetAside(path, OneLine(e.Message));
            return;
        }

        var loaded = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        if (!PrefsFormat.TryRead(bytes, loaded, out string error))
        {
            SetAside(path, OneLine(error));
            return;
        }
        foreach (var (key, value) in loaded)
            _values[key] = value;
    }

    /// <summary>Keeps an unreadable file next to the new one; a player's progress is never deleted.</summary>
    void SetAside(string path, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string target = path + CorruptMarker + stamp;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                File.Move(path, target, overwrite: false);
                Log(_log, $"prefs: {path} could not be loaded ({reason}); moved it to {target} and started from defaults");
                return;
            }
            catch (FileNotFoundException)
            {
                // Another copy of the game set it aside first.
                Log(_log, $"prefs: {path} could not be loaded ({reason}); started from defaults");
                return;
            }
            catch (IOException) when (attempt < 100 && File.Exists(target))
            {
                target = path + CorruptMarker + stamp + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            }
            catch (Exception e)
            {
                // Saving would replace the file we could not move, so don't save at all.
                Log(_log, $"prefs: {path} could not be loaded ({reason}) nor moved aside ({OneLine(e.Message)}); "
                    + "started from defaults, settings will not be saved");
                _folder = null;
                return;
            }
        }
    }

    /// <summary>Temp files of a game killed mid-save; young ones may belong to a copy still running.</summary>
    static void RemoveStaleTemps(string folder)
    {
        try
        {
            DateTime cutoff = DateTime.UtcNow - StaleTempAge;
            foreach (string file in Directory.EnumerateFiles(folder, FileName + TempMarker + "*"))
            {
                try
                {
                    if (File.GetLastWriteTimeUtc(file) < cutoff)
                        File.Delete(file);
                }
                catch (Exception)
                {
                    // Harmless to leave.
                }
            }
        }
        catch (Exception)
        {
            // Harmless to leave.
        }
    }

    static void Log(Action<string>? log, string line)
    {
        try
        {
            log?.Invoke(line);
        }
        catch (Exception)
        {
            // A broken logger must not take the save data down with it.
        }
    }

    static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
