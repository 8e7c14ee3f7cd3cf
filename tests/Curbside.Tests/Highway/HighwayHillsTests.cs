/*
 * Checks the hilly endless road against a level copy of the same layout, against the cars that
 * drive it and against the pieces it is laid in. The first two tests use only the layout's
 * arithmetic, sampled along the road. The other two start a session, let a driver steer it for
 * some distance and then compare what is in the world with the layout. SurfaceUnder gives the
 * ground height they measure against, and distances along the road are in metres from its start.
 */
using System.Numerics;
using Curbside.Game.Highway;
using Curbside.Kits.Highway;
using Curbside.Runtime.Rendering;

namespace Curbside.Tests.Highway;

/// <summary>The endless road over its hills: its shape, the pieces it is laid in, and everything that drives on it.</summary>
public class HighwayHillsTests
{
    private static readonly HighwayLayout Hilly = HighwayLayout.Default;
    /// <summary>
    /// Differs from Hilly in Rise alone, so any other difference between the two comes from the
    /// hills.
    /// </summary>
    private static readonly HighwayLayout Level = HighwayLayout.Default with { Rise = 0 };

    [Fact]
    public void A_layout_without_rise_is_the_level_road_and_the_hills_only_lift_it()
    {
        // Begins behind the start to cover negative distances. The uneven step keeps the samples
        // from falling on the same spot of each stretch.
        for (var s = -200f; s < 20000f; s += 7.3f)
        {
            var c = HighwayCourse.Centre(s);
            // The course is a plane curve whose Y becomes -Z in the world. Behind the start the
            // road is straight: s = -200 lies at Z = 200.
            var flat = s <= 0 ? new Vector3(0, 0, -s) : new Vector3(c.X, 0, -c.Y);
            Assert.Equal(flat, Level.CentreAt(s));
            Assert.Equal(0f, Level.GradeAt(s));
            var lift = Hilly.CentreAt(s) - Level.CentreAt(s);
            Assert.Equal(0f, lift.X);
            Assert.Equal(0f, lift.Z);
            Assert.Equal(Hilly.HeightAt(s), lift.Y);
            // across the road nothing changes: what is worked out in the road's plane stays level
            Assert.Equal(Level.RightAt(s), Hilly.RightAt(s));
            Assert.Equal(0f, Hilly.ForwardAt(s).Y);
            // At turns road coordinates into a world point and AlongOf turns it back. Equal
            // results on both roads mean the height does not disturb the way back.
            Assert.Equal(Level.AlongOf(Level.At(s, 5f)), Hilly.AlongOf(Hilly.At(s, 5f)));
            Assert.Equal(Level.LateralOf(Level.At(s, 5f)), Hilly.LateralOf(Hilly.At(s, 5f)));
        }
    }

    [Fact]
    public void The_hills_are_long_and_gentle_start_after_the_level_stretch_and_never_dip_under_the_plain()
    {
        float highest = 0, steepest = 0, sharpest = 0;
        var last = 0f;
        for (var k = -4; k < 400; k++)
        {
            var a = k * HighwayRise.Knot;
            // Read 1 m past the knot, since the slope changes at the knot itself.
            var grade = Hilly.GradeAt(a + 1f);
            if (a < HighwayRise.Start) Assert.Equal(0f, Hilly.HeightAt(a + 10f));
            Assert.True(Hilly.HeightAt(a) >= 0, $"under the plain at {a} m");
            // the knots sit on the smooth swells however far the run goes
            Assert.InRange(Hilly.HeightAt(a) - HighwayRise.Curve(a), -0.001f, 0.001f);
            // the surface is straight from one knot to the next
            Assert.Equal((Hilly.HeightAt(a) + Hilly.HeightAt(a + HighwayRise.Knot)) * 0.5f, Hilly.HeightAt(a + HighwayRise.Knot * 0.5f), 3);
            highest = MathF.Max(highest, Hilly.HeightAt(a));
            steepest = MathF.Max(steepest, MathF.Abs(grade));
            // Change of slope per metre is the curvature, and its inverse the radius. From 0.010
            // to 0.020 over 50 m gives 0.0002, a radius of 5000 m.
            sharpest = MathF.Max(sharpest, MathF.Abs(grade - last) / HighwayRise.Knot);
            last = grade;
        }
        Assert.InRange(highest, 6f, 12f);
        Assert.InRange(steepest, 0.02f, 0.035f);
        // no crest tighter than a 4 km radius: at 200 km/h that asks less than a tenth of g to stay on the road
        Assert.True(sharpest < 1f / 4000f, $"a crest of {1 / sharpest:0} m radius");
        // Speed squared times curvature is the acceleration needed to follow the crest. 200 km/h
        // is 55.6 m/s, so at 1/4000 it is about 0.77 m/s², under the limit of 0.98.
        Assert.True(MathF.Pow(200f / 3.6f, 2) * sharpest < 0.1f * 9.81f);
    }

