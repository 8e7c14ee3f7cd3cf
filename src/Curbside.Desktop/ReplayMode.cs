using System.Diagnostics;
using System.Text.Json.Nodes;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Input;

namespace Curbside.Desktop;

/// <summary>
/// `--replay FILE`: the recorded run again, from its own save in memory, its seed and its frames, headless or in a
/// window; it ends with the run's closing line and fails (exit 1) if that differs from the recording's. A file from
/// another version, or damaged, is refused (exit 2) before anything plays.
/// </summary>
public static class ReplayMode
{
    // figures of the machine, not of the run
    private static readonly string[] Timing = { "simMs", "drawMs", "allocBytesPerFrame", "firstFrameMs", "memoryStartBytes", "memoryEndBytes" };

    public static int Run(CommandLine cmd)
    {
        var path = cmd.ReplayFile!;
        var replay = Replays.Read(path, out var error);
        if (replay == null)
        {
            Console.Error.WriteLine($"curbside: cannot play the replay {Runtime.Hosting.ScriptRunner.Printable(path)}: {error}");
            return 2;
        }
        if (replay.Version != GameVersion.Text)
        {
            Console.Error.WriteLine($"curbside: the replay {Runtime.Hosting.ScriptRunner.Printable(path)} was recorded by version " +
                                    $"{Runtime.Hosting.ScriptRunner.Printable(replay.Version)}; this is {GameVersion.Text}, which would play it differently");
            return 2;
        }
        if (replay.Compute != Curbside.Runtime.Hosting.Replay.ThisCompute)
        {
            Console.Error.WriteLine($"curbside: the replay {Runtime.Hosting.ScriptRunner.Printable(path)} was recorded by a build that computes " +
                                    $"differently ({Runtime.Hosting.ScriptRunner.Printable(replay.Compute)}, this one {Curbside.Runtime.Hosting.Replay.ThisCompute}); " +
                                    "it would not play the same run");
            return 2;
        }
        var args = new List<string>(replay.Arguments);
        if (cmd.Headless) args.Add("--headless");
        if (cmd.Size is { } size) { args.Add("--size"); args.Add($"{size.Width}x{size.Height}"); }
        if (cmd.Verbose) args.Add("--verbose");
        if (cmd.Screenshot != null) { args.Add("--screenshot"); args.Add(cmd.Screenshot); }
        var played = CommandLine.Parse(args.ToArray(), out var argError);
        if (played == null || played.ReplayFile != null || played.Monkey != null)
        {
            Console.Error.WriteLine($"curbside: cannot play the replay {Runtime.Hosting.ScriptRunner.Printable(path)}: its arguments do not read ({argError})");
            return 2;
        }
        return Program.Run(played, replay, cmd.ReplayView);
    }

    /// <summary>Two closing lines tell of the same run: everything but the machine's timings is equal.</summary>
    public static bool SameRun(string recorded, string played)
    {
        if (recorded.Length == 0) return true; // recorded by a run that was stopped from outside
        try
        {
            return Strip(recorded) == Strip(played);
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static string Strip(string line)
    {
        var o = JsonNode.Parse(line)!.AsObject();
        foreach (var t in Timing) o.Remove(t);
        return o.ToJsonString();
    }
}

/// <summary>
/// Watching a replay in a window: frames at their recorded pace, 1 to 4 for 0.5x, 1x, 2x and 4x, Space to pause,
/// Tab to run on to the finish, C for the next camera.
/// </summary>
internal sealed class ReplayPace
{
    private static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f };
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _ahead;
    private float _speed = 1f;
    private bool _paused, _skip;
    private readonly long _skipUntil;

    /// <summary>Frames before <paramref name="skipUntil"/> (the menus before the drive) run by unseen.</summary>
    public ReplayPace(long skipUntil) => _skipUntil = skipUntil;

    public void Wait(WindowHost window, float frameTime)
    {
        ReadKeys(window);
        while (_paused && !window.ShouldClose)
        {
            Thread.Sleep(15);
            ReadKeys(window);
        }
        var ahead = _frames++ < _skipUntil;
        window.Drawing = !(_skip || ahead) || _frames % 30 == 0;
        if (_skip || ahead)
        {
            _ahead = _clock.Elapsed.TotalSeconds;
            return;
        }
        _ahead += frameTime / _speed;
        var wait = _ahead - _clock.Elapsed.TotalSeconds;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -0.25) _ahead = _clock.Elapsed.TotalSeconds; // a slow frame: do not rush to catch up
    }

    private int _frames;

    private void ReadKeys(WindowHost window)
    {
        var f = window.PollWindow();
        bool Pressed(Key k) => (f.KeysPressed & (1UL << (int)k)) != 0;
        for (var i = 0; i < Speeds.Length; i++)
            if (Pressed(Key.D1 + i))
            {
                _speed = Speeds[i];
                _ahead = _clock.Elapsed.TotalSeconds;
            }
        if (Pressed(Key.Space))
        {
            _paused = !_paused;
            _ahead = _clock.Elapsed.TotalSeconds;
        }
        if (Pressed(Key.Tab)) _skip = true;
        if (Pressed(Key.C)) (window.Director ??= new ReplayDirector()).Cycle();
    }
}
