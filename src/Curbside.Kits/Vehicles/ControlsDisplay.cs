using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Input;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Kits.Vehicles;

/// <summary>What drove last: the mouse or a finger, the keyboard, or a gamepad.</summary>
public enum DriveDevice { Touch, Keyboard, Pad }

/// <summary>
/// How the on-screen controls look for the hand on them: the pedals and arrows (or the wheel) show while the mouse or
/// a finger drives and fade out once the keyboard or a pad does, and the pause, horn, handbrake and reset buttons wear
/// the key or pad button that does the same. A faded pedal still answers a tap, which brings them all back.
/// </summary>
public sealed class ControlsDisplay : Component
{
    /// <summary>Seconds to fade out or in.</summary>
    public const float FadeSeconds = 0.3f;
    /// <summary>What is left of a faded control: all but invisible, yet it still takes a tap.</summary>
    public const float FadedAlpha = 0.04f;

    private static readonly GameAction[] DrivingActions =
    {
        GameAction.Accelerate, GameAction.Brake, GameAction.SteerLeft, GameAction.SteerRight, GameAction.Handbrake,
        GameAction.Horn, GameAction.Reset, GameAction.Pause,
    };

    private DrivingControls _controls = null!;
    private UiText _pauseHint = null!, _hornHint = null!, _handbrakeHint = null!, _resetHint = null!;
    private float _shown = 1f;

    public DriveDevice Device { get; private set; } = DriveDevice.Touch;
    /// <summary>How much of the pedals and arrows shows, 0 to 1.</summary>
    public float Shown => _shown;

    protected override void Awake()
    {
        _controls = GetComponent<DrivingControls>()!;
        Runtime.Input.Bindings.Changed += ShowHints;
        _pauseHint = Hint(_controls.Pause, "PauseKey");
        _hornHint = Hint(_controls.Horn, "HornKey");
        _handbrakeHint = Hint(_controls.HandbrakeButton, "HandbrakeKey");
        _resetHint = Hint(_controls.Reset, "ResetKey");
        ShowHints();
    }

    protected override void OnDestroy() => Runtime.Input.Bindings.Changed -= ShowHints;

    /// <summary>The key a hint names for an action: its first key, else its second.</summary>
    public static string KeyHint(InputState input, GameAction a)
    {
        ref readonly var b = ref input.Bindings[a];
        return KeyNames.Name(b.Key1 != Key.None ? b.Key1 : b.Key2) switch { "Escape" => "Esc", var n => n };
    }

    /// <summary>The pad button a hint names for an action.</summary>
    public static string PadHint(InputState input, GameAction a)
    {
        ref readonly var b = ref input.Bindings[a];
        var p = b.Pad1 != PadButton.None ? b.Pad1 : b.Pad2;
        return p == PadButton.None ? "" : KeyNames.Name(p);
    }

    private static UiText Hint(UiButton button, string name)
    {
        var tag = button.Scene.CreateObject(name, button.GameObject).AddComponent<UiText>();
        tag.Anchor = new Vector2(0.5f, 1f);
        tag.Pivot = new Vector2(0.5f, 1f);
        tag.Offset = new Vector2(0, -3);
        tag.Size = new Vector2(button.Size.X - 8, 22);
        tag.FontSize = 17;
        tag.Bold = true;
        tag.Color = new Color32(255, 255, 255, 210);
        return tag;
    }

    protected override void Update()
    {
        var seen = Sense(Runtime.Input);
        if (seen != null && seen != Device)
        {
            Device = seen.Value;
            ShowHints();
        }
        var target = Device == DriveDevice.Touch ? 1f : 0f;
        var step = Time.UnscaledDeltaTime / FadeSeconds;
        _shown = _shown < target ? MathF.Min(target, _shown + step) : MathF.Max(target, _shown - step);
        var alpha = FadedAlpha + (1f - FadedAlpha) * _shown;
        _controls.Accelerate.Alpha = alpha;
        _controls.BrakePedal.Alpha = alpha;
        _controls.SteerLeft.Alpha = alpha;
        _controls.SteerRight.Alpha = alpha;
        _controls.Wheel.Alpha = alpha;
    }

    /// <summary>The device that did something this frame, if any did.</summary>
    private static DriveDevice? Sense(InputState input)
    {
        if (input.PointerDown) return DriveDevice.Touch;
        // a key held counts too: one pressed while a dialog had the controls away is still driving when they return
        if (!input.PointerHeld)
            foreach (var a in DrivingActions)
            {
                ref readonly var b = ref input.Bindings[a];
                if (input.KeyHeld(b.Key1) || input.KeyHeld(b.Key2)) return DriveDevice.Keyboard;
            }
        if (!input.GamepadConnected) return null;
        if (MathF.Abs(input.Stick.X) > 0.3f || input.TriggerThrottle > 0.2f || input.TriggerBrake > 0.2f) return DriveDevice.Pad;
        for (var b = PadButton.A; b <= PadButton.RightBumper; b++)
            if (input.PadPressed(b)) return DriveDevice.Pad;
        return null;
    }

    private void ShowHints()
    {
        var on = Device != DriveDevice.Touch;
        var pad = Device == DriveDevice.Pad;
        var input = Runtime.Input;
        Set(_pauseHint, on, pad ? PadHint(input, GameAction.Pause) : KeyHint(input, GameAction.Pause));
        Set(_hornHint, on, pad ? PadHint(input, GameAction.Horn) : KeyHint(input, GameAction.Horn));
        Set(_handbrakeHint, on, pad ? PadHint(input, GameAction.Handbrake) : KeyHint(input, GameAction.Handbrake));
        Set(_resetHint, on, pad ? PadHint(input, GameAction.Reset) : KeyHint(input, GameAction.Reset));
    }

    private static void Set(UiText hint, bool on, string text)
    {
        hint.Text = text;
        hint.GameObject.SetActive(on);
    }
}