    [Fact]
    public void A_run_over_the_hills_keeps_the_car_on_the_asphalt_the_camera_above_it_and_the_traffic_on_its_lanes()
    {
        var s = new HighwaySession();
        var layout = s.Kit.Layout;
        var car = s.Player.Car!;
        // The end time is far beyond what the loop can reach, so the loop's own limits decide when
        // the drive stops.
        var driver = new HighwayDriver(s.Host) { EndAfterSeconds = 1e6f };
        float worst = 0, climbed = 0, low = float.MaxValue, high = float.MinValue;
        // over the first crest, down into the dip after it and up the next climb
        for (var f = 0; f < 60 * 120 && s.Player.Along < 1700f; f++)
        {
            // The driver acts before the host steps, so the step runs with its latest input.
            driver.Step();
            s.Host.Step();
            Assert.False(s.Player.Dead, $"the driver crashed at {s.Player.Along:0} m");
            var p = car.Transform.Position;
            var ground = layout.SurfaceUnder(p.X, p.Z);
            worst = MathF.Max(worst, MathF.Abs(p.Y - ground));
            Assert.True(car.Grounded, $"off the road at {s.Player.Along:0} m: {p.Y:0.000} over {ground:0.000}");
            climbed = MathF.Max(climbed, p.Y);
            low = MathF.Min(low, car.Grade);
            high = MathF.Max(high, car.Grade);

            var cam = Camera.Main(s.Host.Runtime)!.Transform;
            var c = cam.Position;
            Assert.True(c.Y - layout.SurfaceUnder(c.X, c.Z) >= HighwayCarCamera.Clearance - 0.01f, $"the camera sank to the road at {s.Player.Along:0} m");
            // and it still looks at the car
            var toCar = Vector3.Normalize(p + Vector3.UnitY - c);
            // The angle between the view and a point 1 m above the car's origin must stay under 20
            // degrees, a dot product above 0.94.
            Assert.True(Vector3.Dot(toCar, cam.Forward) > MathF.Cos(20f * MathF.PI / 180f), $"the car is out of view at {s.Player.Along:0} m");
        }
        // The loop also ends when its 7200 steps run out, so a slow or stuck car has to be caught
        // here.
        Assert.True(s.Player.Along >= 1700f, $"only {s.Player.Along:0} m driven");
        Assert.True(worst < 0.02f, $"the car was {worst:0.000} m off the road's surface");
        // Proves the drive went both up and down; on a flat stretch the checks above would pass
        // without testing the hills.
        Assert.True(climbed > 5f && low < -0.02f && high > 0.02f, $"no hills driven: up to {climbed:0.0} m, grades {low:0.000} to {high:0.000}");

        // every vehicle sits on its lane's asphalt, nose along the slope it drives
        var traffic = s.Kit.Traffic!.Active;
        Assert.NotEmpty(traffic);
        foreach (var v in traffic)
        {
            var f = v.Follower;
            var p = v.Transform.Position;
            Assert.True(Vector3.Distance(layout.At(f.Along, f.Lateral), p) < 0.001f);
            Assert.True(MathF.Abs(p.Y - layout.SurfaceUnder(p.X, p.Z)) < 0.02f, $"a {v.Kind} {p.Y - layout.SurfaceUnder(p.X, p.Z):0.000} m off the road");
            var nose = v.Transform.Forward;
            // Height gained per metre of ground covered, the same measure as the layout's grade.
            var rise = nose.Y / new Vector2(nose.X, nose.Z).Length();
            // Direction turns the sign for vehicles driving against the run: on a grade of 0.03, a
            // Direction of -1 needs a nose slope of -0.03.
            Assert.Equal(layout.GradeAt(f.Along) * f.Direction, rise, 3);
        }
    }

