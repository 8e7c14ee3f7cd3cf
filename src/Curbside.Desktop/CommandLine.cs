using System.Globalization;
using Curbside.Game;

namespace Curbside.Desktop;

/// <summary>The options of the one program; anything unusable is an error with exit status 2.</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    public string? Scene { get; private set; }
    public int? Frames { get; private set; }
    public string? ScriptFile { get; private set; }
    public string? Autoplay { get; private set; }
    public int? Vehicle { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>`--seed S`; without it each launch takes its own from the clock.</summary>
    public int? Seed { get; private set; }
    public bool Verbose { get; private set; }
    public bool Unthrottled { get; private set; }
    public int? Quality { get; private set; }
    /// <summary>`--monkey N`: that many random inputs, headless.</summary>
    public long? Monkey { get; private set; }
    /// <summary>`--soak`: managed memory after a collection at the start and the end, in the closing line.</summary>
    public bool Soak { get; private set; }
    /// <summary>`--version`: print the version and stop; nothing else is read.</summary>
    public bool PrintVersion { get; private set; }
    /// <summary>`--replay FILE`: plays a recorded run again and checks it ends as it did.</summary>
    public string? ReplayFile { get; private set; }
    /// <summary>`--replay-view own|far|street`: the camera a watched replay starts with.</summary>
    public int ReplayView { get; private set; }
    /// <summary>The arguments as given, for a replay of this run.</summary>
    public string[] Arguments { get; private set; } = Array.Empty<string>();
    /// <summary>The window's size at start; 1280 x 720 unless given.</summary>
    public (int Width, int Height)? Size { get; private set; }

    public static readonly string Usage =
        "usage: curbside [--data-dir DIR] [--headless] [--scene NAME] [--frames N] [--script FILE] " +
        $"[--autoplay {CurbsideGame.AutoplayUsage}] [--vehicle K] [--screenshot FILE] [--seed S] [--quality 0-2] [--size WxH] [--verbose] " +
        "[--soak] [--monkey N] [--replay FILE [--replay-view own|far|street]] [--version]";

    /// <summary>Parses the arguments; on failure returns null and the reason.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        var c = new CommandLine { Arguments = args.ToArray() };
        var given = new List<string>();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            int Int(int min, int max)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new FormatException($"{a} takes a whole number from {min} to {max}, not \"{v}\"");
                return n;
            }
            try
            {
                given.Add(a);
                switch (a)
                {
                    case "--data-dir": c.DataDir = Value(); break;
                    case "--headless": c.Headless = true; break;
                    case "--scene": c.Scene = Value(); break;
                    case "--frames": c.Frames = Int(0, int.MaxValue); break;
                    case "--script": c.ScriptFile = Value(); break;
                    case "--autoplay": c.Autoplay = Value(); break;
                    case "--vehicle": c.Vehicle = Int(0, Curbside.Game.Content.Vehicles.VehicleCatalog.Count - 1); break;
                    case "--screenshot": c.Screenshot = Value(); break;
                    case "--seed": c.Seed = Int(int.MinValue, int.MaxValue); break;
                    case "--quality": c.Quality = Int(0, 2); break;
                    case "--size": c.Size = WindowSize(a, Value()); break;
                    case "--verbose": c.Verbose = true; break;
                    case "--unthrottled": c.Unthrottled = true; break;
                    case "--monkey": c.Monkey = Int(1, int.MaxValue); break;
                    case "--soak": c.Soak = true; break;
                    case "--replay": c.ReplayFile = Value(); break;
                    case "--replay-view":
                        var view = Value();
                        c.ReplayView = Array.IndexOf(ReplayDirector.Names, view);
                        if (c.ReplayView < 0) throw new FormatException($"--replay-view takes own, far or street, not \"{view}\"");
                        break;
                    case "--help" or "-h": error = Usage; return null;
                    case "--version": return new CommandLine { PrintVersion = true };
                    default: throw new FormatException($"unknown option {a}");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (c.Monkey != null && given.FirstOrDefault(o => !MonkeyOptions.Contains(o)) is { } ignored)
        {
            error = $"--monkey plays by itself and takes only {string.Join(", ", MonkeyOptions.Where(o => o != "--monkey"))}, not {ignored}";
            return null;
        }
        if (c.Headless && c.Size != null) { error = "--size needs a window; leave out --headless"; return null; }
        if (c.Headless && c.Screenshot != null) { error = "--screenshot needs a window; leave out --headless"; return null; }
        if (c.ScriptFile != null && Directory.Exists(c.ScriptFile)) { error = $"the script {c.ScriptFile} is a folder"; return null; }
        if (c.ScriptFile != null && !File.Exists(c.ScriptFile)) { error = $"no script file {c.ScriptFile}"; return null; }
        if (c.Autoplay != null && CurbsideGame.Autoplay(c.Autoplay) == null) { error = $"unknown autoplay target {c.Autoplay}"; return null; }
        return c;
    }

    /// <summary>What a monkey run honours; anything else it would silently ignore, so it is refused.</summary>
    private static readonly string[] MonkeyOptions = ["--monkey", "--seed", "--data-dir", "--headless"];

    private static (int, int) WindowSize(string option, string v)
    {
        // For "1280x720" x is 4; it is -1 without a separator and 0 without a width, and both fail
        // the test below. NumberStyles.None accepts digits only, so signs, spaces and a second x
        // are refused. Each side must also lie between the window's minimum and 16384.
        var x = v.IndexOf('x');
        if (x > 0 && int.TryParse(v[..x], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(v[(x + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
            w >= DesktopWindow.MinWidth && h >= DesktopWindow.MinHeight && w <= 16384 && h <= 16384)
            return (w, h);
        throw new FormatException($"{option} takes WIDTHxHEIGHT of at least {DesktopWindow.MinWidth}x{DesktopWindow.MinHeight}, not \"{v}\"");
    }
}
