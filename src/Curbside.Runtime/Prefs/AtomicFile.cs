using System.Security.Cryptography;

namespace Curbside.Runtime.Prefs;

/// <summary>
/// Writes a file whole or not at all: into a temporary file beside it with a name no one can guess, created
/// exclusively (so a link or file planted there is never followed nor truncated), then renamed over the target
/// (which replaces a link at the target rather than writing through it).
/// </summary>
public static class AtomicFile
{
    public const string TempMarker = ".tmp-";

    /// <summary>The temporary name beside path: its own name, the marker and 128 random bits.</summary>
    public static string TempNameFor(string path) =>
        path + TempMarker + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Writes bytes to path; throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempNameFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception) { /* left for the next start's sweep */ }
            throw;
        }
        DirectorySync.TryFlush(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }
}
