using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Input;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Kits.Vehicles;

/// <summary>
/// The on-screen driving controls (the group the game calls AllControlls) and the keyboard and gamepad
/// beside them. They drive the kit's current vehicle only while the group is shown and the vehicle
/// is controllable; hiding the group lets go of every input.
/// </summary>
public sealed class DrivingControls : Component
{
    public const string GroupName = "AllControlls";
    /// <summary>Steering wheel turn (degrees) that gives full lock.</summary>
    public const float WheelLockDeg = 135f;

    private bool _gas, _brake, _left, _right, _handbrakeButton, _hornButton, _wheelHeld;
    private bool _hornOn, _hadFocus = true;
    private float _wheelDeg;
    private KeySteering _keys;
    private CarController? _guideOf;
    private Roads.RouteGuide? _guide;
    private bool _easing;
    private VehicleKitScene? _kit;

    public CarController? Vehicle { get; set; }
    /// <summary>
    /// An assigned Vehicle wins until its object is destroyed; after that the kit's current vehicle
    /// is used. The result can be null, so callers check it.
    /// </summary>
    public CarController? Driven => Vehicle is { GameObject.IsDestroyed: false } v ? v : (_kit ??= VehicleKit.For(Scene)).CurrentVehicle;

    public UiButton Accelerate { get; private set; } = null!;
    public UiButton BrakePedal { get; private set; } = null!;
    public UiButton SteerLeft { get; private set; } = null!;
    public UiButton SteerRight { get; private set; } = null!;
    public UiButton Wheel { get; private set; } = null!;
    public UiButton HandbrakeButton { get; private set; } = null!;
    public UiButton Horn { get; private set; } = null!;
    public UiButton Reset { get; private set; } = null!;
    public UiButton Pause { get; private set; } = null!;
    public GameObject ButtonSteering { get; private set; } = null!;
    public GameObject WheelSteering { get; private set; } = null!;

    /// <summary>The wheel image's turn in degrees (positive clockwise); springs back when let go.</summary>
    public float WheelAngleDeg => _wheelDeg;
    /// <summary>
    /// At 0.9, full lock takes a drag of 135 / 0.9 = 150 pixels.
    /// </summary>
    public float WheelDegPerPixel { get; set; } = 0.9f;
    /// <summary>
    /// Degrees per second: from full lock the wheel is back at centre in 135 / 540 = 0.25 s.
    /// </summary>
    public float WheelSpringBack { get; set; } = 540f;

    public event Action? HornPressed;
    public event Action? HornReleased;
    public event Action? PausePressed;
    public event Action? ResetPressed;
    /// <summary>Press and release of the handbrake (its button, Space or the pad), once per edge.</summary>
    public event Action? HandbrakePressed;
    public event Action? HandbrakeReleased;
    /// <summary>What the reset button and R do when the game gives it; otherwise the kit frees the vehicle itself.</summary>
    public Action? ResetAction { get; set; }
    private bool _handbrakeOn;

    /// <summary>Builds the controls group on its own canvas; it picks the layout from the kit's control type.</summary>
    public static DrivingControls Create(Scene scene, int sortOrder = 10)
    {
        var go = scene.CreateObject(GroupName);
        go.AddComponent<UiCanvas>().SortOrder = sortOrder;
        var c = go.AddComponent<DrivingControls>();
        c.Build();
        // Added after Build because its Awake hangs key hints on the pause, horn, handbrake and
        // reset buttons, which must exist by then.
        go.AddComponent<ControlsDisplay>();
        return c;
    }

