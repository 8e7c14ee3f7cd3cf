using System.Numerics;

namespace Curbside.Runtime.UI;

/// <summary>Routes the pointer to the topmost usable element: buttons press, release and click; sliders drag.</summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<UiCanvas> _canvases = new();
    private UiButton? _pressed;
    private UiSlider? _dragging;
    private UiButton? _hovered;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The element under the pointer this frame, if any (so driving input ignores taps on UI).</summary>
    public UiElement? PointerTarget { get; private set; }
    public bool PointerOverUi => PointerTarget != null;

    internal void Process()
    {
        var input = _runtime.Input;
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
        get { CollectCanvases(); return _canvases; }
    }

    private readonly List<UiCanvas> _registered = new();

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
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static UiElement? HitTest(GameObject go, Vector2 p)
    {
        if (!go.ActiveInHierarchy) return null;
        for (var i = go.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTest(go.GetChild(i), p);
            if (hit != null) return hit;
        }
        var e = go.GetComponent<UiElement>();
        if (e is { Enabled: true, RaycastTarget: true } && e.EffectiveAlpha > 0.01f && e.ComputeRect().Contains(p)) return e;
        return null;
    }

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
