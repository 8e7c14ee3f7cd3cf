using System.Globalization;
using Curbside.Game.Content.Vehicles;
using Curbside.Game.Core;
using Curbside.Runtime.Services;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Desktop;

/// <summary>
/// Every run is recorded and kept in the data folder's replays/: the last <see cref="KeptRuns"/> runs, and the best
/// of each mode (the run that earned most) as best-MODE.crp. Written like the save: a temporary file of its own,
/// then one rename, never through a link.
/// </summary>
public static class Replays
{
    public const string FolderName = "replays";
    public const int KeptRuns = 20;

    // arguments that change only how a run is shown or where it is kept, not what happens in it
    private static readonly HashSet<string> DropWithValue = new(StringComparer.Ordinal) { "--data-dir", "--screenshot", "--script", "--size", "--replay" };
    private static readonly HashSet<string> DropAlone = new(StringComparer.Ordinal) { "--headless", "--unthrottled", "--verbose", "--soak" };

    public static ReplayRecorder Begin(CommandLine cmd, PrefsStore prefs)
    {
        var args = new List<string>();
        for (var i = 0; i < cmd.Arguments.Length; i++)
        {
            var a = cmd.Arguments[i];
            if (DropWithValue.Contains(a)) { i++; continue; }
            if (!DropAlone.Contains(a)) args.Add(a);
        }
        var replay = new Replay { Version = GameVersion.Text, Arguments = args.ToArray(), RecordedUtc = DateTime.UtcNow };
        replay.TakeSave(prefs);
        return new ReplayRecorder(replay);
    }

    /// <summary>Labels the run and keeps it, when the run has a data folder to keep it in.</summary>
    public static void Finish(Replay replay, PrefsStore prefs, GameHost host, string closing, int checksFailed, int cashBefore,
        Action<string> log)
    {
        replay.Closing = closing;
        var earned = (long)prefs.GetInt(PrefKeys.TotalEarning) - cashBefore;
        replay.Tags["checksFailed"] = checksFailed.ToString(CultureInfo.InvariantCulture);
        replay.Tags["frames"] = replay.FrameCount.ToString(CultureInfo.InvariantCulture);
        replay.Tags["scene"] = host.Scene?.Name ?? "";
        replay.Tags["mode"] = ModeOf(replay, prefs);
        replay.Tags["vehicle"] = prefs.GetInt(PrefKeys.Vehicle).ToString(CultureInfo.InvariantCulture);
        replay.Tags["earned"] = earned.ToString(CultureInfo.InvariantCulture);
        if (prefs.FilePath is not { } file || Path.GetDirectoryName(file) is not { } data) return;
        try
        {
            var folder = Path.Combine(data, FolderName);
            Directory.CreateDirectory(folder);
            var bytes = replay.ToBytes();
            var name = $"{replay.RecordedUtc:yyyyMMdd-HHmmss}-{replay.Seed & 0xffff:x4}{Replay.Extension}";
            Write(folder, name, bytes);
            // a visit to the menus alone is no mode to be best at: it would head the list as a best worth $0
            var best = "best-" + Slug(replay.Tags["mode"] + (replay.Tags.TryGetValue("kind", out var k) ? " " + k : "")) + Replay.Extension;
            if (replay.Tags.ContainsKey("drive") && earned > BestEarned(Path.Combine(folder, best))) Write(folder, best, bytes);
            Prune(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"could not keep the replay of this run ({e.Message})");
        }
    }

