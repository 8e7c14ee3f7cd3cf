/*
 * Checks that HitFeedback answers a crash with a short camera shake and lost health with a red
 * flash. It is never told of either: the tests only drive the car into a wall or lower the bar's
 * fill, step frames and read its state.
 */
using System.Numerics;
using Curbside.Game.Driving;
using Curbside.Kits.Cameras;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Input;
using Curbside.Runtime.Rendering;

namespace Curbside.Tests.Level;

public class HitFeedbackTests
{
    [Fact]
    public void A_knock_into_a_shop_front_jolts_the_view()
    {
        var s = new LevelSession(0);
        s.StartDriving();
        s.Host.StepSeconds(1f);
        var car = s.Controller.ActiveVehicle!;
        // in the lane beside the first block, nose to its shop fronts
        car.Transform.SetPositionAndRotation(new Vector3(-1.75f, 0, -20f), Transform.FromHeading(270f));
        s.Host.Step(2);
        var felt = s.Scene.FindComponent<HitFeedback>()!;
        var shake = Camera.Main(s.Host.Runtime)!.GetComponent<CameraShake>()!;
        // Collisions counted so far, so that only a new one proves the crash.
        var hits = car.GetComponent<CarController>()!.CollisionCount;
        s.Host.SetKey(Key.W, true);
        // Stops at the first jolt, or after 4 s if none comes. The extra frame that follows gives
        // the camera shake time to start.
        for (var f = 0; f < 60 * 4 && felt.Jolts == 0; f++) s.Host.Step();
        s.Host.Step();
        Assert.True(car.GetComponent<CarController>()!.CollisionCount > hits, "the car hit the shop front");
        Assert.Equal(1, felt.Jolts);
        Assert.True(shake.Shaking, "the view jolts");
        Assert.InRange(shake.Duration, 0.1f, 0.5f);
        // a bomb's blast afterwards shakes as long as ever
        s.Controller.ShakeCamera();
        Assert.Equal(DrivingController.BlastShakeSeconds, shake.Duration);
    }

    [Fact]
    public void Health_lost_flashes_the_health_bar_red_for_half_a_second()
    {
        // the roadworks level keeps a health bar
        var s = new LevelSession(12);
        s.StartDriving();
        s.Host.StepSeconds(1f);
        var felt = s.Scene.FindComponent<HitFeedback>()!;
        var bar = felt.Health!;
        var colour = bar.Color;
        Assert.False(felt.Flashing);
        // what a hurdle's knock does to the bar
        bar.FillAmount -= 0.1f;
        // The drop in the fill is noticed from one frame to the next, so the flash needs a step
        // before it shows.
        s.Host.Step(2);
        Assert.True(felt.Flashing);
        Assert.True(bar.Color.R > 200 && bar.Color.G < 150, $"health bar colour {bar.Color}");
        s.Host.StepSeconds(HitFeedback.FlashSeconds + 0.1f);
        Assert.False(felt.Flashing);
        // The bar must return to the colour it had before, not to a fixed one.
        Assert.Equal(colour, bar.Color);
    }
}
