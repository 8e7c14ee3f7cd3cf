namespace Curbside.Runtime.Prefs;

/// <summary>
/// A file the running game keeps locked in its data folder, so a second copy started on the same folder can tell the
/// player. Saves are merged, so both may go on; this only says so.
/// </summary>
public sealed class CopyMarker : IDisposable
{
    public const string FileName = "running.lock";
    private readonly FileStream? _held;

    private CopyMarker(FileStream? held) => _held = held;

    /// <summary>Another copy holds the folder.</summary>
    public bool OtherCopyRunning { get; private init; }

    public static CopyMarker Take(string? folder)
    {
        if (folder == null) return new CopyMarker(null);
        var path = Path.Combine(folder, FileName);
        try
        {
            // a planted link is never opened: nothing outside the folder is created or locked
            if (new FileInfo(path).LinkTarget != null) return new CopyMarker(null);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new CopyMarker(fs);
        }
        catch (IOException) when (File.Exists(path))
        {
            return new CopyMarker(null) { OtherCopyRunning = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new CopyMarker(null);
        }
    }

    public void Dispose() => _held?.Dispose();
}