    /// <summary>After each frame: notes the drive a scene change starts (text made only then) and where its vehicle goes.</summary>
    public static void Observe(ReplayRecorder recording, GameHost host, RunWatch watch)
    {
        var scene = host.Scene;
        if (scene == null) return;
        var replay = recording.Replay;
        if (!ReferenceEquals(scene, watch.Seen))
        {
            watch.Seen = scene;
            var prefs = host.Runtime.Prefs;
            var name = scene.Name;
            string? drive = name switch
            {
                SceneNames.GamePlay => "level " + (prefs.GetInt(PrefKeys.LevelIndex) + 1).ToString(CultureInfo.InvariantCulture),
                SceneNames.FreeMode => "free drive",
                _ when name.StartsWith("Highway", StringComparison.Ordinal) =>
                    "highway " + prefs.GetInt(PrefKeys.SelectedModeIndex).ToString(CultureInfo.InvariantCulture) + " " + name[7..].ToLowerInvariant(),
                _ => null,
            };
            // the levels and the time attack have ghosts; the highway's course is the same every run, only its traffic is not
            watch.Ghosted = name == SceneNames.GamePlay ||
                            name.StartsWith("Highway", StringComparison.Ordinal) && prefs.GetInt(PrefKeys.SelectedModeIndex) == (int)Kits.Highway.Mode.TimeAttack;
            if (drive == null) return;
            var kind = VehicleCatalog.At(PrefKeys.ReadVehicle(prefs, VehicleCatalog.Count)).Kind;
            replay.Tags["drive"] = drive;
            replay.Tags["kind"] = Curbside.Game.Driving.VehicleKinds.For(kind).Name;
            // watching starts where the last drive did: what came before runs by unseen
            replay.Tags["driveFrom"] = (recording.Frames - 1).ToString(CultureInfo.InvariantCulture);
            replay.Path.Clear();
            watch.Start = host.Runtime.Time.ScaledTime;
            watch.Sampled = 0;
        }
        if (!watch.Ghosted || watch.Sampled++ % SampleEvery != 0) return;
        if (Kits.Vehicles.VehicleKit.CurrentVehicle(scene) is not { } car) return;
        var t = car.Transform;
        var p = t.Position;
        var f = t.Forward;
        replay.Path.Add(new GhostPose((float)(host.Runtime.Time.ScaledTime - watch.Start), p.X, p.Y, p.Z, MathF.Atan2(f.X, -f.Z)));
    }

    /// <summary>Frames between two samples of a ghost's path (a tenth of a second).</summary>
    public const int SampleEvery = 6;

    /// <summary>The ghost of a drive and vehicle kind ("level 3 taxi"): the path of its best kept run.</summary>
    public static IReadOnlyList<GhostPose>? Ghost(string dataFolder, string driveAndKind)
    {
        var best = Path.Combine(dataFolder, FolderName, "best-" + Slug(driveAndKind) + Replay.Extension);
        var r = File.Exists(best) ? Read(best, out _) : null;
        return r is { Path.Count: > 1 } ? r.Path : null;
    }

    /// <summary>The mode a run played, as the replays list shows it.</summary>
    private static string ModeOf(Replay replay, PrefsStore prefs)
    {
        return replay.Tags.TryGetValue("drive", out var d) ? d : "menus";
    }

