/*
 * Checks the on-screen driving controls together with the keyboard and gamepad, from raw input to
 * the values that reach the car. The host plays scripted keys, pointer holds and stick positions
 * while it is stepped, the controls pass them to the current vehicle, and the tests read the car's
 * inputs, speed or events. The second class checks the display that fades the pedals and labels
 * the buttons when keys or a pad take over. A timed hold is only played out by later steps, so the
 * numbers of steps decide whether a button is still down.
 */
using System.Numerics;
using Curbside.Kits.Vehicles;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Input;
using Curbside.Runtime.UI;
using Curbside.Tests.Support;

namespace Curbside.Tests.Kits;

public class DrivingControlsTests
{
    private static (GameHost Host, CarController Car, DrivingControls Controls) World(int controlType = 0)
    {
        CarController car = null!;
        DrivingControls controls = null!;
        var host = TestWorld.Host(s =>
        {
            // The control type is stored before the controls are created, so that they are built
            // for the wanted layout.
            s.Runtime.Global<VehicleKitSettings>().ControlType = controlType;
            TestTrack.Ground(s);
            car = TestTrack.Vehicle(s, TestTrack.Taxi);
            VehicleKit.For(s).CurrentVehicle = car;
            controls = DrivingControls.Create(s);
        });
        host.Step();
        return (host, car, controls);
    }

    [Fact]
    public void Keyboard_drives_only_while_the_group_is_shown()
    {
        var (host, car, controls) = World();
        host.SetKey(Key.W, true);
        host.Step(60);
        Assert.True(car.SpeedKmh > 10f);

        controls.GameObject.SetActive(false);
        // W is still down here, so a throttle of zero shows that hiding the group releases the
        // input instead of leaving the last value on the car.
        host.Step(2);
        Assert.Equal(0f, car.Throttle);
        host.SetKey(Key.W, false);
        host.SetKey(Key.S, true);
        // Twenty seconds let the car coast to rest with S held. If the key still got through, it
        // would then begin to reverse.
        host.Step(60 * 20);
        Assert.Equal(0f, car.SpeedKmh, 1);
        Assert.False(car.IsReversing, "a hidden group's brake key must not reverse");

        host.SetKey(Key.S, false);
        host.SetKey(Key.W, true);
        host.Step(60);
        Assert.Equal(0f, car.SpeedKmh, 1);
        controls.GameObject.SetActive(true);
        // W has been down all along, so the car pulls away without a new key press.
        host.Step(60);
        Assert.True(car.SpeedKmh > 10f);
    }

    [Fact]
    public void Taking_control_away_stops_every_input()
    {
        var (host, car, _) = World();
        host.SetKey(Key.W, true);
        host.SetKey(Key.D, true);
        host.Step(60);
        VehicleKit.SetControllable(host.Scene!, false);
        // Both keys stay held for the six seconds, yet throttle and steering must read zero while
        // the car rolls out.
        host.Step(60 * 6);
        Assert.Equal(0f, car.SpeedKmh, 1);
        Assert.Equal(0f, car.Throttle);
        Assert.Equal(0f, car.Steer);
        VehicleKit.SetControllable(host.Scene!, true);
        host.Step(60);
        Assert.True(car.SpeedKmh > 5f);
    }

    [Fact]
    public void Pedal_and_steering_buttons_work_with_the_mouse()
    {
        var (host, car, c) = World();
        host.Hold(c.Accelerate, 90);
        // Frame 60 of a 90-frame hold, so the pedal is still down; the 40 frames after that go
        // past its end.
        host.Step(60);
        Assert.True(c.Accelerate.Pressed);
        Assert.Equal(1f, car.Throttle);
        host.Step(40);
        Assert.False(c.Accelerate.Pressed);
        Assert.Equal(0f, car.Throttle);
        Assert.True(car.SpeedKmh > 10f);

        host.Hold(c.SteerRight, 60);
        // Six frames in, the steering is only part of the way; after 36 it is at full lock, and
        // after 96 the button has been let go and it is back at exactly zero.
        host.Step(6);
        Assert.InRange(car.Steer, 0.2f, 0.5f); // a ramp, not a jump
        host.Step(30);
        Assert.Equal(1f, car.Steer);
        host.Step(60);
        Assert.Equal(0f, car.Steer);

        host.Hold(c.BrakePedal, 30);
        host.Step(10);
        Assert.Equal(1f, car.Brake);
        host.Hold(c.HandbrakeButton, 10);
        host.Step(5);
        Assert.True(car.Handbrake);
        host.Step(10);
        Assert.False(car.Handbrake);
    }

