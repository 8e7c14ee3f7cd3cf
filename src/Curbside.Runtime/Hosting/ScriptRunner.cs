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
    /// <summary>
    /// Index of the next line to run. It moves on before the line is executed, so a line that
    /// throws is not tried again.
    /// </summary>
    private int _line;
    /// <summary>
    /// Frames still to pass before the next line. With 1, the next line runs after the very next
    /// frame is drawn, once the game has seen the input just queued.
    /// </summary>
    private int _waitFrames;
    /// <summary>
    /// The condition that holds the script up, asked once per drawn frame. It may also do work:
    /// DragStep moves the pointer each time it is asked.
    /// </summary>
    private Func<bool>? _until;
    private int _untilFrames;
    private string _untilWhat = "";

    public ScriptRunner(GameHost host, string text, TextWriter? output = null)
    {
        _host = host;
        // Line ends of both kinds come down to \n. Empty lines stay in the array, so index + 1 is
        // the line number a failure reports.
        _lines = text.Replace("\r", "").Split('\n');
        Output = output ?? Console.Error;
    }

    public TextWriter Output { get; }
    /// <summary>
    /// Counts calls of Fail: checks that did not hold, waits that ran out and lines that could not
    /// be run at all.
    /// </summary>
    public int ChecksFailed { get; private set; }
    public List<string> Failures { get; } = new();
    /// <summary>
    /// The last line being read is not enough: a closing click still has its frame to come, so the
    /// pending wait or condition must be over too.
    /// </summary>
    public bool Finished => _started && _line >= _lines.Length && _waitFrames <= 0 && _until == null;
    /// <summary>The game's driver, turned on and off by `autoplay on|off`.</summary>
    public Action<bool>? Autoplay { get; set; }
    /// <summary>Saves the frame just drawn (window hosts only).</summary>
    public Action<string>? Screenshot { get; set; }

    private bool _started;

    /// <summary>From now on the script goes on right after each frame is drawn, starting with the next one.</summary>
    public void Start()
    {
        // A second subscription would advance the script twice per frame and halve its waits.
        // Because of this guard Run can be called again to carry on where maxFrames stopped it.
        if (_started) return;
        _started = true;
        // GameHost subscribes its drawing in its constructor, and handlers run in order of
        // subscription, so this one comes after the draw. It is never removed; once the script is
        // finished it does nothing.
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
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or OverflowException)
            {
                Fail($"cannot run it: {e.Message}");
            }
            catch (IndexOutOfRangeException)
            {
                // a step that reads past its words without saying what it needs
                Fail($"cannot run it: {line.Split(Blanks)[0]} is missing an argument");
            }
        }
    }

    /// <summary>
    /// Number and text of the line last executed, kept while its wait runs so that a later timeout
    /// can still name it.
    /// </summary>
    private int _current;
    private string _currentText = "";

    /// <summary>The longest a step may take: one game hour. Anything longer is taken for a typo.</summary>
    public const float MaxSeconds = 3600f;
    /// <summary>
    /// 216000 frames at 60 a second.
    /// </summary>
    public const int MaxFrames = (int)(MaxSeconds * 60);
    /// <summary>A drag goes at most this far in canvas pixels either way.</summary>
    public const float MaxDrag = 10000f;

    /// <summary>Runs one line; true when it takes frames.</summary>
    private bool Execute(string line)
    {
        var words = line.Split(Blanks, StringSplitOptions.RemoveEmptyEntries);
        var action = words[0];
        var rest = line[action.Length..].Trim();
        switch (action)
        {
            case "click":
            {
                Need(words, 2, "click needs a button name");
                var b = FindButton(rest);
                if (b == null) return false;
                _host.Click(b);
                _waitFrames = 1;
                return true;
            }
            case "hold":
            {
                Need(words, 3, "hold needs a button name and a time in seconds");
                var frames = Frames(words[^1], "hold time", min: 1);
                var label = rest[..rest.LastIndexOfAny(Blanks)].Trim();
                if (IsKeys(label))
                {
                    // keys held together (throttle and steering at once)
                    foreach (var k in ParseKeys(label)) _host.PressKey(k, frames);
                    _waitFrames = frames;
                    return true;
                }
                var b = FindButton(label);
                if (b == null) return false;
                _host.Hold(b, frames);
                _waitFrames = frames + 1;
                return true;
            }
            case "key":
            {
                Need(words, 2, "key needs a key name");
                var keys = ParseKeys(words[1]);
                var frames = words.Length > 2 ? Frames(words[2], "key time", min: 1) : 1;
                foreach (var k in keys) _host.PressKey(k, frames);
                _waitFrames = frames;
                return true;
            }
            case "press":
            case "release":
                Need(words, 2, $"{action} needs a key name");
                // a key stays down from press to release, across any other lines between
                foreach (var k in ParseKeys(words[1])) _host.SetKey(k, words[0] == "press");
                return false;
            case "drag":
            {
                Need(words, 3, "drag needs a distance across and a distance down");
                var dx = Number(words[1], "drag across", -MaxDrag, MaxDrag);
                var dy = Number(words[2], "drag down", -MaxDrag, MaxDrag);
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
                Need(words, 2, "wait needs a time in seconds");
                _waitFrames = Frames(words[1], "wait time", min: 1);
                return true;
            case "frames":
            {
                Need(words, 2, "frames needs a number of frames");
                if (!int.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0 || n > MaxFrames)
                    throw new FormatException($"frames takes a whole number from 0 to {MaxFrames}, not \"{words[1]}\"");
                _waitFrames = Math.Max(1, n);
                return true;
            }
            case "autoplay":
                Need(words, 2, "autoplay needs on or off");
                if (words[1] is not ("on" or "off")) throw new FormatException($"autoplay takes on or off, not \"{words[1]}\"");
                Autoplay?.Invoke(words[1] == "on");
                return false;
            case "screenshot":
                Need(words, 2, "screenshot needs a file name");
                if (Screenshot == null) Output.WriteLine(Printable($"script line {_current}: no window, no screenshot"));
                else
                {
                    try { Screenshot(rest); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                    {
                        Fail($"could not save the screenshot {rest}: {e.Message}");
                    }
                }
                return false;
            case "expect":
                Need(words, 3, "expect needs what to check (scene, text, visible, hidden or pref) and its name");
                Expect(words, line);
                return false;
            case "wait-until":
            {
                Need(words, 4, "wait-until needs scene or visible, a name and a time in seconds");
                var frames = Frames(words[^1], "wait-until time", min: 1);
                var name = string.Join(' ', words[2..^1]);
                Func<bool> cond = words[1] switch
                {
                    "scene" => () => string.Equals(_host.Scene?.Name, name, StringComparison.OrdinalIgnoreCase),
                    "visible" => () => FindVisible(name, quiet: true) != null,
                    _ => throw new FormatException($"unknown wait-until {words[1]}"),
                };
                if (cond()) return false;
                _until = cond;
                _untilFrames = frames;
                _untilWhat = $"{words[1]} {name} not reached in {words[^1]} s (scene {_host.Scene?.Name})";
                return true;
            }
            default:
                throw new FormatException($"unknown action {action}");
        }
    }

    private static void Need(string[] words, int count, string what)
    {
        if (words.Length < count) throw new FormatException(what);
    }

    /// <summary>A number within min..max; NaN, infinities and overflows are errors, never clamped.</summary>
    private static float Number(string word, string what, float min, float max)
    {
        // NaN compares false with both bounds and would slip through the range test, hence
        // IsFinite. The invariant culture reads "1.5" alike on every machine.
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < min || v > max)
            throw new FormatException($"{what} takes a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not \"{word}\"");
        return v;
    }

    /// <summary>A time in seconds (0 to one game hour) as whole frames of 1/60 s.</summary>
    private static int Frames(string word, string what, int min) =>
        Math.Max(min, (int)MathF.Round(Number(word, what + " in seconds", 0, MaxSeconds) * 60));

    private const int DragFrames = 10;
    private Vector2 _dragStart, _dragDelta;
    private int _dragStep;

    /// <summary>
    /// The frame after PointerDown shows the press at the start point; each call then moves a tenth
    /// further, reaching the full distance at the tenth. The eleventh call lets go and ends the
    /// wait.
    /// </summary>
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

    /// <summary>
    /// The name is the single word after the kind of check; only text and pref also compare a
    /// value, which is the rest of the line and may be empty.
    /// </summary>
    private void Expect(string[] words, string line)
    {
        switch (words[1])
        {
            case "scene":
                if (!string.Equals(_host.Scene?.Name, words[2], StringComparison.OrdinalIgnoreCase))
                    Fail($"scene is {_host.Scene?.Name}, expected {words[2]}");
                break;
            case "text":
            {
                var label = words[2];
                var value = RestAfter(line, label);
                var text = FindText(label);
                // FindText has already recorded why it found nothing; failing here as well would
                // count the line twice.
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
                // A missing pref comes back as null, which differs from any expected value, even
                // an empty one.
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
        var check = line.IndexOfAny(Blanks, line.IndexOfAny(Blanks) + 1); // after "expect KIND"
        var at = line.IndexOf(name, check, StringComparison.Ordinal) + name.Length;
        if (at < line.Length && line[at] is ' ' or '\t') at++;
        return line[at..].TrimEnd();
    }

    /// <summary>
    /// Exactly one button must fit. None or several is recorded as a failure and gives null, on
    /// which the caller drops the line and the script goes on without waiting.
    /// </summary>
    private UiButton? FindButton(string label)
    {
        var (found, count) = FindButtons(label, StringComparison.Ordinal);
        // "click play" finds Play when no button is spelt exactly so
        if (count == 0) (found, count) = FindButtons(label, StringComparison.OrdinalIgnoreCase);
        if (count == 0) { Fail($"no visible, usable button \"{label}\""); return null; }
        if (count > 1) { Fail($"\"{label}\" fits {count} visible buttons"); return null; }
        return found;
    }

    /// <summary>
    /// Counts every button that fits instead of stopping at the first, so that the caller can
    /// refuse an ambiguous name.
    /// </summary>
    private (UiButton? Found, int Count) FindButtons(string label, StringComparison comparison)
    {
        UiButton? found = null;
        var count = 0;
        foreach (var o in Objects())
        {
            if (!o.ActiveInHierarchy) continue;
            var b = o.GetComponent<UiButton>();
            if (b == null || !b.Enabled || !b.Interactable) continue;
            if (!Answers(o, b, label, comparison) || !IsOnTop(b)) continue;
            count++;
            found ??= b;
        }
        return (found, count);
    }

    private static bool Answers(GameObject o, UiButton b, string label, StringComparison comparison)
    {
        if (string.Equals(o.Name, label, comparison) || string.Equals(b.Label, label, comparison)) return true;
        if (o.Aliases != null)
            foreach (var a in o.Aliases)
                if (string.Equals(a, label, comparison)) return true;
        return false;
    }

    /// <summary>Every object of the running scenes, walked by index: a wait-until polls each frame and must not allocate.</summary>
    private List<GameObject> Objects()
    {
        // One list is refilled by each call. Don't call this again while looping over its result:
        // the clear would break the loop that is under way.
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
        // The hit may be a child of the button, such as its caption, so the walk goes up through
        // the parents. Nothing hit at the centre counts as not on top.
        for (var o = hit?.GameObject; o != null; o = o.Parent)
            if (o == b.GameObject) return true;
        return false;
    }

    /// <summary>
    /// Quiet is for polling: it records nothing and gives null unless exactly one object fits, so
    /// two matches keep a wait-until waiting. Otherwise none or several is a failure.
    /// </summary>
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

    /// <summary>
    /// A visible text wins over hidden ones wherever it comes in the walk. With none visible the
    /// first hidden text is returned, so a check can read a closed panel; two visible ones are a
    /// failure.
    /// </summary>
    private string? FindText(string name)
    {
        string? found = null;
        var count = 0;
        var anyHidden = false;
        foreach (var o in Objects())
            {
                if (!o.AnswersTo(name)) continue;
                // The object's own text comes first, then its button label, then a text among its
                // children. Objects with none of these are passed over and don't count as a match.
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

    /// <summary>Words are parted by spaces or tabs.</summary>
    private static readonly char[] Blanks = [' ', '\t'];

    /// <summary>A line or value echoed in a message keeps this many characters: a huge line gives a short error.</summary>
    public const int EchoLength = 120;

    /// <summary>At most max characters of text, with an ellipsis and the length when it was longer.</summary>
    public static string Shorten(string text, int max = EchoLength) =>
        text.Length <= max ? text : text[..max] + $"… ({text.Length.ToString(CultureInfo.InvariantCulture)} characters)";

    private void Fail(string what)
    {
        ChecksFailed++;
        var msg = Printable($"script line {_current}: {Shorten(_currentText)}: {Shorten(what, 4 * EchoLength)}");
        Failures.Add(msg);
        Output.WriteLine(msg);
    }

    /// <summary>
    /// Text safe for a terminal: control characters, stray surrogates and direction overrides become
    /// escapes, so a script or an argument holding them cannot move the cursor or recolour the screen.
    /// </summary>
    public static string Printable(string text)
    {
        var clean = true;
        // Most text needs no change and is returned as it is, without a copy. A valid surrogate
        // pair also stops this scan, but the loop below copies it unchanged.
        foreach (var c in text)
            if (NeedsEscape(c)) { clean = false; break; }
        if (clean) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (!NeedsEscape(c)) sb.Append(c);
            else if (c < 0x100) sb.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            else sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || char.IsSurrogate(c) || c is '\uFFFD' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>A script file's bytes as text; bytes that are not UTF-8 become \xNN escapes instead of being lost.</summary>
    public static string Decode(byte[] bytes)
    {
        // A newly made encoding is read-only and refuses another fallback; its clone can be
        // changed.
        var encoding = (System.Text.Encoding)new System.Text.UTF8Encoding(false).Clone();
        encoding.DecoderFallback = new EscapeFallback();
        var text = encoding.GetString(bytes);
        // GetString keeps a byte order mark as a character. Left in, it would stick to the first
        // word and make that action unknown.
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private sealed class EscapeFallback : System.Text.DecoderFallback
    {
        public override int MaxCharCount => 4;
        public override System.Text.DecoderFallbackBuffer CreateFallbackBuffer() => new Buffer();

        private sealed class Buffer : System.Text.DecoderFallbackBuffer
        {
            private string _chars = "";
            private int _at;

            /// <summary>
            /// Called by the decoder with the bytes it could not read; each becomes four
            /// characters, so a lone FF byte reads as \xFF. True tells it to fetch them through
            /// GetNextChar.
            /// </summary>
            public override bool Fallback(byte[] bytesUnknown, int index)
            {
                var sb = new System.Text.StringBuilder();
                foreach (var b in bytesUnknown) sb.Append("\\x").Append(b.ToString("X2", CultureInfo.InvariantCulture));
                _chars = sb.ToString();
                _at = 0;
                return true;
            }

            /// <summary>
            /// A zero character tells the decoder that the replacement is used up.
            /// </summary>
            public override char GetNextChar() => _at < _chars.Length ? _chars[_at++] : '\0';
            public override bool MovePrevious() { if (_at == 0) return false; _at--; return true; }
            public override int Remaining => _chars.Length - _at;
        }
    }

    /// <summary>One key or several joined by '+' ("W+D").</summary>
    public static Key[] ParseKeys(string names)
    {
        // Empty parts are dropped, so "W+" is just W, while "+" alone leaves nothing and throws.
        var parts = names.Split('+', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) throw new FormatException($"no key in {names}");
        var keys = new Key[parts.Length];
        for (var i = 0; i < parts.Length; i++) keys[i] = ParseKey(parts[i]);
        return keys;
    }

    /// <summary>A hold's label names keys when it joins them with '+', or is one key name that no visible button answers to.</summary>
    private bool IsKeys(string label)
    {
        if (label.IndexOfAny(Blanks) >= 0) return false;
        // split as ParseKeys splits, so `hold W+ 1` means what `key W+ 1` does
        var parts = label.Split('+', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) return false;
        foreach (var part in parts)
            if (!KeyNames.TryParse(part, out Key _) || part.Equals("None", StringComparison.OrdinalIgnoreCase)) return false;
        if (label.Contains('+')) return true;
        foreach (var o in Objects())
            if (o.ActiveInHierarchy && o.GetComponent<UiButton>() is { } b && (o.AnswersTo(label) || b.Label == label)) return false;
        return true;
    }

    public static Key ParseKey(string name) =>
        KeyNames.TryParse(name, out Key key) && key != Key.None ? key : throw new FormatException($"unknown key {name}");
}
