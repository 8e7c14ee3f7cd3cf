using System.Numerics;

namespace Curbside.Runtime.Input;

public enum Key
{
    None, Escape, Enter, Space, W, A, S, D, H, C, P, R, Up, Down, Left, Right, F11, F12, Tab, Backspace,
    // the rest a binding may use; after the first keys, so their numbers stay
    B, E, F, G, I, J, K, L, M, N, O, Q, T, U, V, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10,
    Shift, Ctrl,
    Count,
}

/// <summary>One frame of raw input as the host read it (or a script made it).</summary>
public struct InputFrame
{
    public Vector2 Pointer;        // canvas coordinates (1280 x 720)
    public bool PointerHeld;
    public bool PointerPressed;    // went down during the frame (latched even if already up)
    public bool PointerReleased;   // went up during the frame
    public ulong KeysHeld;         // bit per Key
    public ulong KeysPressed;      // went down during the frame, latched
    public Vector2 Stick;          // gamepad left stick, x right, y up
    public float Throttle, Brake;  // gamepad triggers 0..1
    public bool GamepadConnected;
    public ulong PadButtonsPressed, PadButtonsHeld;

    public void Press(Key k) { KeysPressed |= 1UL << (int)k; KeysHeld |= 1UL << (int)k; }
    public void Hold(Key k) => KeysHeld |= 1UL << (int)k;
}

public enum PadButton { A, B, X, Y, Start, Back, LeftBumper, RightBumper, None }

/// <summary>Input as the game sees it this frame: one pointer, keys, the back key, a gamepad.</summary>
public sealed class InputState
{
    private InputFrame _now;
    private Vector2 _lastPointer;
    private bool _hadPointer;

    public Vector2 PointerPosition => _now.Pointer;
    public bool PointerDown => _now.PointerPressed;
    public bool PointerHeld => _now.PointerHeld || _now.PointerPressed && !_now.PointerReleased;
    public bool PointerUp => _now.PointerReleased;
    public Vector2 PointerDelta { get; private set; }
    public int TouchCount => PointerHeld || PointerDown || PointerUp ? 1 : 0;

    /// <summary>Escape, or the gamepad's B.</summary>
    public bool BackPressed => KeyPressed(Key.Escape) || PadPressed(PadButton.B);
    public Vector2 Stick => _now.Stick;
    public float TriggerThrottle => _now.Throttle;
    public float TriggerBrake => _now.Brake;
    public bool GamepadConnected => _now.GamepadConnected;

    public bool KeyHeld(Key k) => k != Key.None && ((_now.KeysHeld & (1UL << (int)k)) != 0 || KeyPressed(k));
    public bool KeyPressed(Key k) => k != Key.None && (_now.KeysPressed & (1UL << (int)k)) != 0;
    public bool PadPressed(PadButton b) => b != PadButton.None && (_now.PadButtonsPressed & (1UL << (int)b)) != 0;
    public bool PadHeld(PadButton b) => b != PadButton.None && (_now.PadButtonsHeld & (1UL << (int)b)) != 0;

    /// <summary>Which keys and pad buttons do what; the player may change them.</summary>
    public Bindings Bindings { get; } = new();

    /// <summary>One of the action's keys or pad buttons is down.</summary>
    public bool ActionHeld(GameAction a)
    {
        ref readonly var b = ref Bindings[a];
        return KeyHeld(b.Key1) || KeyHeld(b.Key2) || PadHeld(b.Pad1) || PadHeld(b.Pad2);
    }

    /// <summary>One of the action's keys or pad buttons went down this frame.</summary>
    public bool ActionPressed(GameAction a)
    {
        ref readonly var b = ref Bindings[a];
        return KeyPressed(b.Key1) || KeyPressed(b.Key2) || PadPressed(b.Pad1) || PadPressed(b.Pad2);
    }

    /// <summary>The action's presses are used up this frame.</summary>
    public void ConsumeAction(GameAction a)
    {
        ref readonly var b = ref Bindings[a];
        ConsumeKey(b.Key1);
        ConsumeKey(b.Key2);
        if (b.Pad1 != PadButton.None) _now.PadButtonsPressed &= ~(1UL << (int)b.Pad1);
        if (b.Pad2 != PadButton.None) _now.PadButtonsPressed &= ~(1UL << (int)b.Pad2);
    }
    /// <summary>The pad was the last thing pressed or pushed (its buttons or stick), not a key.</summary>
    public bool PadLastUsed { get; private set; }

    /// <summary>Keys the game has consumed this frame (so a back press closes one dialog, not two).</summary>
    public void ConsumeKey(Key k)
    {
        if (k == Key.None) return;
        _now.KeysPressed &= ~(1UL << (int)k);
        if (k == Key.Escape) _now.PadButtonsPressed &= ~(1UL << (int)PadButton.B);
    }

    public void ConsumePad(PadButton b)
    {
        if (b != PadButton.None) _now.PadButtonsPressed &= ~(1UL << (int)b);
    }

    public void BeginFrame(in InputFrame frame)
    {
        _now = frame;
        if (frame.PadButtonsPressed != 0 || frame.Stick.LengthSquared() > 0.25f) PadLastUsed = true;
        else if (frame.KeysPressed != 0) PadLastUsed = false;
        PointerDelta = _hadPointer && (frame.PointerHeld || frame.PointerReleased) && !frame.PointerPressed
            ? frame.Pointer - _lastPointer
            : Vector2.Zero;
        _lastPointer = frame.Pointer;
        _hadPointer = true;
    }

    public InputFrame Current => _now;
}
