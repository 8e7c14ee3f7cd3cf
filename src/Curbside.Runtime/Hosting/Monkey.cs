using System.Numerics;
using Curbside.Runtime.Input;
using Curbside.Runtime.UI;

namespace Curbside.Runtime.Hosting;

/// <summary>
/// A seeded stream of random player input: clicks on whatever buttons are on screen, taps anywhere,
/// drags, keys, gamepad buttons and waits. Every so often it must find its way back to the home
/// screen by the buttons on screen; a scene it cannot leave, or any exception, is a failure reported
/// with the seed and the input that led there.
/// </summary>
public sealed class Monkey
{
    /// <summary>
    /// Words of buttons that lead back, the surest first: home, then out of a dialog, then into the pause
    /// menu (which has Home). A button saying yes may quit or spend, so homing never presses it.
    /// </summary>
    private static readonly string[][] WayBack = { ["home", "menu"], ["back", "close", "no", "ok"], ["pause"] };
    private const float HomingSeconds = 120f;

    private readonly Func<GameHost> _newGame;
    private readonly Func<GameHost, bool> _atHome;
    private readonly Random _random;
    private readonly List<UiButton> _buttons = new();
    private GameHost _host;

    /// <param name="newGame">Makes and boots a game; called again when the monkey quits one.</param>
    /// <param name="atHome">True when the game shows its home screen.</param>
    public Monkey(int seed, Func<GameHost> newGame, Func<GameHost, bool> atHome)
    {
        Seed = seed;
        _random = new Random(seed);
        _newGame = newGame;
        _atHome = atHome;
        _host = newGame();
    }

    public int Seed { get; }
    public long Inputs { get; private set; }
    public long Frames { get; private set; }
    public int Homings { get; private set; }
    public int Quits { get; private set; }
    public HashSet<string> ScenesSeen { get; } = new();
    public List<string> Failures { get; } = new();
    public GameHost Host => _host;
    /// <summary>Each input as it is made, for retracing a failure.</summary>
    public Action<string>? Trace { get; set; }

    /// <summary>Plays this many inputs, going home every homeEvery of them; stops at the first failure.</summary>
    public bool Run(long inputs, int homeEvery = 2000)
    {
        try
        {
            for (long i = 0; i < inputs && Failures.Count == 0; i++)
            {
                OneInput();
                Inputs++;
                if (Inputs % homeEvery == 0 && !GoHome()) break;
            }
            if (Failures.Count == 0) GoHome();
        }
        catch (Exception e)
        {
            Fail($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        return Failures.Count == 0;
    }

    private void Fail(string what) =>
        Failures.Add($"monkey seed {Seed}, input {Inputs}, scene {_host.Scene?.Name}: {what}");

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _host.Frame(GameHost.DefaultFrameTime);
            Frames++;
            if (_host.Scene?.Name is { } name) ScenesSeen.Add(name);
            if (_host.Runtime.Platform.QuitRequested)
            {
                // the player said yes to quitting: a new game, as if started again
                Quits++;
                _host.Runtime.Shutdown();
                _host = _newGame();
                return;
            }
        }
    }

    private static readonly Vector2 Canvas = new(UiElement.CanvasWidth, UiElement.CanvasHeight);

    private Vector2 AnyPoint() => new((float)_random.NextDouble() * Canvas.X, (float)_random.NextDouble() * Canvas.Y);

    private void OneInput()
    {
        var roll = _random.Next(100);
        if (roll < 45 && Usable(null) > 0)
        {
            var b = _buttons[_random.Next(_buttons.Count)];
            // yes mostly quits: pressed as often as the rest, the monkey would rarely get past the menu
            if (Says(b, ["yes"]) && _random.Next(5) != 0) b = _buttons[_random.Next(_buttons.Count)];
            Click(b);
        }
        else if (roll < 60)
        {
            var p = AnyPoint();
            Trace?.Invoke($"{Frames} tap {p.X:0},{p.Y:0}");
            _host.Tap(p);
        }
        else if (roll < 70) Drag();
        else if (roll < 90)
        {
            var key = (Key)_random.Next(1, (int)Key.Backspace + 1); // the keys the game answers to by default
            var hold = _random.Next(4) == 0 ? _random.Next(1, 90) : 0;
            Trace?.Invoke($"{Frames} key {key} {hold}");
            _host.PressKey(key, hold);
        }
        else if (roll < 95)
        {
            var b = (PadButton)_random.Next(8);
            Trace?.Invoke($"{Frames} pad {b}");
            _host.PressPad(b);
        }
        // now and then a long wait, so a clock runs out and the results come up
        else Step(_random.Next(10) == 0 ? _random.Next(60 * 60, 150 * 60) : _random.Next(1, 120));
        Step(_random.Next(5) == 0 ? _random.Next(5, 30) : _random.Next(1, 4));
    }

