using System.Numerics;
using Curbside.Runtime.Input;

namespace Curbside.Runtime.UI;

/// <summary>Routes the pointer to the topmost usable element: buttons press, release and click; sliders drag.</summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<UiCanvas> _canvases = new();
    private UiButton? _pressed;
    /// <summary>
    /// Keeps the pointer until release, even when the pointer leaves the slider's rectangle.
    /// </summary>
    private UiSlider? _dragging;
    private UiButton? _hovered;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The element under the pointer this frame, if any (so driving input ignores taps on UI).</summary>
    public UiElement? PointerTarget { get; private set; }
    public bool PointerOverUi => PointerTarget != null;

    private Action<Key, PadButton>? _capture;

    /// <summary>Waiting for the key or pad button to bind: menus do not move meanwhile.</summary>
    public bool Capturing => _capture != null;

    /// <summary>
    /// Hands the next key or pad button pressed to <paramref name="done"/> instead of the menus. Escape or a click
    /// gives up: done then gets <see cref="Key.None"/> and <see cref="PadButton.None"/>.
    /// </summary>
    public void CaptureNext(Action<Key, PadButton> done) => _capture = done;

    public void CancelCapture() => EndCapture(Key.None, PadButton.None);

    private void EndCapture(Key k, PadButton b)
    {
        var done = _capture;
        _capture = null;
        done?.Invoke(k, b);
    }

    private void TakeCapture(InputState input)
    {
        if (input.PointerDown) { CancelCapture(); return; }
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!input.KeyPressed(k)) continue;
            input.ConsumeKey(k);
            EndCapture(k == Key.Escape ? Key.None : k, PadButton.None);
            return;
        }
        for (var b = PadButton.A; b < PadButton.None; b++)
        {
            if (!input.PadPressed(b)) continue;
            input.ConsumePad(b);
            EndCapture(Key.None, b);
            return;
        }
    }

    /// <summary>
    /// While this answers true, Left and Right belong to the screen (the garage browses with them) and do not move
    /// the focus; Up, Down and Tab still do.
    /// </summary>
    public Func<bool>? SideKeysTaken { get; set; }

    internal void Process()
    {
        var input = _runtime.Input;
        if (_capture != null)
        {
            TakeCapture(input);
            PointerTarget = null;
            return;
        }
        var p = input.PointerPosition;
        PointerTarget = HitTest(p);

        var hoverButton = Owner<UiButton>(PointerTarget);
        if (_hovered != hoverButton)
        {
            if (_hovered != null) _hovered.Hovered = false;
            _hovered = hoverButton;
            if (_hovered != null) _hovered.Hovered = true;
        }

        if (input.PointerDown)
        {
            var slider = Owner<UiSlider>(PointerTarget);
            if (slider is { Interactable: true }) { _dragging = slider; slider.DragTo(p); }
            else if (hoverButton is { Interactable: true })
            {
                _pressed = hoverButton;
                hoverButton.Press();
            }
        }
        else if (input.PointerHeld && _dragging != null)
        {
            if (_dragging.IsActiveAndEnabled) _dragging.DragTo(p);
            else _dragging = null;
        }

        if (input.PointerUp)
        {
            _dragging = null;
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null)
            {
                pressed.Release();
                if (pressed == hoverButton && pressed.IsActiveAndEnabled) pressed.Click();
            }
        }
        else if (_pressed != null && !_pressed.IsActiveAndEnabled)
        {
            // hidden while held: let go, so a pedal never sticks
            _pressed.Release();
            _pressed = null;
        }
        Navigate(input);
    }

    // Keyboard and gamepad: arrows, Tab or the stick move a focus between the buttons that can be
    // clicked now, Enter or the pad's A clicks it. While hold buttons (pedals) are shown the keys drive instead.

    private readonly List<UiButton> _buttons = new(64);
    private UiButton? _focused;
    /// <summary>The button last pressed by Enter or A: back on its panel, the focus starts there, where the player left.</summary>
    private UiButton? _leftBy;
    internal UiButton? LeftBy => _leftBy;
    private bool _stickCentred = true;

    /// <summary>The button the keyboard or gamepad would click.</summary>
    public UiButton? Focused => _focused is { IsActiveAndEnabled: true } f ? f : null;

    private void Navigate(InputState input)
    {
        var dir = Vector2.Zero;
        if (input.KeyPressed(Key.Up)) dir = new Vector2(0, -1);
        else if (input.KeyPressed(Key.Down)) dir = new Vector2(0, 1);
        else if (SideKeysTaken?.Invoke() == true) { }
        else if (input.KeyPressed(Key.Left)) dir = new Vector2(-1, 0);
        else if (input.KeyPressed(Key.Right)) dir = new Vector2(1, 0);
        var stick = input.Stick;
        if (stick.LengthSquared() < 0.16f) _stickCentred = true;
        else if (_stickCentred && stick.LengthSquared() > 0.5f)
        {
            _stickCentred = false;
            dir = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, -MathF.Sign(stick.Y));
        }
        var tab = input.KeyPressed(Key.Tab);
        var submit = input.KeyPressed(Key.Enter) || input.PadPressed(PadButton.A);
        if (_focused != null && (!_focused.IsActiveAndEnabled || input.PointerDown)) SetFocus(null);
        // a button of a scene that is gone would keep that whole scene in memory
        if (_leftBy is { GameObject.IsDestroyed: true }) _leftBy = null;
        if (dir == Vector2.Zero && !tab && !submit) return;

        CollectUsable();
        if (_buttons.Count == 0) return;
        foreach (var b in _buttons)
            if (b.OnPress != null) return; // pedals on screen: the keys are the car's

        if (_focused == null || !_buttons.Contains(_focused))
        {
            // nothing chosen yet: start on the biggest button (Play, Start engine, OK)
            // a dialog may name its safe answer (No before Yes); back on a panel, the button that left it
            var best = _buttons[0];
            foreach (var b in _buttons)
                if (b.DefaultFocus != best.DefaultFocus ? b.DefaultFocus : b.Size.X * b.Size.Y > best.Size.X * best.Size.Y) best = b;
            if (_leftBy is { IsActiveAndEnabled: true } back && _buttons.Contains(back)) best = back;
            SetFocus(best);
            if (!submit) return;
        }
        if (submit)
        {
            _leftBy = _focused;
            _focused!.Click();
            return;
        }
        SetFocus(tab ? NextInReadingOrder(_focused!) : Nearest(_focused!, dir) ?? _focused);
    }

    private void SetFocus(UiButton? b)
    {
        if (_focused != null) _focused.Focused = false;
        _focused = b;
        if (b != null) b.Focused = true;
    }

    /// <summary>Shown, usable buttons that are not covered by anything above them.</summary>
    private void CollectUsable()
    {
        _buttons.Clear();
        CollectCanvases();
        foreach (var c in _canvases) CollectButtons(c.GameObject);
        // Only the centre is tested, so a half-covered button still counts if its middle is clear.
        // This must follow the loop above, because HitTest refills the canvas list. Going
        // backwards keeps RemoveAt from skipping entries.
        for (var i = _buttons.Count - 1; i >= 0; i--)
        {
            var b = _buttons[i];
            if (Owner<UiButton>(HitTest(b.ComputeRect().Center)) != b) _buttons.RemoveAt(i);
        }
    }

    private void CollectButtons(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<UiButton>() is { Enabled: true, Interactable: true } b) _buttons.Add(b);
        for (var i = 0; i < go.ChildCount; i++) CollectButtons(go.GetChild(i));
    }

    /// <summary>
    /// Picks the lowest score of distance along the direction plus twice the distance to the side,
    /// or null if nothing lies that way. Going right from (100, 100), a button at (300, 100) scores
    /// 200 and one at (200, 180) scores 100 + 2 * 80 = 260, so the farther but straighter one wins.
    /// </summary>
    private UiButton? Nearest(UiButton from, Vector2 dir)
    {
        var c = from.ComputeRect().Center;
        UiButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (b == from) continue;
            var d = b.ComputeRect().Center - c;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>
    /// Finds the earliest button after this one, wrapping to the first of all at the end; a lone
    /// button gets itself back.
    /// </summary>
    private UiButton NextInReadingOrder(UiButton from)
    {
        var c = from.ComputeRect().Center;
        UiButton? next = null, first = null;
        foreach (var b in _buttons)
        {
            var p = b.ComputeRect().Center;
            if (first == null || Before(p, first.ComputeRect().Center)) first = b;
            if (b != from && Before(c, p) && (next == null || Before(p, next.ComputeRect().Center))) next = b;
        }
        return next ?? first!;

        // Centres within 8 units of height count as one row, where X decides: 100 and 106 share a
        // row, 100 and 120 don't.
        static bool Before(Vector2 a, Vector2 b) => MathF.Abs(a.Y - b.Y) > 8f ? a.Y < b.Y : a.X < b.X;
    }

    /// <summary>Topmost raycast target under a canvas point among the shown canvases.</summary>
    public UiElement? HitTest(Vector2 p)
    {
        CollectCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(_canvases[i].GameObject, p);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Shown canvases, bottom first (draw order).</summary>
    public IReadOnlyList<UiCanvas> Canvases
    {
        // Hands out the shared list itself, so finish reading it before calling HitTest.
        get { CollectCanvases(); return _canvases; }
    }

    private readonly List<UiCanvas> _registered = new();

    /// <summary>
    /// Enabling a canvas again adds it at the end, which puts it above others of the same sort
    /// order.
    /// </summary>
    internal void Register(UiCanvas c) { if (!_registered.Contains(c)) _registered.Add(c); }
    internal void Unregister(UiCanvas c) => _registered.Remove(c);

    private void CollectCanvases()
    {
        _canvases.Clear();
        foreach (var c in _registered)
            if (c.IsActiveAndEnabled) _canvases.Add(c);
        // stable insertion sort by sort order (no allocation)
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            // Orders 5, 0, 5 become 0, 5, 5 with the earlier 5 still below the later one.
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>
    /// Later children lie on top, so they are tried first and the object itself last. Children are
    /// tried even outside their parent's rectangle, or when its own element is disabled; only an
    /// inactive object cuts off its branch.
    /// </summary>
    private static UiElement? HitTest(GameObject go, Vector2 p)
    {
        if (!go.ActiveInHierarchy) return null;
        for (var i = go.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTest(go.GetChild(i), p);
            if (hit != null) return hit;
        }
        var e = go.GetComponent<UiElement>();
        // Alpha counts the parents too, so a panel faded out from above lets the pointer through.
        if (e is { Enabled: true, RaycastTarget: true } && e.EffectiveAlpha > 0.01f && e.ComputeRect().Contains(p)) return e;
        return null;
    }

    /// <summary>
    /// Checks the canvas object itself before stopping there, so a nested canvas never finds an
    /// owner in the one around it.
    /// </summary>
    private static T? Owner<T>(UiElement? e) where T : UiElement
    {
        for (var o = e?.GameObject; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
            if (o.GetComponent<UiCanvas>() != null) break;
        }
        return null;
    }
}