    [Fact]
    public void Steering_wheel_turns_with_a_drag_and_springs_back()
    {
        var (host, car, c) = World(VehicleKitSettings.SteeringWheel);
        // The wheel layout replaces the arrow buttons, so only one way of steering is on screen.
        Assert.False(c.SteerLeft.IsActiveAndEnabled);
        Assert.True(c.Wheel.IsActiveAndEnabled);
        var centre = c.Wheel.ComputeRect().Center;
        host.PointerDown(centre);
        host.Step();
        // Drags 80 pixels to the right in ten moves with a frame for each, so the wheel sees a
        // steady motion and not one jump.
        for (var i = 1; i <= 10; i++) { host.PointerMove(centre + new Vector2(8 * i, 0)); host.Step(); }
        Assert.True(c.WheelAngleDeg > 50f);
        Assert.InRange(car.Steer, 0.4f, 1f);
        host.PointerUp();
        // Half a second after release the wheel must be back at exactly zero, not merely near it.
        host.Step(30);
        Assert.Equal(0f, c.WheelAngleDeg);
        Assert.Equal(0f, car.Steer);
    }

    [Fact]
    public void Horn_pause_and_reset_raise_their_events()
    {
        var (host, car, c) = World();
        var log = new List<string>();
        c.HornPressed += () => log.Add("horn on");
        c.HornReleased += () => log.Add("horn off");
        c.PausePressed += () => log.Add("pause");
        c.ResetPressed += () => log.Add("reset");
        host.Hold(c.Horn, 10);
        // Steps past the 10-frame hold, so the release is logged before the H key sounds the horn
        // again; the order of the list depends on it.
        host.Step(20);
        host.PressKey(Key.H, 5);
        host.Step(10);
        host.Click(c.Pause);
        host.Step();
        host.Click(c.Reset);
        host.Step();
        Assert.Equal(new[] { "horn on", "horn off", "horn on", "horn off", "pause", "reset" }, log);
        // The reset button lifts the car about 2 m as well as raising its event, so right
        // afterwards it is still in the air.
        Assert.True(car.Transform.Position.Y > 1.5f);
        host.Step(90);
        Assert.True(car.Grounded);
    }

    [Fact]
    public void Gamepad_stick_steers_and_triggers_drive()
    {
        var (host, car, _) = World();
        // A stick at -0.5 means half left, and the 0.8 on the first trigger goes to the throttle.
        // Both must reach the car unscaled.
        for (var i = 0; i < 60; i++) { host.SetStick(new Vector2(-0.5f, 0), 0.8f, 0); host.Step(); }
        Assert.Equal(-0.5f, car.Steer, 3);
        Assert.Equal(0.8f, car.Throttle, 3);
        Assert.True(car.SpeedKmh > 5f);
    }

    [Theory]
    [InlineData(VehicleKitSettings.TouchButtons)]
    [InlineData(VehicleKitSettings.SteeringWheel)]
    public void Every_button_is_on_screen_and_clear_of_the_top_banners(int type)
    {
        var (host, _, c) = World(type);
        // Two areas of 320 by 56, each 8 pixels from its side of the 1280-wide screen: 952 + 320 =
        // 1272.
        var banners = new[] { new UiRect(8, 8, 320, 56), new UiRect(952, 8, 320, 56) };
        var buttons = new List<UiButton>();
        c.GameObject.GetComponentsInChildren(buttons);
        // Makes sure the loop has something to check, since an empty list would pass it.
        Assert.True(buttons.Count >= 7);
        foreach (var b in buttons)
        {
            var r = b.ComputeRect();
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= 1280 && r.Y + r.H <= 720, b.Name);
            // Two rectangles overlap when they do so on both axes. The comparisons are strict, so
            // edges that merely touch are allowed.
            foreach (var banner in banners)
                Assert.False(r.X < banner.X + banner.W && banner.X < r.X + r.W && r.Y < banner.Y + banner.H && banner.Y < r.Y + r.H,
                    $"{b.Name} overlaps a banner");
            Assert.False(string.IsNullOrEmpty(b.Icon));
        }
        host.Step();
    }
}

/// <summary>
/// Checks how the controls change their look with the device last used for driving.
/// </summary>
public class ControlsDisplayTests
{
    private static (Curbside.Runtime.Hosting.GameHost Host, DrivingControls Controls, ControlsDisplay Display) World()
    {
        DrivingControls controls = null!;
        var host = TestWorld.Host(s =>
        {
            TestTrack.Ground(s);
            VehicleKit.For(s).CurrentVehicle = TestTrack.Vehicle(s, TestTrack.Taxi);
            controls = DrivingControls.Create(s);
        });
        host.Step();
        return (host, controls, controls.GetComponent<ControlsDisplay>()!);
    }