    private void Build()
    {
        var root = GameObject;
        Accelerate = Hold(root, "Accelerate", "pedal-gas", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(120, 190),
            v => _gas = v);
        BrakePedal = Hold(root, "Brake", "pedal-brake", new Vector2(1, 1), new Vector2(-180, -40), new Vector2(130, 130),
            v => _brake = v);
        HandbrakeButton = Hold(root, "Handbrake", "handbrake", new Vector2(1, 1), new Vector2(-180, -190), new Vector2(130, 90),
            v => _handbrakeButton = v);
        Horn = Hold(root, "Horn", "horn", new Vector2(1, 1), new Vector2(-40, -250), new Vector2(110, 100), SetHornButton);

        ButtonSteering = Scene.CreateObject("ButtonSteering", root);
        SteerLeft = Hold(ButtonSteering, "SteerLeft", "arrow-left", new Vector2(0, 1), new Vector2(40, -40), new Vector2(150, 150),
            v => _left = v);
        SteerRight = Hold(ButtonSteering, "SteerRight", "arrow-right", new Vector2(0, 1), new Vector2(210, -40), new Vector2(150, 150),
            v => _right = v);

        WheelSteering = Scene.CreateObject("WheelSteering", root);
        Wheel = Hold(WheelSteering, "SteeringWheel", "wheel", new Vector2(0, 1), new Vector2(40, -40), new Vector2(260, 260),
            v => _wheelHeld = v);
        Wheel.CornerRadius = 130;

        // top centre: clear of the banners in both top corners
        Reset = Button(root, "Reset", "reset", new Vector2(0.5f, 0), new Vector2(-56, 16), new Vector2(96, 80));
        Reset.Bind(ResetVehicle);
        Pause = Button(root, "Pause", "pause", new Vector2(0.5f, 0), new Vector2(56, 16), new Vector2(96, 80));
        Pause.Bind(PauseGame);
        ApplyControlType();
    }

    private UiButton Button(GameObject parent, string name, string icon, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var b = Scene.CreateObject(name, parent).AddComponent<UiButton>();
        b.Anchor = anchor;
        // The pivot equals the anchor, so the offset runs between matching corners: anchor (1, 1)
        // with offset (-40, -40) leaves a 40-unit gap to the right and bottom edges.
        b.Pivot = new Vector2(anchor.X, anchor.Y);
        b.Offset = offset;
        b.Size = size;
        b.Icon = icon;
        b.Color = new Color32(30, 34, 46, 150);
        return b;
    }

    private UiButton Hold(GameObject parent, string name, string icon, Vector2 anchor, Vector2 offset, Vector2 size, Action<bool> set)
    {
        var b = Button(parent, name, icon, anchor, offset, size);
        b.OnPress = () => set(true);
        b.OnRelease = () => set(false);
        return b;
    }

    /// <summary>Shows the steering of the kit's control type: buttons (0, 1) or the wheel (2, 3).</summary>
    public void ApplyControlType()
    {
        var type = VehicleKit.GetControlType(Runtime);
        var wheel = type >= VehicleKitSettings.SteeringWheel;
        ButtonSteering.SetActive(!wheel);
        WheelSteering.SetActive(wheel);
    }

    public void ResetVehicle()
    {
        var car = Driven;
        // Without a controllable car nothing happens at all, and ResetPressed is not raised
        // either.
        if (car == null || !car.Controllable) return;
        if (ResetAction != null) ResetAction();
        else
        {
            (_kit ??= VehicleKit.For(Scene)).Free(car);
            // The lift leaves the car in the air at rest; its controller's own gravity then brings
            // it down to y = 0.
            car.ResetUpright(2f);
        }
        ResetPressed?.Invoke();
    }

    public void PauseGame() => PausePressed?.Invoke();

    private void SetHornButton(bool down) => _hornButton = down;

    protected override void OnEnable() => ApplyControlType();

