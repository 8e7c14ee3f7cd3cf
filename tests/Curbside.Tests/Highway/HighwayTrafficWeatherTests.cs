using Curbside.Kits.Traffic;
using Curbside.Runtime.Rendering;

namespace Curbside.Tests.Highway;

/// <summary>What the weather hangs on the traffic: lamp glows at night, spray in rain, neither by day.</summary>
public class HighwayTrafficWeatherTests
{
    /// <summary>The traffic two seconds into a run on a road, each with its part of that name (or null).</summary>
    private static List<(TrafficVehicle Vehicle, MeshRenderer? Part)> TrafficWith(int road, string part)
    {
        var s = new HighwaySession(road);
        s.Host.StepSeconds(2f);
        var traffic = new List<TrafficVehicle>();
        s.Scene.FindComponents(traffic);
        Assert.NotEmpty(traffic);
        return traffic.Select(v => (v, v.GameObject.Find(part)?.GetComponent<MeshRenderer>())).ToList();
    }

    [Theory]
    // build index: day, night
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void At_night_every_vehicle_wears_lamp_glows_wide_enough_to_see_from_far_off(int road, bool night)
    {
        foreach (var (v, glow) in TrafficWith(road, "Glow"))
        {
            Assert.Equal(night, glow != null);
            if (glow == null) continue;
            // a lamp alone is a few centimetres, under a pixel at 150 m; its glow spans most of the vehicle's back
            Assert.True(glow.Mesh!.BoundsSize.X >= v.Width - 0.6f, $"{v.Name}: {glow.Mesh.BoundsSize.X:0.00} m across");
            Assert.True(glow.Mesh.BoundsSize.Y >= 0.3f);
        }
    }

    [Theory]
    [InlineData(5, false)] // day
    [InlineData(7, true)]  // rain
    public void In_rain_every_vehicle_throws_spray_behind_its_wheels(int road, bool rain)
    {
        foreach (var (v, spray) in TrafficWith(road, "Spray"))
        {
            Assert.Equal(rain, spray != null);
            if (spray != null) Assert.True(spray.Mesh!.BoundsMax.Z > v.Length * 0.5f + 2f, "the spray trails behind");
        }
    }
}
