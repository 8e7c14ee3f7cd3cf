/*
 * Covers what the player collects and what runs out: pickup scores and sounds, the fuel tank and
 * the spell effects, all in a real bus level through BusSession. The second class tests
 * ParkingScript in a small world of its own, holding just a car, a trigger bay, two cameras and a
 * fill image. There the car is moved by setting its position, and the host is stepped so that the
 * trigger notices.
 */
using Curbside.Game.Bus;
using Curbside.Game.Content.Pickups;
using Curbside.Game.Level;
using Curbside.Game.Taxi;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Physics;
using Curbside.Runtime.UI;
using Curbside.Tests.Support;

namespace Curbside.Tests.Bus;

[LongRunning]
public class GetPointsTests
{
    private static readonly AudioClip Collect = new("Collect", new float[16]);

    /// <summary>
    /// Spawns the pickup right where the bus stands, so no driving is needed; three steps give the
    /// contact time to be handled. The returned object may already be destroyed or inactive.
    /// </summary>
    private static GameObject Drop(BusSession s, string tag)
    {
        var at = s.Level.Controller.ActiveVehicle!.Transform.Position;
        var thing = PickupArt.Spawn(s.Scene, s.Scene.CreateObject("TestPickups"), tag, at);
        s.Level.Host.Step(3);
        return thing;
    }

    /// <summary>
    /// Columns are the score added, the plays of the collect sound, and whether the object is
    /// destroyed or merely switched off.
    /// </summary>
    [Theory]
    [InlineData(PickupArt.Coin, 10, 0, false)]
    [InlineData(PickupArt.Gift, 10, 1, false)]
    [InlineData(PickupArt.GreenDiamond, 10, 1, false)]
    [InlineData(PickupArt.Star, 10, 1, false)]
    [InlineData(PickupArt.Prop, 10, 0, false)]
    [InlineData(PickupArt.Health, 0, 1, false)]
    [InlineData(PickupArt.Time, 0, 1, true)]
    [InlineData(PickupArt.Fuel, 0, 0, false)]
    public void A_pickup_scores_sounds_and_goes_by_its_row(string tag, int score, int sounds, bool destroyed)
    {
        var s = new BusSession(2);
        s.StartDriving();
        s.Bus.CollectSound = Collect;
        var thing = Drop(s, tag);
        Assert.Equal(score, s.Bus.Score);
        // The score is kept in two places, and a pickup must raise both by the same amount.
        Assert.Equal(score, Points.instance!.Score);
        Assert.Equal(sounds, s.Level.Host.Runtime.Audio.Recorder.Count("Collect"));
        Assert.Equal(destroyed, thing.IsDestroyed);
        // Whatever the row, the pickup must be gone: destroyed, or left inactive.
        Assert.False(thing.ActiveSelf && !thing.IsDestroyed);
    }

    [Fact]
    public void The_fourth_level_s_tank_drains_once_over_100_seconds_and_fails_the_level_just_after_it_is_empty()
    {
        var s = new BusSession(3);
        s.StartDriving();
        var fuel = s.Bus.fuelRefillImg!;
        s.Level.Host.StepSeconds(50f);
        // Half of the 100 seconds leaves half a tank.
        Assert.InRange(fuel.FillAmount, 0.48f, 0.52f); // one handler drains it, not two
        Assert.True(s.Level.Shown("FuelBar"));
        s.Level.Host.StepUntil(() => fuel.FillAmount == 0f, 60);
        Assert.True(s.Level.Shown("OutofFuel"));
        // The empty tank shows its message first and the level ends a moment later, so Ended must
        // still be null here and set within the next 0.15 seconds.
        Assert.Null(s.Level.Controller.Ended);
        s.Level.Host.StepSeconds(0.15f);
        Assert.Equal(Curbside.Game.Core.ResultOutcome.LevelFailed, s.Level.Controller.Ended);
    }

    [Fact]
    public void Three_spell_pickups_show_effects_0_1_2_and_the_fourth_shows_0_again()
    {
        var s = new BusSession(2);
        s.StartDriving();
        var shown = new List<int>();
        for (var k = 0; k < 4; k++)
        {
            Drop(s, PickupArt.Prop);
            // Gives the index of the first active effect, or -1 when none shows; the pattern also
            // skips null entries.
            shown.Add(s.Bus.SpellParticle.FindIndex(e => e is { ActiveSelf: true }));
            // The wait lets the effect go out. If effect 0 were still active at the second pickup,
            // FindIndex would return 0 again and hide effect 1.
            s.Level.Host.StepSeconds(1.6f);
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, shown);
    }
}

