/*
 * Puts the city bus at a measured offset, heading and speed around the first level's pick-up stop,
 * then reads back the goal line's text and the name of the bay's mesh. Every row goes through a
 * fresh BusSession: start driving, let a second pass, move the bus, step three frames, compare.
 * The bus is placed and not driven, so a row's numbers fix the situation the hint has to judge.
 */
using System.Numerics;
using Curbside.Game.Bus;
using Curbside.Runtime.Rendering;
using Xform = Curbside.Runtime.Transform;

namespace Curbside.Tests.Bus;

public class BayHintTests
{
    [Theory]
    // where the bus is from the bay's middle (metres along the lane, metres out from the kerb), its heading off the
    // kerb's, its speed: what the goal line says and whether the bay lights
    [InlineData(0f, 0f, 0f, 4f, BayHint.StopHereText, true)]
    [InlineData(5f, 0.8f, 0f, 2f, BayHint.StopHereText, true)]
    [InlineData(0f, 3.5f, 0f, 0f, BayHint.WrongLaneText, false)]
    [InlineData(-4f, 3.5f, 5f, 3f, BayHint.WrongLaneText, false)]
    [InlineData(0f, 0f, 40f, 3f, BayHint.WrongHeadingText, true)]
    [InlineData(-30f, 0f, 0f, 40f, BayHint.TooFastText, false)]
    [InlineData(-30f, 0f, 0f, 15f, "Bus stop at Stadium", false)]
    [InlineData(-120f, 0f, 0f, 40f, "Bus stop at Stadium", false)]
    public void Near_a_stop_the_goal_line_says_what_is_wrong_and_the_bay_lights_when_the_bus_is_over_it(
        float along, float out_, float turned, float kmh, string goal, bool lit)
    {
        var s = new BusSession(0);
        s.StartDriving();
        s.Level.Host.StepSeconds(1f);
        var zone = s.Stop("PickStop");
        var heading = s.Record("PickStop").Target!.Transform.Heading;
        var bus = s.Level.Controller.ActiveVehicle!.Transform;
        // KerbSide is subtracted, so a positive out_ moves the bus away from the kerb, into the
        // road.
        var p = zone.Transform.Position + Xform.HeadingToDirection(heading) * along - BusStops.KerbSide(heading) * out_;
        var h = Xform.NormalizeHeading(heading + turned);
        bus.SetPositionAndRotation(new Vector3(p.X, bus.Position.Y, p.Z), Xform.FromHeading(h));
        // Rows give km/h but the body takes metres per second, so 40 becomes about 11.1.
        s.Body.Velocity = Xform.HeadingToDirection(h) * (kmh / 3.6f);
        s.Level.Host.Step(3);

        var guide = s.Scene.FindComponent<BusGuide>()!;
        Assert.Equal(goal, guide.Goal!.Text);
        var bay = zone.Transform.Parent!.GameObject.Children.First(c => c.Name == "Bay").GetComponent<MeshRenderer>()!;
        Assert.Equal(lit, bay.Mesh!.Name == "BusBayLit");
    }
}
