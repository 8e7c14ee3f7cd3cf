namespace Curbside.Runtime.Prefs;

/// <summary>
/// Reads a file from outside (a script, a replay) as the save file is read: only a regular file, never blocking on
/// a pipe, never more than a bound, so a device or a FIFO given as the file is an error instead of a hang or an
/// out-of-memory crash.
/// </summary>
public static class BoundedFile
{
    /// <summary>The whole file; IOException with a plain reason when it is not a regular file or is too large.</summary>
    public static byte[] Read(string path, int maxBytes)
    {
        if (Directory.Exists(path)) throw new IOException("it is a folder");
        using var stream = SafeOpen.ForReading(path);
        if (!stream.CanSeek) throw new IOException("it is not a regular file");
        long length = stream.Length;
        if (length > maxBytes) throw new IOException($"it is larger than {Describe(maxBytes)}");
        // one byte more than it says it holds: a device reports no size and never ends
        var buffer = new byte[length + 1];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read > length) throw new IOException("it is not a regular file");
        return buffer.AsSpan(0, read).ToArray();
    }

    private static string Describe(int bytes) =>
        bytes >= 1 << 20 ? $"{bytes / (1 << 20)} MB" : $"{bytes / 1024} KB";
}
