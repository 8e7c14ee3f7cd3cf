using System.Numerics;

namespace Curbside.Runtime.Input;

public enum Key
{
    None, Escape, Enter, Space, W, A, S, D, H, C, P, R, Up, Down, Left, Right, F11, F12, Tab, Backspace,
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

public enum PadButton { A, B, X, Y, Start, Back, LeftBumper, RightBumper }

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

    public bool KeyHeld(Key k) => (_now.KeysHeld & (1UL << (int)k)) != 0 || KeyPressed(k);
    public bool KeyPressed(Key k) => (_now.KeysPressed & (1UL << (int)k)) != 0;
    public bool PadPressed(PadButton b) => (_now.PadButtonsPressed & (1UL << (int)b)) != 0;
    public bool PadHeld(PadButton b) => (_now.PadButtonsHeld & (1UL << (int)b)) != 0;
    /// <summary>The pad was the last thing pressed or pushed (its buttons or stick), not a key.</summary>
    public bool PadLastUsed { get; private set; }

    /// <summary>Keys the game has consumed this frame (so a back press closes one dialog, not two).</summary>
    public void ConsumeKey(Key k)
    {
        _now.KeysPressed &= ~(1UL << (int)k);
        if (k == Key.Escape) _now.PadButtonsPressed &= ~(1UL << (int)PadButton.B);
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