    private static string Slug(string s)
    {
        var chars = s.Select(c => char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-').ToArray();
        return new string(chars).Trim('-');
    }

    private static long BestEarned(string path)
    {
        var r = Read(path, out _);
        return r != null && r.Tags.TryGetValue("earned", out var e) && long.TryParse(e, CultureInfo.InvariantCulture, out var n) ? n : long.MinValue;
    }

    /// <summary>A replay file: a regular file of a sane size, never a device, a pipe or a link's target outside.</summary>
    public static Replay? Read(string path, out string? error)
    {
        error = null;
        try
        {
            if (Directory.Exists(path)) { error = "it is a folder"; return null; }
            // opened without waiting: a named pipe would hold the game for ever
            using var fs = SafeOpen.ForReading(path);
            if (!fs.CanSeek) { error = "it is not a regular file"; return null; }
            if (fs.Length > Replay.MaxFileBytes) { error = "it is far larger than any replay"; return null; }
            // one byte more than the size says: a device never ends
            var bytes = new byte[fs.Length + 1];
            var read = 0;
            while (read < bytes.Length)
            {
                var n = fs.Read(bytes, read, bytes.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read > fs.Length) { error = "it is not a regular file"; return null; }
            return Replay.FromBytes(bytes.AsSpan(0, read), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    private static void Write(string folder, string name, byte[] bytes)
    {
        var target = Path.Combine(folder, name);
        var temp = Path.Combine(folder, "." + name + "." + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)) + ".tmp");
        // created here and now, so nothing planted can be written through
        using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (new FileInfo(target).LinkTarget != null) File.Delete(target);
        File.Move(temp, target, overwrite: true);
    }

    /// <summary>The kept runs, newest first; a file that does not read is left out.</summary>
    public static IReadOnlyList<Runtime.Services.ReplayListing> List(string dataFolder)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        if (!Directory.Exists(folder)) return Array.Empty<Runtime.Services.ReplayListing>();
        var list = new List<Runtime.Services.ReplayListing>();
        foreach (var file in Directory.GetFiles(folder, "*" + Replay.Extension).OrderByDescending(Path.GetFileName, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            if (name.StartsWith('.')) continue;
            var r = Read(file, out _);
            if (r == null) continue;
            r.Tags.TryGetValue("mode", out var mode);
            r.Tags.TryGetValue("vehicle", out var v);
            r.Tags.TryGetValue("earned", out var e);
            list.Add(new(name, r.RecordedUtc, mode ?? "", int.TryParse(v, CultureInfo.InvariantCulture, out var vi) ? vi : 0,
                long.TryParse(e, CultureInfo.InvariantCulture, out var ei) ? ei : 0, name.StartsWith("best-", StringComparison.Ordinal)));
        }
        // bests first, then the newest runs
        return list.OrderByDescending(l => l.Best).ThenByDescending(l => l.RecordedUtc).ToList();
    }

    /// <summary>
    /// Plays a kept run, or this run so far, in a second window: the same program with --replay, its arguments as a
    /// list (never through a shell). The copy plays from the replay's own save in memory.
    /// </summary>
    public static void Watch(string dataFolder, string id, ReplayRecorder? current, Action<string> log)
    {
        try
        {
            var folder = Path.Combine(dataFolder, FolderName);
            string path;
            if (id == Runtime.Services.Platform.CurrentRun)
            {
                if (current == null) return;
                current.Flush();
                Directory.CreateDirectory(folder);
                Write(folder, ".watching" + Replay.Extension, current.Replay.ToBytes());
                path = Path.Combine(folder, ".watching" + Replay.Extension);
            }
            else
            {
                // only a file of the list: a name never leads out of the folder
                if (Path.GetFileName(id) != id || !id.EndsWith(Replay.Extension, StringComparison.Ordinal)) return;
                path = Path.Combine(folder, id);
            }
            System.Diagnostics.Process.Start(WatchStartInfo(Environment.ProcessPath, path))?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log($"could not play the replay ({e.Message})");
        }
    }

    /// <summary>
    /// The second copy of the game that plays a replay: the executable itself, or, run through the dotnet host, the
    /// host with the game's assembly beside this one (a packaged single file or native build has no assembly path).
    /// </summary>
    internal static System.Diagnostics.ProcessStartInfo WatchStartInfo(string? processPath, string replay)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(processPath ?? "dotnet") { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(processPath ?? "dotnet") == "dotnet")
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(Replays).Assembly.GetName().Name + ".dll"));
        psi.ArgumentList.Add("--replay");
        psi.ArgumentList.Add(replay);
        return psi;
    }

    /// <summary>Keeps the newest runs and every best.</summary>
    public static void Prune(string folder)
    {
        var runs = Directory.GetFiles(folder, "*" + Replay.Extension)
            .Where(f => Path.GetFileName(f)[0] is >= '0' and <= '9')
            .OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        for (var i = KeptRuns; i < runs.Count; i++) File.Delete(runs[i]);
    }
}

/// <summary>What <see cref="Replays.Observe"/> remembers between frames.</summary>
public sealed class RunWatch
{
    public Runtime.Scene? Seen;
    public bool Ghosted;
    public double Start;
    public int Sampled;
}