public class ParkingScriptTests
{
    /// <summary>
    /// Holds the objects a test touches; Build fills every field, which is why they can start as
    /// null!.
    /// </summary>
    private sealed class Bay
    {
        public GameHost Host = null!;
        public GameObject Car = null!, Zone = null!, ChaseCam = null!, ParkingCam = null!;
        public ParkingScript Parking = null!;
        public GamePlayScript Level = null!;
        public UiImage Fill = null!;
    }

    /// <summary>
    /// Wires a level, a bay and a car that starts 50 metres from the bay, so no test begins inside
    /// the trigger.
    /// </summary>
    private static Bay Build()
    {
        var b = new Bay();
        b.Host = TestWorld.Host(s =>
        {
            var level = b.Level = s.CreateObject("GamePlayScript").AddComponent<GamePlayScript>();
            b.ChaseCam = s.CreateObject("CarCamera");
            b.ParkingCam = s.CreateObject("ParkingCam");
            b.ParkingCam.SetActive(false);
            level.CarCamera = b.ChaseCam;
            level.ParkingCam = b.ParkingCam;
            var ui = s.CreateObject("Canvas");
            ui.AddComponent<UiCanvas>();
            b.Fill = s.CreateObject("BayFill", ui).AddComponent<UiImage>();
            b.Fill.FillAmount = 0f;
            b.Fill.GameObject.SetActive(false);
            b.Zone = s.CreateObject("Bay");
            b.Zone.Tag = "parking";
            b.Zone.Transform.Position = new System.Numerics.Vector3(0, 0, -50);
            var box = b.Zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // Centred on z -50 and 8 long, the bay reaches from z -54 to -46; the car at z 0 is
            // well clear.
            box.Size = new System.Numerics.Vector3(4, 3, 8);
            b.Car = s.CreateObject("Car");
            var body = b.Car.AddComponent<Rigidbody>();
            body.UseGravity = false; // it stands where it is put
            b.Car.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(2, 1.5f, 4.5f);
            b.Parking = b.Car.AddComponent<ParkingScript>();
            b.Parking.parkingImage = b.Fill;
            level.ActiveVehicle = b.Car;
        }, Curbside.Runtime.Prefs.PrefsStore.InMemory());
        b.Host.Step();
        return b;
    }

    /// <summary>
    /// Jumps the car along z, then runs two steps so that entering or leaving the trigger is
    /// handled before the test looks.
    /// </summary>
    private static void MoveTo(Bay b, float z)
    {
        b.Car.Transform.Position = new System.Numerics.Vector3(0, 0, z);
        b.Host.Step(2);
    }

    [Fact]
    public void A_bay_fills_over_a_second_resets_on_leaving_and_is_taken_once()
    {
        var b = Build();
        MoveTo(b, -50);
        Assert.True(b.Fill.GameObject.ActiveSelf);
        Assert.False(b.ChaseCam.ActiveSelf);
        // Short of the full second, so the bay is left partly filled and leaving has something to
        // reset.
        b.Host.StepSeconds(0.7f);
        Assert.InRange(b.Fill.FillAmount, 0.65f, 0.75f);
        MoveTo(b, 0);
        Assert.Equal(0f, b.Fill.FillAmount);
        Assert.False(b.Fill.GameObject.ActiveSelf);

        MoveTo(b, -50);
        b.Host.StepSeconds(1.1f);
        Assert.True(b.Parking.Taken);
        Assert.True(b.ParkingCam.ActiveSelf);
        Assert.True(b.Car.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(0f, b.Fill.FillAmount);

        // taken for good: another visit shows the ring and hides the chase view, but nothing fills
        b.Level.Release(Curbside.Game.Driving.HoldReason.Parked);
        MoveTo(b, 0);
        // Switched on by hand, so that finding it off after the next visit proves the visit hid
        // it.
        b.ChaseCam.SetActive(true);
        MoveTo(b, -50);
        Assert.True(b.Fill.GameObject.ActiveSelf);
        Assert.False(b.ChaseCam.ActiveSelf);
        // Longer than a whole fill takes, so a bay that could be taken twice would show it here.
        b.Host.StepSeconds(1.5f);
        Assert.Equal(0f, b.Fill.FillAmount);
    }
}
