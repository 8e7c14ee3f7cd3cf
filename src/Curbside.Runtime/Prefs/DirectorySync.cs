using System.Runtime.InteropServices;

namespace Curbside.Runtime.Prefs;

/// <summary>
/// fsync on a folder, so a rename inside it survives a power cut, not just a crash.
/// .NET has no managed call for this; best effort, any failure is ignored.
/// </summary>
internal static partial class DirectorySync
{
    static volatile bool _unavailable;

    /// <summary>True when the folder was synced.</summary>
    public static bool TryFlush(string folder)
    {
        if (_unavailable || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
            return false;
        try
        {
            // O_RDONLY is 0 everywhere; O_DIRECTORY differs per platform, so it is left out.
            int fd = Open(folder, 0);
            if (fd < 0)
                return false;
            try
            {
                return Fsync(fd) == 0;
            }
            finally
            {
                Close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            _unavailable = true;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
