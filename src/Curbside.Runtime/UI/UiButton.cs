using System.Numerics;
using Curbside.Runtime.Rendering;

namespace Curbside.Runtime.UI;

/// <summary>
/// A button: a click calls its bound operation (no argument or one integer); hold buttons also get
/// press and release. The operation's name (with its argument) is a name scripts can click it by.
/// </summary>
public sealed class UiButton : UiPanel
{
    private Action? _click;

    public bool Interactable { get; set; } = true;
    /// <summary>The keyboard's first choice when its panel opens and nothing is chosen yet.</summary>
    public bool DefaultFocus { get; set; }
    public Action? OnPress { get; set; }
    public Action? OnRelease { get; set; }
    public string? Label { get; set; }
    public string? Icon { get; set; }
    public Color32 LabelColor { get; set; } = Color32.White;
    public float FontSize { get; set; } = 30;
    public int? Argument { get; private set; }
    public string? Operation { get; private set; }

    // Look, driven by the UI system.
    public bool Hovered { get; internal set; }
    /// <summary>Chosen with the keyboard or gamepad: drawn like a hovered button.</summary>
    public bool Focused { get; internal set; }
    public bool Pressed { get; internal set; }

    public UiButton()
    {
        Color = new Color32(255, 176, 32);
        CornerRadius = 18;
    }

    public UiButton Bind(Action operation)
    {
        _click = operation;
        Operation = operation.Method.Name;
        Argument = null;
        GameObject.Alias(Operation);
        return this;
    }

    public UiButton Bind(Action<int> operation, int argument)
    {
        _click = () => operation(argument);
        Operation = operation.Method.Name;
        Argument = argument;
        GameObject.Alias(Operation + " " + argument.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return this;
    }

    /// <summary>Adds a listener beside the bound operation.</summary>
    public void AddListener(Action a) => _click += a;

    /// <summary>What a click does: the bound operation, when the button can be used.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        _click?.Invoke();
    }

    internal void Press()
    {
        Pressed = true;
        OnPress?.Invoke();
    }

    internal void Release()
    {
        Pressed = false;
        OnRelease?.Invoke();
    }
}

/// <summary>A slider; its value is clamped to the range and every change runs the change operation.</summary>
public sealed class UiSlider : UiElement
{
    private float _value;

    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public Action<float>? OnValueChanged { get; set; }
    public Color32 TrackColor { get; set; } = new(255, 255, 255, 60);
    public Color32 FillColor { get; set; } = new(255, 176, 32);
    public Color32 KnobColor { get; set; } = Color32.White;
    public bool ShowKnob { get; set; } = true;

    public UiSlider() => RaycastTarget = true;

    public float Value
    {
        get => _value;
        set
        {
            var v = float.IsNaN(value) ? Min : Math.Clamp(value, Min, Max);
            if (v == _value) return;
            _value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without running the change operation (scene set-up).</summary>
    public void SetValueWithoutNotify(float value) => _value = float.IsNaN(value) ? Min : Math.Clamp(value, Min, Max);

    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0f;

    internal void DragTo(Vector2 pointer)
    {
        var r = ComputeRect();
        var t = r.W > 0 ? (pointer.X - r.X) / r.W : 0;
        Value = Min + Math.Clamp(t, 0, 1) * (Max - Min);
    }
}
