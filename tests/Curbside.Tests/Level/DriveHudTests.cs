/*
 * Plays a level with simulated keys and checks the driving display: the speed readout, the reverse
 * sign, the popups' positions and the memory used per frame. Each test opens its own LevelSession
 * and calls StartDriving before it looks at the display. Interface objects are found by their
 * scene names, so renaming one breaks these tests. Positions come from ComputeRect, where Y grows
 * downwards.
 */
using System.Numerics;
using Curbside.Game.Driving;
using Curbside.Kits.Vehicles;
using Curbside.Runtime.Input;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Level;

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other, which keeps the
/// allocation measurement below apart from the others that share this name.
/// </summary>
[Collection(Curbside.Tests.Support.AllocationCollection.Name)]
public class DriveHudTests
{
    [Fact]
    public void The_speedometer_shows_the_driven_speed_in_whole_km_h()
    {
        var s = new LevelSession(2);
        s.StartDriving();
        var text = s.Scene.Find("SpeedTxt")!.GetComponent<UiText>()!;
        Assert.True(s.Shown("Speedometer"));
        Assert.Equal("0", text.Text);
        s.Host.SetKey(Key.W, true);
        s.Host.StepSeconds(2f);
        var car = VehicleKit.For(s.Scene).CurrentVehicle!;
        Assert.True(car.SpeedKmh > 10f);
        // The text must match the car's speed of the same frame, rounded to the nearest whole
        // number: 12.6 km/h reads 13, not 12.
        Assert.Equal(((int)MathF.Round(car.SpeedKmh)).ToString(), text.Text);
        Assert.Equal("km/h", s.Scene.Find("SpeedUnit")!.GetComponent<UiText>()!.Text);
        Assert.False(s.Shown("ReverseGear"));

        // stopped, S let go and pressed again: backwards, with the R beside the speed
        s.Host.SetKey(Key.W, false);
        // Holding S brings the car to rest, and it takes a second press to go backwards. The few
        // frames with the key up are what make the next one count as a new press.
        s.Host.SetKey(Key.S, true);
        s.Host.StepSeconds(4f);
        s.Host.SetKey(Key.S, false);
        s.Host.Step(5);
        s.Host.SetKey(Key.S, true);
        s.Host.StepSeconds(1f);
        Assert.True(car.IsReversing);
        Assert.True(s.Shown("ReverseGear"));
        Assert.Equal("R", s.Scene.Find("ReverseGear")!.GetComponent<UiText>()!.Text);
        Assert.NotEqual("0", text.Text);
        s.Host.SetKey(Key.S, false);
        s.Host.SetKey(Key.W, true);
        s.Host.StepSeconds(1f);
        Assert.False(s.Shown("ReverseGear"));
    }

    [Fact]
    public void Driving_with_the_speedometer_and_the_fading_controls_allocates_nothing()
    {
        var s = new LevelSession(2);
        s.StartDriving();
        s.Host.SetKey(Key.W, true); // the speed changes every frame and the pedals fade out
        s.Host.Step(400); // through the start gates (they open once)
        var input = s.Host.Runtime.Input.Current;
        var frames = new List<string>();
        // The list is cleared at the start of each call, so after a repeated call it describes the
        // last one alone, and a warm-up allocation is not held against the display.
        Curbside.Tests.Support.Steady.Bytes(() =>
        {
            frames.Clear();
            for (var i = 0; i < 120; i++)
            {
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                // Calls the runtime directly with a prepared input, so the host's own work is not
                // measured. Clearing KeysPressed leaves W held without reporting a fresh press in
                // each frame. The message is built after the difference is taken, so it does not
                // count itself.
                s.Host.Runtime.Frame(1f / 60f, input with { KeysPressed = 0 });
                var d = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (d != 0) frames.Add($"frame {i}: {d} bytes");
            }
            return frames.Count;
        });
        Assert.True(frames.Count == 0, string.Join(" ", frames));
    }

    [Theory]
    [InlineData("CoinParticle")]
    [InlineData("GiftParticle")]
    [InlineData("StarParticle")]
    [InlineData("wellDonePartice")]
    [InlineData("CongratParticle")]
    public void A_popup_stands_clear_of_the_goal_line_all_through_its_rise(string name)
    {
        var s = new LevelSession(2);
        s.StartDriving();
        var goal = s.Scene.Find("GoalBar")!.GetComponent<UiElement>()!.ComputeRect();
        var pop = s.Scene.Find(name)!;
        pop.SetActive(true);
        var text = pop.GetComponent<UiText>()!;
        // The popup switches itself off when its time is up, and that ends the loop. Until then
        // its top edge must stay at or below the goal line's bottom edge in each frame.
        while (pop.ActiveSelf)
        {
            var r = text.ComputeRect();
            Assert.True(r.Y >= goal.Y + goal.H, $"{name} at {r.Y} reaches into the goal line ending at {goal.Y + goal.H}");
            s.Host.Step();
        }
    }

    [Theory]
    [InlineData("CoinParticle", "GiftParticle")] // a coin, and a gift a few metres on
    [InlineData("GiftParticle", "CoinParticle")]
    [InlineData("StarParticle", "SpellParticle0")]
    [InlineData("CoinParticle", "CongratParticle")]
    public void A_popup_shown_while_another_still_rises_does_not_cover_it(string first, string second)
    {
        var s = new LevelSession(2);
        s.StartDriving();
        var a = s.Scene.Find(first)!;
        var b = s.Scene.Find(second)!;
        a.SetActive(true);
        // Twenty frames let the first popup get partway up before the second appears, the moment
        // at which a shared path would make them collide.
        s.Host.Step(20);
        b.SetActive(true);
        var frames = 0;
        while (a.ActiveSelf && b.ActiveSelf)
        {
            s.Host.Step();
            frames++;
            var ra = a.GetComponent<UiText>()!.ComputeRect();
            var rb = b.GetComponent<UiText>()!.ComputeRect();
            // Two rectangles overlap when their ranges cross in both Y and X. The comparisons are
            // strict, so popups that merely touch are allowed.
            var overlap = ra.Y < rb.Y + rb.H && rb.Y < ra.Y + ra.H && ra.X < rb.X + rb.W && rb.X < ra.X + ra.W;
            Assert.False(overlap, $"frame {frames}: {first} at y {ra.Y}..{ra.Y + ra.H} and {second} at y {rb.Y}..{rb.Y + rb.H}");
        }
        // Without this the loop could end after a few frames and the test would pass with hardly a
        // comparison made.
        Assert.True(frames > 30, "both were shown together");

        // once the first has gone, the next one takes the top row again
        s.Host.StepSeconds(3f);
        // The limit is the top row plus the full rise and one unit of slack, so a popup still
        // pushed to a lower row than that fails.
        var home = a.GetComponent<UiText>()!;
        a.SetActive(true);
        s.Host.Step();
        Assert.True(home.ComputeRect().Y < DriveHud.PopTop + Curbside.Kits.Behaviours.Flash.Rise + 1f, $"{first} at {home.ComputeRect().Y}");
    }
}
