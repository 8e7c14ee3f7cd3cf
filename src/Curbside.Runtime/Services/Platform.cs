namespace Curbside.Runtime.Services;

/// <summary>What the game asks of the device: links, quitting, quality, frame rate, screen sleep.</summary>
public sealed class Platform
{
    private int _quality;
    private int? _heldQuality;

    /// <summary>Opens a web address outside the game; the desktop host passes it as one argument, never through a shell.</summary>
    public Action<string>? LinkOpener { get; set; }
    public List<string> OpenedLinks { get; } = new();
    public bool QuitRequested { get; private set; }

    /// <summary>The quality level in effect: the held one when the run was started with one, else the last one set.</summary>
    public int QualityLevel
    {
        get => _heldQuality ?? _quality;
        set => _quality = Math.Clamp(value, 0, 2);
    }

    /// <summary>A level chosen for the whole run (the command line's): menus that apply the stored setting no longer change it.</summary>
    public void HoldQuality(int level) => _heldQuality = Math.Clamp(level, 0, 2);

    /// <summary>Window mode, size, vsync and frame cap as the player chose them.</summary>
    public DisplaySettings Display { get; } = new();
    /// <summary>The window has the focus (the desktop sets it; a player who switched away is not driving).</summary>
    public bool WindowFocused { get; set; } = true;

    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;
    public bool ScreenNeverSleeps { get; set; }

    public void OpenUrl(string url)
    {
        OpenedLinks.Add(url);
        if (!url.StartsWith("https://", StringComparison.Ordinal) && !url.StartsWith("http://", StringComparison.Ordinal) &&
            !url.StartsWith("file://", StringComparison.Ordinal))
            return;
        LinkOpener?.Invoke(url);
    }

    public void Quit() => QuitRequested = true;

    /// <summary>The kept replays, newest first; the desktop fills it in a player's run (none otherwise).</summary>
    public Func<IReadOnlyList<ReplayListing>>? ListReplays { get; set; }
    /// <summary>Plays a kept replay (by <see cref="ReplayListing.Id"/>, or <see cref="CurrentRun"/>) apart from this run.</summary>
    public Action<string>? WatchReplayHandler { get; set; }
    public List<string> WatchedReplays { get; } = new();
    public const string CurrentRun = "current";
    /// <summary>The path of the best kept run of a drive ("level 3 taxi"), for its ghost; null when there is none.</summary>
    public Func<string, IReadOnlyList<GhostPose>?>? LoadGhost { get; set; }

    public void WatchReplay(string id)
    {
        WatchedReplays.Add(id);
        WatchReplayHandler?.Invoke(id);
    }
}

/// <summary>One kept run as the replays list shows it.</summary>
public sealed record ReplayListing(string Id, DateTime RecordedUtc, string Mode, int Vehicle, long Earned, bool Best);