    [Fact]
    public void The_pieces_of_road_meet_end_to_end_on_the_hills_and_lie_where_the_cars_find_the_ground()
    {
        var s = new HighwaySession();
        var layout = s.Kit.Layout;
        var road = s.Kit.Road!;
        var driver = new HighwayDriver(s.Host) { EndAfterSeconds = 1e6f };
        for (var f = 0; f < 60 * 90 && s.Player.Along < 900f; f++)
        {
            driver.Step();
            s.Host.Step();
        }
        var pieces = 0;
        var sloped = 0;
        foreach (var go in road.GameObject.Children)
        {
            if (!go.Name.StartsWith("RoadSegment")) continue;
            var t = go.Transform;
            // Recovers the piece's nominal start from its position. With 50 m pieces, a measured
            // 149.98 becomes 150, and the next check holds the piece to that point within 1 mm.
            var a0 = MathF.Round(layout.AlongOf(t.Position) / HighwayLayout.SegmentLength) * HighwayLayout.SegmentLength;
            Assert.True(Vector3.Distance(layout.CentreAt(a0), t.Position) < 0.001f);
            // its far end is the next piece's start
            var end = t.TransformPoint(new Vector3(0, 0, -HighwayLayout.SegmentLength));
            // The check above ties each piece's start to the layout, so an end that meets the
            // layout one length on also meets the next piece.
            Assert.True(Vector3.Distance(layout.CentreAt(a0 + HighwayLayout.SegmentLength), end) < 0.002f, $"a gap of {Vector3.Distance(layout.CentreAt(a0 + 50), end):0.000} m at {a0 + 50} m");
            // its asphalt, barriers and verges are the ground a car drives on
            foreach (var lateral in new[] { -HighwayLayout.Default.BarrierOffset, 0f, 5.6f, 60f })
                for (var z = 0f; z <= HighwayLayout.SegmentLength; z += 12.5f)
                {
                    // The piece runs along its own -Z, so z metres in is -z here.
                    var p = t.TransformPoint(new Vector3(lateral, 0, -z));
                    Assert.True(MathF.Abs(p.Y - layout.SurfaceUnder(p.X, p.Z)) < 0.02f, $"the piece at {a0} m is {p.Y - layout.SurfaceUnder(p.X, p.Z):0.000} m off the ground at {lateral} m across, {z} m in");
                }
            // level across the road
            Assert.Equal(0f, t.TransformDirection(Vector3.UnitX).Y, 4);
            pieces++;
            // Read 1 m in, clear of the joint where the slope may change; over 0.5% counts as
            // sloped.
            if (MathF.Abs(layout.GradeAt(a0 + 1)) > 0.005f) sloped++;
        }
        // Shows that the name filter above found as many pieces as the road reports, so none went
        // unchecked.
        Assert.Equal(road.SegmentCount, pieces);
        // Without some sloped pieces the checks would have passed on level road alone.
        Assert.True(sloped > 3, $"only {sloped} pieces on a slope");
    }
}
