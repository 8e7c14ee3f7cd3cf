using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Curbside.Runtime.Prefs;

/// <summary>
/// Opens a file for reading without blocking: a plain open of a named pipe waits for a writer for ever.
/// Where the non-blocking open is not available this is an ordinary open.
/// </summary>
public static partial class SafeOpen
{
    static volatile bool _unavailable;

    public static FileStream ForReading(string path)
    {
        int flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 // O_NONBLOCK | O_CLOEXEC
            : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 0x4 : -1; // O_NONBLOCK
        if (flags < 0 || _unavailable)
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        int fd;
        try
        {
            fd = Open(path, flags);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            _unavailable = true;
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 => new FileNotFoundException($"Could not find file '{path}'.", path), // ENOENT
                20 => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."), // ENOTDIR
                13 or 1 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."), // EACCES, EPERM
                _ => new IOException($"cannot open '{path}' (error {errno})"),
            };
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);
}
