/*
 * Turns raylib's mouse, keyboard and gamepad state into one InputFrame per game frame. Sample runs
 * after an event poll and stores short-lived edges in an InputLatch. Read takes held buttons and
 * axes live, then empties the latch into the frame, so several polls may precede one Read without
 * losing a press. KeyMap and PadMap tie raylib's codes to the game's, and both methods use them.
 */
using System.Numerics;
using Curbside.Runtime.Input;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// Keeps what happened between two game frames: raylib reports a press only until its next event
/// poll, so presses and releases are latched after every poll and handed over once.
/// </summary>
internal sealed class InputLatch
{
    /// <summary>
    /// One bit per enum value. C# masks a ulong shift count to six bits, so values must stay below
    /// 64: 64 would land on bit 0.
    /// </summary>
    private ulong _keysPressed, _padPressed;
    private bool _pointerPressed, _pointerReleased;
    private bool _lastPointerDown;

    public void Key(Key k) => _keysPressed |= 1UL << (int)k;
    public void Pad(PadButton b) => _padPressed |= 1UL << (int)b;

    /// <summary>The pointer's state after a poll; edges seen by raylib are added too.</summary>
    public void Pointer(bool down, bool pressedEdge, bool releasedEdge)
    {
        // The level is compared with the last poll as well, so a change still counts when raylib
        // reports no edge. A quick click can set both flags in one frame.
        if (pressedEdge || down && !_lastPointerDown) _pointerPressed = true;
        if (releasedEdge || !down && _lastPointerDown) _pointerReleased = true;
        _lastPointerDown = down;
    }

    /// <summary>Fills the frame's edges and forgets them.</summary>
    public void TakeInto(ref InputFrame f)
    {
        // Key and pad bits are merged into what the frame already holds, while the pointer flags
        // overwrite it.
        f.KeysPressed |= _keysPressed;
        f.PadButtonsPressed |= _padPressed;
        f.PointerPressed = _pointerPressed;
        f.PointerReleased = _pointerReleased;
        _keysPressed = 0;
        _padPressed = 0;
        _pointerPressed = false;
        _pointerReleased = false;
    }
}

/// <summary>Reads mouse, keyboard and the first gamepad from raylib into the game's input frame.</summary>
internal sealed class InputReader
{
    private static readonly (KeyboardKey Raylib, Key Game)[] KeyMap = BuildKeyMap();

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
            (KeyboardKey.LeftControl, Key.Ctrl), (KeyboardKey.RightControl, Key.Ctrl),
        };
        // Letters are looked up by name, so Key needs members called A to Z; a missing one would
        // throw while the class initialises.
        for (var c = 'A'; c <= 'Z'; c++) map.Add((KeyboardKey.A + (c - 'A'), Enum.Parse<Key>(c.ToString())));
        for (var d = 0; d <= 9; d++) map.Add((KeyboardKey.Zero + d, Key.D0 + d));
        // F11 and F12 count from Key.F11 instead of Key.F1, so Key need not number F11 right after
        // F10: f = 11 gives F11 + 1.
        for (var f = 0; f < 12; f++) map.Add((KeyboardKey.F1 + f, f < 10 ? Key.F1 + f : Key.F11 + (f - 10)));
        return map.ToArray();
    }

    private static readonly (GamepadButton Raylib, PadButton Game)[] PadMap =
    {
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftTrigger1, PadButton.LeftBumper), (GamepadButton.RightTrigger1, PadButton.RightBumper),
    };

    private readonly InputLatch _latch = new();
    /// <summary>
    /// Kept between frames, because a trigger's rest position may have been seen long before the
    /// current read.
    /// </summary>
    private bool _leftTriggerSeen, _rightTriggerSeen;

    /// <summary>After each raylib event poll: remember the edges it saw.</summary>
    public void Sample()
    {
        for (var i = 0; i < KeyMap.Length; i++)
            if (Raylib.IsKeyPressed(KeyMap[i].Raylib)) _latch.Key(KeyMap[i].Game);
        // the queue also holds keys pressed and released within one poll
        for (var n = 0; n < 16; n++)
        {
            // Zero means the queue is empty. A key also found by the loop above just sets the same
            // bit again.
            var k = Raylib.GetKeyPressed();
            if (k == 0) break;
            var g = Map((KeyboardKey)k);
            if (g != Key.None) _latch.Key(g);
        }
        _latch.Pointer(Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        if (Raylib.IsGamepadAvailable(0))
            for (var i = 0; i < PadMap.Length; i++)
                if (Raylib.IsGamepadButtonPressed(0, PadMap[i].Raylib)) _latch.Pad(PadMap[i].Game);
    }

    public static Key Map(KeyboardKey k)
    {
        for (var i = 0; i < KeyMap.Length; i++) if (KeyMap[i].Raylib == k) return KeyMap[i].Game;
        return Key.None;
    }

    public InputFrame Read(Letterbox lb)
    {
        var f = new InputFrame
        {
            Pointer = lb.ToCanvas(Raylib.GetMousePosition()),
            PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left),
        };
        // Left and right Shift share one game key, so the bit stays set while either is down.
        for (var i = 0; i < KeyMap.Length; i++)
            if (Raylib.IsKeyDown(KeyMap[i].Raylib)) f.KeysHeld |= 1UL << (int)KeyMap[i].Game;
        if (Raylib.IsGamepadAvailable(0))
        {
            f.GamepadConnected = true;
            // Y is negated so that pushing the stick up gives a positive value.
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            f.Stick = DeadZone(stick, 0.15f);
            f.Throttle = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger), ref _rightTriggerSeen);
            f.Brake = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger), ref _leftTriggerSeen);
            for (var i = 0; i < PadMap.Length; i++)
                if (Raylib.IsGamepadButtonDown(0, PadMap[i].Raylib)) f.PadButtonsHeld |= 1UL << (int)PadMap[i].Game;
        }
        // This empties the latch, so a second Read without a new Sample would report no presses.
        _latch.TakeInto(ref f);
        return f;
    }

    public static Vector2 DeadZone(Vector2 v, float dead)
    {
        var len = v.Length();
        // With a non-negative dead zone this also catches length zero, which would otherwise
        // divide by zero below.
        if (len <= dead || float.IsNaN(len)) return Vector2.Zero;
        // Rescales so movement starts from zero at the zone's edge: with 0.15, a length of 0.575
        // gives 0.425 / 0.85 = 0.5. Corners longer than 1 are capped.
        var scaled = MathF.Min((len - dead) / (1 - dead), 1);
        return v / len * scaled;
    }

    /// <summary>Triggers rest at -1 and press to 1; some pads read 0 until first touched, so wait to see the rest position.</summary>
    public static float Trigger(float axis, ref bool seenRest)
    {
        if (float.IsNaN(axis)) return 0;
        if (axis < -0.5f) seenRest = true;
        if (!seenRest) return 0;
        // Maps -1..1 to 0..1. An axis of -0.94 gives 0.03, which counts as rest.
        var t = (axis + 1) / 2;
        return t < 0.04f ? 0 : Math.Clamp(t, 0, 1);
    }
}