    private void Click(UiButton b)
    {
        Trace?.Invoke($"{Frames} click {b.GameObject.Name}");
        _host.Click(b);
    }

    private void Drag()
    {
        var from = AnyPoint();
        var to = AnyPoint();
        Trace?.Invoke($"{Frames} drag {from.X:0},{from.Y:0} to {to.X:0},{to.Y:0}");
        var frames = _random.Next(2, 12);
        _host.PointerDown(from);
        Step(1);
        for (var i = 1; i <= frames; i++)
        {
            _host.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step(1);
        }
        _host.PointerUp();
    }

    /// <summary>
    /// Back to the home screen by the buttons on screen and the back key, within two game minutes, as a player
    /// would: after each press it waits for what the press opened ("One moment...", a loading screen) before the
    /// next, since Escape under a pause still opening takes the pause back.
    /// </summary>
    private bool GoHome()
    {
        Homings++;
        var budget = (int)(HomingSeconds * 60);
        var start = Frames;
        var lastScene = _host.Scene?.Name;
        var stuck = 0;
        while (Frames - start < budget)
        {
            if (_atHome(_host)) return true;
            var choice = _random.Next(10);
            if (choice < 8 && WayBackShown()) Click(_buttons[_random.Next(_buttons.Count)]);
            else if (choice < 9 || Usable(null, homing: true) == 0)
            {
                Trace?.Invoke($"{Frames} key Escape (homing)");
                _host.PressKey(Key.Escape);
            }
            else Click(_buttons[_random.Next(_buttons.Count)]);
            Step(_random.Next(10, 40));
            WaitForSomethingToPress(start + budget);
            // a changed scene gets time to settle
            if (_host.Scene?.Name != lastScene) { lastScene = _host.Scene?.Name; stuck = 0; Step(120); }
            else if (++stuck % 20 == 0) Step(300);
        }
        if (_atHome(_host)) return true;
        Fail($"could not get back to the home screen in {HomingSeconds} s; buttons on screen: {string.Join(", ", Names())}");
        return false;
    }

    /// <summary>How long a player watches a screen with nothing to press before trying the back key.</summary>
    private const int PatienceFrames = 8 * 60;

    /// <summary>While nothing can be pressed (an advert panel, a loading screen, a fade), the player waits for it.</summary>
    private void WaitForSomethingToPress(long deadline)
    {
        var waited = 0;
        while (waited < PatienceFrames && Frames < deadline && !_atHome(_host) && Usable(null, homing: true) == 0)
        {
            Step(10);
            waited += 10;
        }
    }

    /// <summary>Fills the list with the surest way back on screen; false when there is none.</summary>
    private bool WayBackShown()
    {
        foreach (var words in WayBack)
            if (Usable(words) > 0) return true;
        return false;
    }

    private IEnumerable<string> Names()
    {
        Usable(null);
        return _buttons.Select(b => $"{b.GameObject.Name} \"{b.Label}\"");
    }

    /// <summary>Fills the list with buttons a player could press now; with words, only those whose name or label has one.</summary>
    private int Usable(string[]? words, bool homing = false)
    {
        _buttons.Clear();
        var ui = _host.Runtime.Ui;
        foreach (var scene in _host.Runtime.Scenes.Running)
            foreach (var o in scene.AllObjects)
            {
                if (!o.ActiveInHierarchy) continue;
                var b = o.GetComponent<UiButton>();
                if (b == null || !b.Enabled || !b.Interactable) continue;
                if (words != null && !Says(b, words)) continue;
                if (homing && Says(b, ["yes"])) continue;
                var hit = ui.HitTest(b.ComputeRect().Center);
                var onTop = false;
                for (var p = hit?.GameObject; p != null && !onTop; p = p.Parent) onTop = p == o;
                if (onTop) _buttons.Add(b);
            }
        return _buttons.Count;
    }

    private static bool Says(UiButton b, string[] words)
    {
        foreach (var w in words)
            if (b.GameObject.Name.Contains(w, StringComparison.OrdinalIgnoreCase) ||
                (b.Label != null && b.Label.Equals(w, StringComparison.OrdinalIgnoreCase)))
                return true;
        return false;
    }
}
