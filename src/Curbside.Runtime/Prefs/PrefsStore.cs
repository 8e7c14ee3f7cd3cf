using System.Globalization;

namespace Curbside.Runtime.Prefs;

/// <summary>
/// The save data: ints, floats and strings by case-sensitive key, kept in memory and written to
/// folder/prefs.json only when something changed. A save replaces the file in one rename, so a
/// kill never leaves half a file; it takes a lock, re-reads the file and applies only this copy's
/// own changes, so a second copy of the game on the same folder keeps its changes too.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    const string TempMarker = AtomicFile.TempMarker;
    const string CorruptMarker = ".corrupt-";
    internal const string LockSuffix = ".lock";
    /// <summary>A save holds the lock for a few milliseconds; held longer means something is stuck.</summary>
    const long LockWaitMs = 2000;
    /// <summary>A purchase waits this long at most for another copy's save: the player pressed a button.</summary>
    const long PurchaseLockWaitMs = 250;
    static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);

    /// <summary>After a failed save, don't hammer a full or read-only disk every frame.</summary>
    internal const long RetryDelayMs = 1000;

    readonly object _gate = new();
    readonly object _saveGate = new();
    readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    // Keys changed since the last save, and how: the save applies just these to the file as it is then.
    readonly Dictionary<string, Change> _pending = new(StringComparer.Ordinal);
    // Values for this run only (a command-line choice): read first, never saved, dropped when the game sets the key.
    readonly Dictionary<string, PrefValue> _held = new(StringComparer.Ordinal);
    // The file as this copy last read or wrote it; a counter's change is measured from here.
    Dictionary<string, PrefValue> _base = new(StringComparer.Ordinal);
    PrefsFormat.Unknown _unknown = new();
    readonly Action<string>? _log;
    string? _folder;
    // Saving would replace a file that could not be read nor kept aside: saves fail with this reason.
    string? _blocked;
    // The folder could not be made: memory only, and the player is told at the first change.
    string? _unusable;
    bool _saveFailing;
    long _retryAtMs;
    // Since when the frame's saves have found the lock held by another copy; -1 while they have not.
    long _busySinceMs = -1;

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
            return new PrefsStore(null, log) { _unusable = $"cannot use the folder {folder} ({OneLine(e.Message)})" };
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
                return _pending.Count > 0;
        }
    }

    public event Action? Changed;

    /// <summary>A save failed after saves worked (or from the start): the reason, once per run of failures.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Why the last save failed; null when it worked.</summary>
    public string? SaveError { get; private set; }

    /// <summary>The keys not yet on disk and their values in memory, for the exit log.</summary>
    public string Unsaved()
    {
        lock (_gate)
            return string.Join(", ", _pending.Keys.Order(StringComparer.Ordinal).Select(k =>
                _values.ContainsKey(k) ? $"{k}={Describe(k)}" : $"{k} (deleted)"));
    }

    /// <summary>Every value in memory now, in key order (kind 0 int, 1 float, 2 string): a replay starts from them.</summary>
    public List<(string Key, byte Kind, int Int, float Float, string? Text)> Entries()
    {
        lock (_gate)
            return _values.OrderBy(kv => kv.Key, StringComparer.Ordinal)
                .Select(kv => (kv.Key, (byte)kv.Value.Kind, kv.Value.Int, kv.Value.Float, kv.Value.String)).ToList();
    }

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
            if (!_held.TryGetValue(key, out var v) && !_values.TryGetValue(key, out v)) return null;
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
            return _held.ContainsKey(key) || _values.ContainsKey(key);
    }

    /// <summary>Forgets a key, so it reads as the default again.</summary>
    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _held.Remove(key);
            if (!_values.Remove(key))
                return;
            _pending[key] = Change.Set;
        }
        Changed?.Invoke();
    }

    /// <summary>Called at the end of every frame: cheap when nothing changed, never throws.</summary>
    public bool SaveIfDirty() => Save(force: false);

    /// <summary>
    /// Saves now if anything changed, skipping the wait after an earlier failure (for exit).
    /// False when the changes could not be written.
    /// </summary>
    public bool SaveNow() => Save(force: true);

    /// <summary>A value for this run only: read in place of the stored one, never written to the file.</summary>
    public void HoldInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            _held[key] = PrefValue.Of(value);
    }

    bool TryGet(string key, PrefKind kind, out PrefValue value)
    {
        lock (_gate)
            return (_held.TryGetValue(key, out value) || _values.TryGetValue(key, out value)) && value.Kind == kind;
    }

    void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _held.Remove(key);
            if (_values.TryGetValue(key, out var old) && old.SameAs(value))
                return;
            _values[key] = value;
            _pending[key] = Change.Set;
        }
        Changed?.Invoke();
    }

    /// <summary>
    /// Adds to a counter kept within min..max and returns the new value. A save adds the same amount to
    /// whatever the file holds by then, so two copies of the game adding to one counter both count.
    /// </summary>
    public int AddInt(string key, int amount, int min = int.MinValue, int max = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        int total;
        lock (_gate)
        {
            _held.Remove(key);
            bool had = _values.TryGetValue(key, out var old) && old.Kind == PrefKind.Int;
            total = (int)Math.Clamp((had ? old.Int : 0L) + amount, min, max);
            if (had && old.Int == total)
                return total;
            _values[key] = PrefValue.Of(total);
            // Once set outright in this round, the key is written as it is.
            if (!_pending.TryGetValue(key, out var change) || change.Kind == ChangeKind.Add)
                _pending[key] = new Change(ChangeKind.Add, min, max);
        }
        Changed?.Invoke();
        return total;
    }

    /// <summary>
    /// Raises a best (a score, the furthest level open) to value if that is higher and returns what it holds.
    /// A save keeps the larger of this and the file's, so a copy that scored less never lowers another's best.
    /// </summary>
    public int MaxInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _held.Remove(key);
            if (_values.TryGetValue(key, out var old) && old.Kind == PrefKind.Int && old.Int >= value)
                return old.Int;
            _values[key] = PrefValue.Of(value);
            if (!_pending.TryGetValue(key, out var change) || change.Kind != ChangeKind.Set)
                _pending[key] = new Change(ChangeKind.Max, 0, 0);
        }
        Changed?.Invoke();
        return value;
    }

    /// <summary>
    /// Buys something: under the lock, takes price from the cash the file holds (with this copy's unsaved
    /// earnings) and marks ownedKey 1, in one save. Refused when the cash there is short, or when the save
    /// cannot be written; either way memory then holds the cash as it really is.
    /// </summary>
    public Purchase TryPurchase(string cashKey, int price, string ownedKey)
    {
        ArgumentNullException.ThrowIfNull(cashKey);
        ArgumentNullException.ThrowIfNull(ownedKey);
        ArgumentOutOfRangeException.ThrowIfNegative(price);
        if (_folder is null)
        {
            lock (_gate)
            {
                int cash = _values.TryGetValue(cashKey, out var v) && v.Kind == PrefKind.Int ? v.Int : 0;
                if (cash < price)
                    return new Purchase(PurchaseOutcome.Short, cash, null);
            }
            int left = AddInt(cashKey, -price, 0, int.MaxValue);
            SetInt(ownedKey, 1);
            return new Purchase(PurchaseOutcome.Bought, left, null);
        }
        var order = new PurchaseOrder(cashKey, price, ownedKey);
        lock (_gate)
        {
            // the cash goes through the save as an addition of nothing, so the file's cash comes back to memory;
            // a copy that never held any adds nothing to the file's either (a key missing here would be a deletion)
            _values.TryAdd(cashKey, PrefValue.Of(0));
            if (!_pending.ContainsKey(cashKey))
                _pending[cashKey] = new Change(ChangeKind.Add, 0, int.MaxValue);
        }
        bool saved = Save(force: true, PurchaseLockWaitMs, order);
        int now = GetInt(cashKey);
        if (!saved)
            return new Purchase(PurchaseOutcome.NotSaved, now, SaveError);
        return new Purchase(order.Bought ? PurchaseOutcome.Bought : PurchaseOutcome.Short, now, null);
    }

    sealed class PurchaseOrder(string cashKey, int price, string ownedKey)
    {
        public string CashKey { get; } = cashKey;
        public int Price { get; } = price;
        public string OwnedKey { get; } = ownedKey;
        public bool Bought { get; set; }
    }

    bool Save(bool force) => Save(force, force ? LockWaitMs : 0, null);

    bool Save(bool force, long lockWaitMs, PurchaseOrder? purchase)
    {
        lock (_saveGate)
        {
            Dictionary<string, Change> changes;
            Dictionary<string, PrefValue> mine;
            Dictionary<string, PrefValue> baseline;
            string folder;
            lock (_gate)
            {
                if (_pending.Count == 0)
                    return true;
                if (_folder is null)
                {
                    // Memory only: nothing to write, and the frame loop should not see it dirty forever.
                    _pending.Clear();
                    if (_unusable is { } reason)
                    {
                        _unusable = null;
                        SaveError = reason;
                        RaiseSaveFailed(reason);
                    }
                    return true;
                }
                if (!force && _saveFailing && Clock() < _retryAtMs)
                    return false;
                folder = _folder;
                changes = new Dictionary<string, Change>(_pending, StringComparer.Ordinal);
                mine = new Dictionary<string, PrefValue>(_values, StringComparer.Ordinal);
                baseline = new Dictionary<string, PrefValue>(_base, StringComparer.Ordinal);
                _pending.Clear();
            }

            // Outside _gate so a slow disk never blocks readers on other threads.
            var merged = TryMergeAndWrite(folder, changes, mine, baseline, lockWaitMs, purchase, out string? error, out bool busy);
            if (merged is null)
            {
                lock (_gate)
                {
                    // The rest wait for the next try, merged with changes made meanwhile: a value set outright stays set.
                    foreach (var (key, change) in changes)
                        if (!_pending.TryAdd(key, change) && change.Kind == ChangeKind.Set)
                            _pending[key] = Change.Set;
                }
                // The frame's save never waits for another copy's: it tries again next frame, and only a lock
                // held for seconds is a failure to tell.
                if (busy && !force)
                {
                    long now = Clock();
                    if (_busySinceMs < 0) _busySinceMs = now;
                    if (now - _busySinceMs < LockWaitMs)
                        return false;
                }
                if (!_saveFailing || purchase != null)
                {
                    SaveError = error;
                    Log(_log, $"prefs: could not save {Path.Combine(folder, FileName)} ({error}); keeping changes in memory");
                    RaiseSaveFailed(error!);
                }
                _saveFailing = true;
                _retryAtMs = Clock() + RetryDelayMs;
                return false;
            }

            _saveFailing = false;
            _busySinceMs = -1;
            SaveError = null;
            lock (_gate)
            {
                // The cash comes back below as the file's, spent or not; the bought thing is owned.
                if (purchase is { Bought: true })
                {
                    _held.Remove(purchase.OwnedKey);
                    _values[purchase.OwnedKey] = PrefValue.Of(1);
                    _base[purchase.OwnedKey] = PrefValue.Of(1);
                }
                foreach (var (key, change) in changes)
                {
                    // A counter's next change is measured from what it holds now. Keys this copy did not
                    // change keep their old mark: memory still holds the value it was measured from.
                    if (merged.TryGetValue(key, out var total)) _base[key] = total;
                    else _base.Remove(key);
                    if (change.Kind == ChangeKind.Set || !merged.ContainsKey(key))
                        continue;
                    // Set outright during the write: that value stands.
                    if (_pending.TryGetValue(key, out var since0) && since0.Kind == ChangeKind.Set)
                        continue;
                    if (change.Kind == ChangeKind.Max)
                    {
                        // The best of every copy, or this copy's own if it rose during the write.
                        int ours = _values.TryGetValue(key, out var best) && best.Kind == PrefKind.Int ? best.Int : int.MinValue;
                        _values[key] = PrefValue.Of(Math.Max(total.Int, ours));
                        continue;
                    }
                    // The counter now holds every copy's additions; an addition made during the write stays on top.
                    long since = _values.TryGetValue(key, out var now) && now.Kind == PrefKind.Int ? now.Int - (long)mine[key].Int : 0;
                    _values[key] = PrefValue.Of((int)Math.Clamp(total.Int + since, change.Min, change.Max));
                }
            }
            return true;
        }
    }

    /// <summary>
    /// Under the lock: reads the file as it is now, applies this copy's changes to it and writes it back.
    /// Returns what was written, or null with the reason.
    /// </summary>
    Dictionary<string, PrefValue>? TryMergeAndWrite(string folder, Dictionary<string, Change> changes,
        Dictionary<string, PrefValue> mine, Dictionary<string, PrefValue> baseline, long lockWaitMs,
        PurchaseOrder? purchase, out string? error, out bool busy)
    {
        string path = Path.Combine(folder, FileName);
        IDisposable? lockFile = null;
        busy = false;
        try
        {
            if (_blocked is { } blocked)
            {
                error = blocked;
                return null;
            }
            Directory.CreateDirectory(folder);
            lockFile = TakeLock(Path.Combine(folder, FileName + LockSuffix), lockWaitMs, out error, out busy);
            if (lockFile is null)
                return null;

            Dictionary<string, PrefValue> merged;
            var unknown = new PrefsFormat.Unknown();
            // With no file to merge into, this copy's memory, which holds all its changes, is the file.
            bool fromMemory = true;
            switch (TryReadFile(path, out byte[]? bytes, out string? readError))
            {
                case ReadResult.Missing:
                    merged = new Dictionary<string, PrefValue>(mine, StringComparer.Ordinal);
                    unknown = _unknown;
                    break;
                case ReadResult.Read when PrefsFormat.TryRead(bytes, merged = new(StringComparer.Ordinal), unknown, out readError):
                    fromMemory = false;
                    break;
                case ReadResult.Folder:
                case ReadResult.Forbidden:
                    // Whatever the player keeps in it is theirs; it is never moved nor written over.
                    error = readError;
                    return null;
                default:
                    // Spoiled since it was loaded: kept aside, and this copy's whole state is written instead.
                    if (!SetAside(path, OneLine(readError ?? "")))
                    {
                        error = $"{FileName} could not be read nor moved aside";
                        return null;
                    }
                    merged = new Dictionary<string, PrefValue>(mine, StringComparer.Ordinal);
                    unknown = _unknown;
                    break;
            }

            foreach (var (key, change) in fromMemory ? [] : changes)
            {
                if (!mine.TryGetValue(key, out var value))
                {
                    merged.Remove(key);
                    continue;
                }
                if (change.Kind == ChangeKind.Add && value.Kind == PrefKind.Int)
                {
                    long added = value.Int - (long)(baseline.TryGetValue(key, out var was) && was.Kind == PrefKind.Int ? was.Int : 0);
                    long onDisk = merged.TryGetValue(key, out var disk) && disk.Kind == PrefKind.Int ? disk.Int : 0;
                    value = PrefValue.Of((int)Math.Clamp(onDisk + added, change.Min, change.Max));
                }
                else if (change.Kind == ChangeKind.Max && value.Kind == PrefKind.Int
                    && merged.TryGetValue(key, out var best) && best.Kind == PrefKind.Int && best.Int > value.Int)
                    value = best;
                merged[key] = value;
            }

            if (purchase != null)
            {
                int cash = merged.TryGetValue(purchase.CashKey, out var have) && have.Kind == PrefKind.Int ? have.Int : 0;
                purchase.Bought = cash >= purchase.Price;
                if (purchase.Bought)
                {
                    merged[purchase.CashKey] = PrefValue.Of(cash - purchase.Price);
                    merged[purchase.OwnedKey] = PrefValue.Of(1);
                }
            }

            var written = PrefsFormat.WriteReadable(merged, unknown);
            if (written is null)
            {
                // What the game writes, it must read back: a file past the read limit would be set aside at the next start.
                error = $"the save would be larger than {PrefsFormat.MaxBytes / (1 << 20)} MB";
                return null;
            }
            if (!TryWriteFile(path, written, out error))
            {
                if (purchase != null) purchase.Bought = false;
                return null;
            }
            _unknown = unknown;
            return merged;
        }
        catch (Exception e)
        {
            error = OneLine(e.Message);
            return null;
        }
        finally
        {
            lockFile?.Dispose();
        }
    }

    /// <summary>An exclusive lock on the lock file, waiting at most waitMs for another copy's save to finish.</summary>
    static IDisposable? TakeLock(string lockPath, long waitMs, out string? error, out bool busy)
    {
        long giveUpAt = Environment.TickCount64 + waitMs;
        for (int attempt = 0; ; attempt++)
        {
            // where the kernel can queue the wait, it does; elsewhere this polls
            int queue = (int)Math.Clamp(giveUpAt - Environment.TickCount64, 0, int.MaxValue);
            switch (LockFile.TryTake(lockPath, out var held, out error, queue))
            {
                case LockFile.Outcome.Taken:
                    busy = false;
                    return held;
                case LockFile.Outcome.Failed:
                    busy = false;
                    return null;
            }
            if (Environment.TickCount64 >= giveUpAt)
            {
                busy = true;
                error = $"another copy of the game kept {Path.GetFileName(lockPath)} locked";
                return null;
            }
            if (attempt < 50) Thread.Yield();
            else Thread.Sleep(1);
        }
    }

    /// <summary>Writes beside the real file (through a link to its target) and renames over it.</summary>
    static bool TryWriteFile(string path, byte[] bytes, out string? error)
    {
        string target;
        try
        {
            target = RealPath(path);
        }
        catch (Exception e)
        {
            error = OneLine(e.Message);
            return false;
        }
        string folder = Path.GetDirectoryName(target)!;
        // Unguessable and created exclusively: two copies never share a temp file, and nothing planted is followed.
        string temp = AtomicFile.TempNameFor(Path.Combine(folder, Path.GetFileName(target)));
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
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

    /// <summary>The file a link (or chain of links) leads to; the path itself when it is no link.</summary>
    static string RealPath(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null)
            return path;
        var final = info.ResolveLinkTarget(returnFinalTarget: true);
        return final?.FullName ?? path;
    }

    enum ReadResult { Missing, Read, Unreadable, Folder, Forbidden }

    /// <summary>
    /// Reads a save without ever blocking or reading without end: a folder, a pipe, a device or a file
    /// over the size bound is refused before (or after one byte of) reading.
    /// </summary>
    static ReadResult TryReadFile(string path, out byte[]? bytes, out string? error)
    {
        bytes = null;
        error = null;
        try
        {
            if (Directory.Exists(path))
            {
                error = $"{FileName} is a folder";
                return ReadResult.Folder;
            }
            using var stream = SafeOpen.ForReading(path);
            if (!stream.CanSeek)
            {
                error = "it is not a regular file";
                return ReadResult.Unreadable;
            }
            long length = stream.Length;
            if (length > PrefsFormat.MaxBytes)
            {
                error = $"it is larger than {PrefsFormat.MaxBytes / (1 << 20)} MB";
                return ReadResult.Unreadable;
            }
            // One byte more than the file says it holds: a device reports no size and never ends.
            var buffer = new byte[length + 1];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read > length)
            {
                error = "it is not a regular file";
                return ReadResult.Unreadable;
            }
            bytes = buffer.AsSpan(0, read).ToArray();
            return ReadResult.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (UnauthorizedAccessException)
        {
            // Another user's file, or one made unreadable on purpose: not corrupt, and not ours to replace.
            error = $"{FileName} cannot be read (permission denied)";
            return ReadResult.Forbidden;
        }
        catch (Exception e)
        {
            error = OneLine(e.Message);
            return ReadResult.Unreadable;
        }
    }

    void Load()
    {
        string path = FilePath!;
        switch (TryReadFile(path, out byte[]? bytes, out string? error))
        {
            case ReadResult.Missing:
                return; // fresh install
            case ReadResult.Folder:
                Log(_log, $"prefs: {path} could not be loaded ({error}); started from defaults");
                return;
            case ReadResult.Forbidden:
                Log(_log, $"prefs: {error}; kept it as it is and started from defaults, settings will not be saved");
                _blocked = error;
                return;
            case ReadResult.Unreadable:
                if (!SetAside(path, error!))
                    _blocked = $"{FileName} could not be read nor moved aside";
                return;
        }

        var loaded = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        var unknown = new PrefsFormat.Unknown();
        if (!PrefsFormat.TryRead(bytes, loaded, unknown, out error))
        {
            if (!SetAside(path, OneLine(error)))
                _blocked = $"{FileName} could not be read nor moved aside";
            return;
        }
        foreach (var (key, value) in loaded)
            _values[key] = value;
        _base = loaded;
        _unknown = unknown;
    }

    /// <summary>Keeps an unreadable file next to the new one; a player's progress is never deleted.</summary>
    bool SetAside(string path, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string target = path + CorruptMarker + stamp;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                // A folder (not a link to one) moves as a folder; a link, pipe or device node moves as itself.
                if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null)
                    Directory.Move(path, target);
                else
                    File.Move(path, target, overwrite: false);
                Log(_log, $"prefs: {path} could not be loaded ({reason}); moved it to {target} and started from defaults");
                return true;
            }
            catch (FileNotFoundException)
            {
                // Another copy of the game set it aside first.
                Log(_log, $"prefs: {path} could not be loaded ({reason}); started from defaults");
                return true;
            }
            catch (IOException) when (attempt < 100 && Path.Exists(target))
            {
                target = path + CorruptMarker + stamp + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            }
            catch (Exception e)
            {
                // Saving would replace the file we could not move, so don't save at all.
                Log(_log, $"prefs: {path} could not be loaded ({reason}) nor moved aside ({OneLine(e.Message)}); "
                    + "started from defaults, settings will not be saved");
                return false;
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

    void RaiseSaveFailed(string error)
    {
        try
        {
            SaveFailed?.Invoke(error);
        }
        catch (Exception)
        {
            // Telling the player must not stop the game.
        }
    }

    enum ChangeKind : byte { Set, Add, Max }

    readonly record struct Change(ChangeKind Kind, int Min, int Max)
    {
        public static readonly Change Set = new(ChangeKind.Set, 0, 0);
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

public enum PurchaseOutcome { Bought, Short, NotSaved }

/// <summary>How a purchase went, the cash after it, and why it could not be saved.</summary>
public readonly record struct Purchase(PurchaseOutcome Outcome, int Cash, string? Error);
