using Curbside.Runtime.Hosting;

namespace Curbside.Tests.Support;

/// <summary>
/// Managed bytes over a window of steady work. On a loaded machine the runtime now and then counts a few KB on the
/// test's thread in the middle of code that allocates nothing (while it recompiles hot methods behind the scenes), so a
/// window that counted bytes is measured again, up to three times: what the game allocates in steady frames shows in
/// every window, that noise does not.
/// </summary>
public static class Steady
{
    public static long Bytes(Func<long> window, int attempts = 3)
    {
        var least = long.MaxValue;
        for (var i = 0; i < attempts && least != 0; i++) least = Math.Min(least, window());
        return least;
    }

    /// <summary>The most any one frame of the window allocated.</summary>
    public static long MaxFrameBytes(GameHost host, int frames) => Bytes(() =>
    {
        long max = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(GameHost.DefaultFrameTime);
            max = Math.Max(max, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return max;
    });
}