    /// <summary>
    /// Two keyboard and two pad inputs, a steering or driving one and a button for each device, to
    /// show that any of them is enough to switch the display.
    /// </summary>
    public enum Hand { KeyW, KeySpace, PadStick, PadA }

    [Theory]
    [InlineData(Hand.KeyW, "Esc", "Space")]
    [InlineData(Hand.KeySpace, "Esc", "Space")]
    [InlineData(Hand.PadStick, "Start", "A")]
    [InlineData(Hand.PadA, "Start", "A")]
    public void Keys_or_a_pad_fade_the_pedals_and_arrows_and_label_the_buttons_and_a_tap_brings_them_back(Hand hand, string pause, string handbrake)
    {
        var (host, controls, display) = World();
        Assert.Equal(1f, controls.Accelerate.Alpha);
        // The first child of a button carries its key hint and is inactive while the pointer is
        // the device in use.
        Assert.False(controls.Pause.GameObject.GetChild(0).ActiveSelf); // no hints while the mouse drives
        switch (hand)
        {
            case Hand.KeyW: host.PressKey(Key.W, 20); break;
            case Hand.KeySpace: host.PressKey(Key.Space); break;
            case Hand.PadStick: host.SetStick(new Vector2(0.8f, 0), 0, 0); break;
            case Hand.PadA: host.PressPad(PadButton.A); break;
        }
        // Waits for the whole fade and three frames more, so the alpha is read at its end value.
        host.StepSeconds(ControlsDisplay.FadeSeconds + 0.05f);
        Assert.NotEqual(DriveDevice.Touch, display.Device);
        foreach (var b in new[] { controls.Accelerate, controls.BrakePedal, controls.SteerLeft, controls.SteerRight, controls.Wheel })
            Assert.Equal(ControlsDisplay.FadedAlpha, b.Alpha, 3);
        Assert.Equal(1f, controls.Pause.Alpha); // the buttons that keys also work stay
        Assert.Equal(pause, Hint(controls.Pause));
        Assert.Equal(handbrake, Hint(controls.HandbrakeButton));
        // Lets go of the stick, which would otherwise go on counting as pad input against the tap
        // that follows.
        host.SetStick(Vector2.Zero, 0, 0);

        // a faded pedal still answers a tap, and the mouse brings the controls back
        host.Hold(controls.Accelerate, 40);
        // Two frames are enough for full throttle, long before the pedal has faded back in, so the
        // alpha does not affect whether it responds.
        host.Step(2);
        Assert.Equal(1f, VehicleKit.For(host.Scene!).CurrentVehicle!.Throttle);
        host.StepSeconds(ControlsDisplay.FadeSeconds + 0.05f);
        Assert.Equal(DriveDevice.Touch, display.Device);
        Assert.Equal(1f, controls.Accelerate.Alpha);
        Assert.False(controls.Pause.GameObject.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void A_key_pressed_while_the_controls_were_away_and_still_held_fades_them_when_they_come_back()
    {
        var (host, controls, display) = World();
        controls.GameObject.SetActive(false); // a dialog has them away, as the objective does
        host.PressKey(Key.W);
        host.SetKey(Key.W, true);
        // The moment of the key press passes while the group is hidden. Once it is shown again
        // only the held state is left, and the display must go by that.
        host.Step(3);
        controls.GameObject.SetActive(true);
        host.StepSeconds(ControlsDisplay.FadeSeconds + 0.05f);
        Assert.Equal(DriveDevice.Keyboard, display.Device);
        Assert.Equal(ControlsDisplay.FadedAlpha, controls.Accelerate.Alpha, 3);

        // the mouse on a pedal while the key is still down keeps the pedals in sight
        host.Hold(controls.Accelerate, 40);
        // Two devices are active at once here, and the pointer on a pedal has to win over the key
        // that is still held.
        host.StepSeconds(ControlsDisplay.FadeSeconds + 0.05f);
        Assert.Equal(DriveDevice.Touch, display.Device);
        Assert.Equal(1f, controls.Accelerate.Alpha);
        host.SetKey(Key.W, false);
    }

    /// <summary>
    /// Reads the text of the button's first child; a button without that child or its text
    /// component fails the test with an exception.
    /// </summary>
    private static string Hint(UiButton b) => b.GameObject.GetChild(0).GetComponent<UiText>()!.Text;
}
