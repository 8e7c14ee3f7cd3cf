using System.Globalization;
using System.Numerics;
using Curbside.Runtime.Input;
using Curbside.Runtime.UI;

namespace Curbside.Runtime.Hosting;

/// <summary>
/// Plays a script of player actions and checks on a host. It runs after each frame is drawn, so a
/// check sees what the player saw; an action takes effect on the next frame.
/// </summary>
public sealed class ScriptRunner
{
    private readonly GameHost _host;
    private readonly string[] _lines;
    private int _line;
    private int _waitFrames;
    private Func<bool>? _until;
    private int _untilFrames;
    private string _untilWhat = "";

    public ScriptRunner(GameHost host, string text, TextWriter? output = null)
    {
        _host = host;
        _lines = text.Replace("\r", "").Split('\n');
        Output = output ?? Console.Error;
    }

    public TextWriter Output { get; }
    public int ChecksFailed { get; private set; }
    public List<string> Failures { get; } = new();
    public bool Finished => _started && _line >= _lines.Length && _waitFrames <= 0 && _until == null;
    /// <summary>The game's driver, turned on and off by `autoplay on|off`.</summary>
    public Action<bool>? Autoplay { get; set; }
    /// <summary>Saves the frame just drawn (window hosts only).</summary>
    public Action<string>? Screenshot { get; set; }

    private bool _started;

