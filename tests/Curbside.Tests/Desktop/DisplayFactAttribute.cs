using Curbside.Desktop;
using Curbside.Tests.Support;

namespace Curbside.Tests.Desktop;

/// <summary>
/// A test that opens a window: skipped, with the reason, when no display can be reached, except
/// under CI=true, where it runs and fails on the missing display.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DesktopWindow.DisplayAvailable(out var reason) && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "needs a display: " + reason;
    }
}

/// <summary>The same for a table of cases.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DesktopWindow.DisplayAvailable(out var reason) && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "needs a display: " + reason;
    }
}

/// <summary>
/// raylib has one window per process: every test that opens one is in this collection, so they run one at a time,
/// beside the headless tests (a drawn frame depends on the frame times given, not on how busy the machine is).
/// </summary>
[CollectionDefinition(Name)]
[LongRunning]
public sealed class WindowCollection
{
    public const string Name = "Desktop window";
}
