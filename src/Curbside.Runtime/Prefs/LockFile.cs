using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Curbside.Runtime.Prefs;

/// <summary>
/// The save's lock file, taken without ever waiting in the kernel and never through a link: a link planted
/// at its name would otherwise make the game create or truncate a file somewhere else.
/// </summary>
internal static partial class LockFile
{
    public enum Outcome { Taken, Busy, Failed }

    static volatile bool _unavailable;

    /// <summary>
    /// An exclusive lock (flock, freed by the kernel when the process dies), or why not. With a wait, it queues in
    /// the kernel for at most that long: a copy polling for the lock could miss it for ever while another saves in
    /// a loop, a queued one gets it when it is let go.
    /// </summary>
    public static Outcome TryTake(string path, out IDisposable? held, out string? error, int waitMs = 0)
    {
        held = null;
        error = null;
        if (!OperatingSystem.IsLinux() || _unavailable) return TryTakeByStream(path, out held, out error);
        int fd;
        try
        {
            fd = Open(path, O_RDWR | O_CREAT | O_NOFOLLOW | O_CLOEXEC, 0x1A4 /* 0644 */);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            _unavailable = true;
            return TryTakeByStream(path, out held, out error);
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            error = errno switch
            {
                ELOOP => $"{Path.GetFileName(path)} is a link, not the game's lock file",
                ENOENT or ENOTDIR => "the save folder is gone",
                EACCES or EPERM => $"access to {Path.GetFileName(path)} is denied",
                _ => $"cannot open {Path.GetFileName(path)} (error {errno})",
            };
            return Outcome.Failed;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Flock(fd, LOCK_EX | LOCK_NB) == 0)
        {
            held = handle;
            return Outcome.Taken;
        }
        int lockErrno = Marshal.GetLastPInvokeError();
        if (lockErrno == EWOULDBLOCK && waitMs > 0) return Queue(fd, handle, waitMs, out held, out error, path);
        handle.Dispose();
        if (lockErrno == EWOULDBLOCK) return Outcome.Busy;
        error = $"cannot lock {Path.GetFileName(path)} (error {lockErrno})";
        return Outcome.Failed;
    }

    /// <summary>
    /// A blocking flock on a thread of its own, waited for at most waitMs; one that comes too late lets the lock
    /// go at once (closing the file releases it), so nothing is left holding it.
    /// </summary>
    static Outcome Queue(int fd, SafeFileHandle handle, int waitMs, out IDisposable? held, out string? error, string path)
    {
        var gate = new object();
        var done = new ManualResetEventSlim();
        bool abandoned = false, finished = false;
        int rc = -1, errno = 0;
        var waiter = new Thread(() =>
        {
            int r = Flock(fd, LOCK_EX);
            int e = r == 0 ? 0 : Marshal.GetLastPInvokeError();
            lock (gate)
            {
                (rc, errno, finished) = (r, e, true);
                if (abandoned) handle.Dispose();
                else done.Set();
            }
        }) { IsBackground = true, Name = "save lock" };
        waiter.Start();
        done.Wait(waitMs);
        lock (gate)
        {
            if (!finished)
            {
                abandoned = true;
                held = null;
                error = null;
                return Outcome.Busy;
            }
        }
        done.Dispose();
        if (rc == 0)
        {
            held = handle;
            error = null;
            return Outcome.Taken;
        }
        handle.Dispose();
        held = null;
        error = $"cannot lock {Path.GetFileName(path)} (error {errno})";
        return Outcome.Failed;
    }

    static Outcome TryTakeByStream(string path, out IDisposable? held, out string? error)
    {
        held = null;
        error = null;
        try
        {
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            return Outcome.Taken;
        }
        catch (IOException) when (File.Exists(path))
        {
            return Outcome.Busy;
        }
        catch (Exception e)
        {
            error = e.Message.ReplaceLineEndings(" ");
            return Outcome.Failed;
        }
    }

    const int O_RDWR = 0x2, O_CREAT = 0x40, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    const int LOCK_EX = 2, LOCK_NB = 4;
    const int EPERM = 1, ENOENT = 2, EWOULDBLOCK = 11, EACCES = 13, ENOTDIR = 20, ELOOP = 40;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
