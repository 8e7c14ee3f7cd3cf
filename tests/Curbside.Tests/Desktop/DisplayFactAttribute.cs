using Curbside.Desktop;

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

/// <summary>raylib has one window per process: window tests run one at a time, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Desktop window";
}