    /// <summary>From now on the script goes on right after each frame is drawn, starting with the next one.</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        _host.Runtime.Render += () => { if (!Finished) Advance(); };
    }

    /// <summary>Called before every frame that <see cref="Run"/> steps (the driver, while autoplay is on).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Runs the script to its end, one frame at a time, at most maxFrames.</summary>
    public void Run(int maxFrames = int.MaxValue)
    {
        Start();
        var frames = 0;
        while (!Finished && frames++ < maxFrames && !_host.Runtime.Platform.QuitRequested)
        {
            BeforeFrame?.Invoke();
            _host.Frame(GameHost.DefaultFrameTime);
        }
    }

    /// <summary>After a frame is drawn: count down a wait, or run lines until one takes frames.</summary>
    private void Advance()
    {
        if (_until != null)
        {
            if (_until()) _until = null;
            else if (--_untilFrames <= 0) { Fail(_untilWhat); _until = null; }
            else return;
        }
        if (_waitFrames > 0 && --_waitFrames > 0) return;
        while (_line < _lines.Length)
        {
            var number = _line + 1;
            var raw = _lines[_line++];
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            _current = number;
            _currentText = line;
            try
            {
                if (Execute(line)) return;
            }
            catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
            {
                Fail($"cannot run \"{line}\": {e.Message}");
            }
        }
    }

    private int _current;
    private string _currentText = "";

    /// <summary>Runs one line; true when it takes frames.</summary>
    private bool Execute(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var rest = line[words[0].Length..].Trim();
        switch (words[0])
        {
            case "click":
            {
                var b = FindButton(rest);
                if (b == null) return false;
                _host.Click(b);
                _waitFrames = 1;
                return true;
            }
            case "hold":
            {
                var seconds = Seconds(words[^1]);
                var label = rest[..rest.LastIndexOf(' ')].Trim();
                if (IsKeys(label))
                {
                    // keys held together (throttle and steering at once)
                    var held = Math.Max(1, (int)MathF.Round(seconds * 60));
                    foreach (var k in ParseKeys(label)) _host.PressKey(k, held);
                    _waitFrames = held;
                    return true;
                }
                var b = FindButton(label);
                if (b == null) return false;
                var frames = Math.Max(1, (int)MathF.Round(seconds * 60));
                _host.Hold(b, frames);
                _waitFrames = frames + 1;
                return true;
            }
            case "key":
            {
                var frames = words.Length > 2 ? Math.Max(1, (int)MathF.Round(Seconds(words[2]) * 60)) : 1;
                foreach (var k in ParseKeys(words[1])) _host.PressKey(k, frames);
                _waitFrames = frames;
                return true;
            }
            case "press":
            case "release":
                // a key stays down from press to release, across any other lines between
                foreach (var k in ParseKeys(words[1])) _host.SetKey(k, words[0] == "press");
                return false;
            case "drag":
            {
                var dx = Seconds(words[1]);
                var dy = Seconds(words[2]);
                _dragStart = _host.Pointer;
                _dragDelta = new Vector2(dx, dy);
                _host.PointerDown(_dragStart);
                _dragStep = 0;
                _until = DragStep;
                _untilFrames = DragFrames + 2;
                _untilWhat = "drag";
                return true;
            }
            case "wait":
                _waitFrames = Math.Max(1, (int)MathF.Round(Seconds(words[1]) * 60));
                return true;
            case "frames":
                _waitFrames = Math.Max(1, int.Parse(words[1], CultureInfo.InvariantCulture));
                return true;
            case "autoplay":
                Autoplay?.Invoke(words[1] == "on");
                return false;
            case "screenshot":
                if (Screenshot == null) Output.WriteLine($"script line {_current}: no window, no screenshot");
                else Screenshot(words[1]);
                return false;
            case "expect":
                Expect(words, line);
                return false;
            case "wait-until":
            {
                var seconds = Seconds(words[^1]);
                var name = string.Join(' ', words[2..^1]);
                Func<bool> cond = words[1] switch
                {
                    "scene" => () => _host.Scene?.Name == name,
                    "visible" => () => FindVisible(name, quiet: true) != null,
                    _ => throw new FormatException($"unknown wait-until {words[1]}"),
                };
                if (cond()) return false;
                _until = cond;
                _untilFrames = Math.Max(1, (int)MathF.Round(seconds * 60));
                _untilWhat = $"{words[1]} {name} not reached in {words[^1]} s (scene {_host.Scene?.Name})";
                return true;
            }
            default:
                throw new FormatException($"unknown action {words[0]}");
        }
    }

    private const int DragFrames = 10;
    private Vector2 _dragStart, _dragDelta;
    private int _dragStep;

    private bool DragStep()
    {
        _dragStep++;
        if (_dragStep <= DragFrames)
        {
            _host.PointerMove(_dragStart + _dragDelta * (_dragStep / (float)DragFrames));
            return false;
        }
        _host.PointerUp();
        return true;
    }

    private void Expect(string[] words, string line)
    {
        switch (words[1])
        {
            case "scene":
                if (_host.Scene?.Name != words[2]) Fail($"scene is {_host.Scene?.Name}, expected {words[2]}");
                break;
            case "text":
            {
                var label = words[2];
                var value = RestAfter(line, label);
                var text = FindText(label);
                if (text == null) return;
                if (text != value) Fail($"text of {label} is \"{text}\", expected \"{value}\"");
                break;
            }
            case "visible":
                FindVisible(words[2], quiet: false);
                break;
            case "hidden":
            {
                var name = words[2];
                foreach (var s in _host.Runtime.Scenes.Running)
                    foreach (var o in s.AllObjects)
                        if (o.AnswersTo(name) && o.ActiveInHierarchy) { Fail($"{name} is visible"); return; }
                break;
            }
            case "pref":
            {
                var key = words[2];
                var value = RestAfter(line, key);
                var stored = _host.Runtime.Prefs.Describe(key);
                if (stored != value) Fail($"pref {key} is {(stored == null ? "missing" : "\"" + stored + "\"")}, expected \"{value}\"");
                break;
            }
            default:
                throw new FormatException($"unknown check {words[1]}");
        }
    }

    /// <summary>The value of a check: everything after the name and the one space that follows it.</summary>
    private static string RestAfter(string line, string name)
    {
        var check = line.IndexOf(' ', line.IndexOf(' ') + 1); // after "expect KIND"
        var at = line.IndexOf(name, check, StringComparison.Ordinal) + name.Length;
        if (at < line.Length && line[at] == ' ') at++;
        return line[at..].TrimEnd();
    }

    private UiButton? FindButton(string label)
    {
        UiButton? found = null;
        var count = 0;
        foreach (var o in Objects())
            {
                if (!o.ActiveInHierarchy) continue;
                var b = o.GetComponent<UiButton>();
                if (b == null || !b.Enabled || !b.Interactable) continue;
                if (!o.AnswersTo(label) && b.Label != label) continue;
                if (!IsOnTop(b)) continue;
                count++;
                found ??= b;
            }
        if (count == 0) { Fail($"no visible, usable button \"{label}\""); return null; }
        if (count > 1) { Fail($"\"{label}\" fits {count} visible buttons"); return null; }
        return found;
    }

    /// <summary>Every object of the running scenes, walked by index: a wait-until polls each frame and must not allocate.</summary>
    private List<GameObject> Objects()
    {
        _objects.Clear();
        var running = _host.Runtime.Scenes.Running;
        for (var i = 0; i < running.Count; i++)
        {
            var all = running[i].AllObjects;
            for (var k = 0; k < all.Count; k++) _objects.Add(all[k]);
        }
        return _objects;
    }

    private readonly List<GameObject> _objects = new(4096);

    /// <summary>A button hidden behind another panel cannot be clicked.</summary>
    private bool IsOnTop(UiButton b)
    {
        var hit = _host.Runtime.Ui.HitTest(b.ComputeRect().Center);
        for (var o = hit?.GameObject; o != null; o = o.Parent)
            if (o == b.GameObject) return true;
        return false;
    }

    private GameObject? FindVisible(string name, bool quiet)
    {
        GameObject? found = null;
        var count = 0;
        foreach (var o in Objects())
                if (o.ActiveInHierarchy && (o.AnswersTo(name) || o.GetComponent<UiButton>()?.Label == name))
                {
                    count++;
                    found ??= o;
                }
        if (quiet) return count == 1 ? found : null;
        if (count == 0) Fail($"{name} is not visible");
        else if (count > 1) Fail($"\"{name}\" fits {count} visible objects");
        return found;
    }

    private string? FindText(string name)
    {
        string? found = null;
        var count = 0;
        var anyHidden = false;
        foreach (var o in Objects())
            {
                if (!o.AnswersTo(name)) continue;
                var t = o.GetComponent<UiText>()?.Text ?? o.GetComponent<UiButton>()?.Label ?? o.GetComponentInChildren<UiText>(true)?.Text;
                if (t == null) continue;
                if (!o.ActiveInHierarchy) { anyHidden = true; found ??= t; continue; }
                if (count == 0 || anyHidden) found = t;
                anyHidden = false;
                count++;
            }
        if (count > 1) { Fail($"\"{name}\" fits {count} visible texts"); return null; }
        if (found == null) { Fail($"no text {name}"); return null; }
        return found;
    }

    private void Fail(string what)
    {
        ChecksFailed++;
        var msg = $"script line {_current}: {_currentText}: {what}";
        Failures.Add(msg);
        Output.WriteLine(msg);
    }

    private static float Seconds(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>One key or several joined by '+' ("W+D").</summary>
    public static Key[] ParseKeys(string names)
    {
        var parts = names.Split('+', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) throw new FormatException($"no key in {names}");
        var keys = new Key[parts.Length];
        for (var i = 0; i < parts.Length; i++) keys[i] = ParseKey(parts[i]);
        return keys;
    }

    /// <summary>A hold's label names keys when it joins them with '+', or is one key name that no visible button answers to.</summary>
    private bool IsKeys(string label)
    {
        if (label.Contains(' ')) return false;
        foreach (var part in label.Split('+'))
            if (!KeyNames.Contains(part)) return false;
        if (label.Contains('+')) return true;
        foreach (var o in Objects())
            if (o.ActiveInHierarchy && o.GetComponent<UiButton>() is { } b && (o.AnswersTo(label) || b.Label == label)) return false;
        return true;
    }

    private static readonly HashSet<string> KeyNames = new()
    {
        "Escape", "Enter", "Space", "W", "A", "S", "D", "H", "C", "P", "R", "Up", "Down", "Left", "Right", "F11",
    };

    public static Key ParseKey(string name) => name switch
    {
        "Escape" => Key.Escape, "Enter" => Key.Enter, "Space" => Key.Space, "W" => Key.W, "A" => Key.A,
        "S" => Key.S, "D" => Key.D, "H" => Key.H, "C" => Key.C, "P" => Key.P, "R" => Key.R, "Up" => Key.Up,
        "Down" => Key.Down, "Left" => Key.Left, "Right" => Key.Right, "F11" => Key.F11,
        _ => throw new FormatException($"unknown key {name}"),
    };
}