    protected override void OnDisable()
    {
        _gas = _brake = _left = _right = _handbrakeButton = _hornButton = _wheelHeld = false;
        _keys.Reset();
        _wheelDeg = 0;
        SetHorn(false);
        SetHandbrake(false);
        var car = Driven;
        if (car != null && !AutopilotDriving(car)) car.ReleaseInputs();
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        var dt = Time.UnscaledDeltaTime;
        var car = Driven;

        // a player who switched to another window is not driving
        var focused = Runtime.Platform.WindowFocused;
        if (_hadFocus && !focused && car is { Controllable: true }) PauseGame();
        _hadFocus = focused;

        SetHorn(_hornButton || input.ActionHeld(GameAction.Horn));
        // Escape (and the pad's B) is the back key everywhere, so it pauses whatever Pause is bound to
        if (input.BackPressed || input.ActionPressed(GameAction.Pause))
        {
            input.ConsumeKey(Key.Escape);
            input.ConsumeAction(GameAction.Pause);
            PauseGame();
        }
        if (input.ActionPressed(GameAction.Reset)) ResetVehicle();

        // wheel: one-finger horizontal drag while held, springs back when let go
        if (_wheelHeld && input.PointerHeld) _wheelDeg = Math.Clamp(_wheelDeg + input.PointerDelta.X * WheelDegPerPixel, -WheelLockDeg, WheelLockDeg);
        else _wheelDeg = MoveTowards(_wheelDeg, 0, WheelSpringBack * dt);

        var pad = input.GamepadConnected;
        var throttle = _gas || input.ActionHeld(GameAction.Accelerate) ? 1f : 0f;
        var brake = _brake || input.ActionHeld(GameAction.Brake) ? 1f : 0f;
        if (pad)
        {
            throttle = Math.Max(throttle, input.TriggerThrottle);
            brake = Math.Max(brake, input.TriggerBrake);
        }

        var left = _left || input.ActionHeld(GameAction.SteerLeft);
        var right = _right || input.ActionHeld(GameAction.SteerRight);
        var target = (right ? 1f : 0f) - (left ? 1f : 0f);
        var steer = _keys.Step(target, dt);
        var digital = true;
        if (WheelSteering.ActiveSelf && (_wheelHeld || _wheelDeg != 0)) { steer = _wheelDeg / WheelLockDeg; digital = false; }
        if (pad && MathF.Abs(input.Stick.X) > 0.12f) { steer = input.Stick.X; digital = false; }

        if (car == null) return;
        if (AutopilotDriving(car))
        {
            car.DigitalSteering = false; // the driver steers by degrees, not by keys
            return;
        }
        if (!car.Controllable)
        {
            car.ReleaseInputs();
            return;
        }
        // the steering help works on the keys and buttons only; a stick or the wheel steers as it is held
        var assist = SteeringAssist.Level(Runtime);
        if (digital && assist == SteeringAssist.Strong)
        {
            if (_guideOf != car) (_guideOf, _guide) = (car, car.GetComponent<Roads.RouteGuide>());
            SteeringAssist.Ease(car, _guide, ref steer, ref throttle, ref brake, ref _easing);
        }
        car.Throttle = throttle;
        car.Brake = brake;
        car.Steer = steer;
        car.DigitalSteering = digital && assist != SteeringAssist.Off;
        car.Handbrake = _handbrakeButton || input.ActionHeld(GameAction.Handbrake);
        SetHandbrake(car.Handbrake);
    }

    private void SetHandbrake(bool on)
    {
        // Update calls this every frame; only a change gets past here, giving one event per press
        // or release.
        if (on == _handbrakeOn) return;
        _handbrakeOn = on;
        if (on) HandbrakePressed?.Invoke();
        else HandbrakeReleased?.Invoke();
    }

    private void SetHorn(bool on)
    {
        if (on == _hornOn) return;
        _hornOn = on;
        if (on) HornPressed?.Invoke();
        else HornReleased?.Invoke();
    }

    /// <summary>
    /// An autopilot that is disabled or has no route does not count, and the player keeps the car.
    /// </summary>
    private static bool AutopilotDriving(CarController car) =>
        car.GetComponent<Autopilot>() is { IsActiveAndEnabled: true, HasRoute: true };

    /// <summary>
    /// Stops exactly on the target instead of overshooting, which the comparisons with 0 in Update
    /// depend on.
    /// </summary>
    private static float MoveTowards(float v, float target, float by) =>
        v < target ? Math.Min(target, v + by) : Math.Max(target, v - by);
}
