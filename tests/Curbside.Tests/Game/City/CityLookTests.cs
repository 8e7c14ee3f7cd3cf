using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Tests.Support;

namespace Curbside.Tests.Game.City;

public class CityLookTests
{
    private static float Area(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a / 2;
    }

    [Theory]
    // sun, box width (x), depth (z), height; the outline's corners and area
    [InlineData(0f, -1f, 0f, 10f, 6f, 20f, 4, 60f)] // overhead: the footprint itself
    [InlineData(-1f, -1f, 0f, 10f, 6f, 20f, 4, 180f)] // along x: stretched by the height
    [InlineData(-0.5f, -1f, -0.25f, 10f, 6f, 20f, 6, 60f + 10f * 6f + 5f * 10f)] // slanting: a hexagon
    [InlineData(0.5f, -1f, 0.25f, 10f, 6f, 20f, 6, 60f + 10f * 6f + 5f * 10f)] // the other way round
    public void A_building_s_shadow_is_its_footprint_swept_along_the_sun(float sx, float sy, float sz, float w, float d, float h, int corners, float area)
    {
        Span<Vector2> hull = stackalloc Vector2[10];
        var half = new Vector2(w, d) / 2;
        int n = BuildingShadows.Outline(-half, half, h, new Vector3(sx, sy, sz), hull);
        Assert.Equal(corners, n);
        // counter-clockwise in x and z, so the fan that reverses it faces up
        Assert.Equal(area, Area(hull[..n]), 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_wall_reads_only_its_own_column_of_the_facade_atlas(int column)
    {
        var c = new FacadeColumn(column, 0.2f, 0.8f, 0.2f, 0.8f);
        for (int bays = 1; bays <= 4; bays++)
        {
            var (u0, u1) = FacadeAtlas.URange(c, bays);
            float texel = 1f / (FacadeAtlas.Columns * FacadeAtlas.ColumnPixels);
            // half a texel in from the neighbours, so bilinear reads never take their colour
            Assert.True(u0 >= column / (float)FacadeAtlas.Columns + texel * 0.49f);
            Assert.True(u1 <= (column + 1) / (float)FacadeAtlas.Columns - texel * 0.49f);
            Assert.Equal(bays / 4f / FacadeAtlas.Columns, u1 - u0 + texel, 4);
        }
    }

    [Fact]
    public void The_station_hotel_hospital_mall_and_cinema_each_have_a_taxi_rank_sign_by_their_side_of_the_street()
    {
        GameObject root = null!;
        var host = TestWorld.Host(s => root = CityBuilder.Build(s, null));
        host.Step();
        var colliders = new List<Curbside.Runtime.Physics.BoxCollider>();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        var signs = colliders.Where(c => c.GameObject.Name == "RankSign").Select(c => c.Transform.Position).ToList();
        var map = CityMap.Get(1);
        foreach (var name in new[] { "Central Station", "Grand Hotel", "City Hospital", "Mall", "Cinema" })
        {
            var lm = map.FindLandmark(name)!;
            // behind the kerb on the landmark's side, back from its stop
            Assert.Contains(signs, p => Vector3.Distance(p with { Y = 0 }, lm.KerbEdge with { Y = 0 }) is > 8f and < 20f
                && Vector3.Dot(p - lm.KerbEdge, lm.KerbEdge - lm.StopPoint) > 0f);
        }
        Assert.Equal(5, signs.Count);
    }

    [Theory]
    // each level up adds what a player sees: Medium the balconies, roof plant and copings, High more lit windows and
    // the buildings' shadows
    [InlineData("Details", 0)]
    [InlineData("DetailsFiner", 1)]
    [InlineData("Windows", 0)]
    [InlineData("WindowsMore", 2)]
    [InlineData("Shadows", 2)]
    public void Each_part_of_the_blocks_waits_for_its_level(string name, int level)
    {
        GameObject root = null!;
        var host = TestWorld.Host(s => root = CityBuilder.Build(s, null));
        host.Step();
        var rs = new List<MeshRenderer>();
        root.GetComponentsInChildren(rs, includeInactive: true);
        // the name and its chunks (Details, Details0, Details1 ...), not a longer name that starts the same
        var mine = rs.Where(r => r.GameObject.Name == name || r.GameObject.Name.StartsWith(name) && char.IsDigit(r.GameObject.Name[name.Length])).ToList();
        Assert.True(mine.Count >= CityMap.Blocks * CityMap.Blocks / 2, $"{name}: {mine.Count} meshes");
        Assert.All(mine, r => Assert.Equal(level, r.MinQuality));
    }

    [Fact]
    public void High_lights_more_windows_at_night_and_lays_the_buildings_shadows_by_day()
    {
        CityLighting lighting = null!;
        var host = TestWorld.Host(s =>
        {
            CityBuilder.Build(s, null);
            CityBuilder.AddSun(s, night: false);
            lighting = s.FindComponent<CityLighting>()!;
        });
        host.Step();
        var rs = new List<MeshRenderer>();
        lighting.GameObject.GetComponentsInChildren(rs, includeInactive: true);
        var more = rs.Where(r => r.GameObject.Name.StartsWith("WindowsMore")).ToList();
        var shadows = rs.Where(r => r.GameObject.Name.StartsWith("Shadows")).ToList();
        var windows = rs.Where(r => r.GameObject.Name.StartsWith("Windows") && !r.GameObject.Name.StartsWith("WindowsMore")).ToList();
        Assert.NotEmpty(more);
        Assert.NotEmpty(shadows);
        Assert.All(more, r => Assert.Equal(2, r.MinQuality));
        Assert.All(shadows, r => Assert.Equal(2, r.MinQuality));
        Assert.All(windows, r => Assert.Equal(0, r.MinQuality));
        Assert.All(shadows, r => Assert.True(r.Enabled));
        Assert.All(more, r => Assert.False(r.Enabled));
        lighting.SetNight(true);
        Assert.All(shadows, r => Assert.False(r.Enabled));
        Assert.All(more, r => Assert.True(r.Enabled));
        // more lit at High: the extra share is a good part of what every level shows
        long Quads(IEnumerable<MeshRenderer> set) => set.Sum(r => (long)r.Mesh!.TriangleCount) / 2;
        Assert.InRange(Quads(more) / (double)Quads(windows), 0.5, 1.2);
    }
}
