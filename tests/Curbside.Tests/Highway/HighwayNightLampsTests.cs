/*
 * Checks what traffic carries in the dark and in the wet. Each test opens a road by its index,
 * lets it run for two seconds so vehicles are out, gathers them from the scene and measures the
 * mesh of a named child object, or makes sure that it is missing where the road does not call for
 * it.
 */
using Curbside.Kits.Traffic;
using Curbside.Runtime.Rendering;

namespace Curbside.Tests.Highway;

public class HighwayNightLampsTests
{
    [Theory]
    // build index: day, night
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void At_night_every_vehicle_wears_lamp_glows_wide_enough_to_see_from_far_off(int road, bool night)
    {
        var s = new HighwaySession(road);
        s.Host.StepSeconds(2f);
        var traffic = new List<TrafficVehicle>();
        s.Scene.FindComponents(traffic);
        // Without this, a road with no vehicles would pass, since the loop below would check
        // nothing.
        Assert.NotEmpty(traffic);
        foreach (var v in traffic)
        {
            var glow = v.GameObject.Find("Glow")?.GetComponent<MeshRenderer>();
            if (!night) { Assert.Null(glow); continue; }
            Assert.NotNull(glow);
            // a lamp alone is a few centimetres, under a pixel at 150 m; its glow spans most of the vehicle's back
            Assert.True(glow!.Mesh!.BoundsSize.X >= v.Width - 0.6f, $"{v.Name}: {glow.Mesh.BoundsSize.X:0.00} m across");
            Assert.True(glow.Mesh.BoundsSize.Y >= 0.3f);
        }
    }
}

public class HighwaySprayTests
{
    [Theory]
    [InlineData(5, false)] // day
    [InlineData(7, true)]  // rain
    public void In_rain_every_vehicle_throws_spray_behind_its_wheels(int road, bool rain)
    {
        var s = new HighwaySession(road);
        s.Host.StepSeconds(2f);
        var traffic = new List<TrafficVehicle>();
        s.Scene.FindComponents(traffic);
        Assert.NotEmpty(traffic);
        foreach (var v in traffic)
        {
            var spray = v.GameObject.Find("Spray")?.GetComponent<MeshRenderer>();
            Assert.Equal(rain, spray != null);
            // A vehicle's back is towards +Z, so the mesh must reach more than 2 m past half its
            // length.
            if (spray != null) Assert.True(spray.Mesh!.BoundsMax.Z > v.Length * 0.5f + 2f, "the spray trails behind");
        }
    }
}
