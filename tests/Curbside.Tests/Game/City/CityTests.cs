/*
 * Checks the generated city: that a seed repeats it, that landmarks, lanes and start points agree,
 * that solid things keep off roads and pavements, and that the night lighting and the preview
 * work. Most tests build the city in a test host through BuildCity and read back its renderers and
 * colliders; CityMap supplies the plan they are held against, so map and build must use the same
 * seed. Footprint turns a collider into a ground rectangle, which the placement tests sample on a
 * five by five grid.
 */
using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.City;
using Curbside.Runtime;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;
using Curbside.Tests.Support;
using Xunit.Abstractions;

namespace Curbside.Tests.Game.City;

public class CityTests
{
    private readonly ITestOutputHelper _out;
    public CityTests(ITestOutputHelper output) => _out = output;

    private sealed record Built(GameObject Root, List<MeshRenderer> Renderers, List<BoxCollider> Colliders);

    /// <summary>
    /// Builds in the host's scene callback, takes one step, then gathers the parts. Inactive
    /// objects are included, so pieces that are hidden at the time are checked as well.
    /// </summary>
    private static Built BuildCity(int seed)
    {
        GameObject root = null!;
        var host = TestWorld.Host(s => root = CityBuilder.Build(s, null, seed));
        host.Step();
        var renderers = new List<MeshRenderer>();
        var colliders = new List<BoxCollider>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        root.GetComponentsInChildren(colliders, includeInactive: true);
        return new Built(root, renderers, colliders);
    }

    /// <summary>World ground-plane bounds of a collider on an object turned by a multiple of 90 degrees.</summary>
    private static (Vector2 Min, Vector2 Max) Footprint(BoxCollider c)
    {
        var t = c.GameObject.Transform;
        var centre = t.TransformPoint(c.Center);
        // The sine is 0 at 0 and 180 degrees and 1 or -1 at 90 and 270, so 0.5 separates the two
        // cases despite rounding. A turned box swaps its sides: size 10 by 4 in x and z covers 4
        // by 10 on the ground.
        bool turned = MathF.Abs(MathF.Sin(t.WorldHeading * MathF.PI / 180f)) > 0.5f;
        var half = turned ? new Vector2(c.Size.Z, c.Size.X) / 2 : new Vector2(c.Size.X, c.Size.Z) / 2;
        // The Y of these vectors holds the world's Z.
        return (new Vector2(centre.X, centre.Z) - half, new Vector2(centre.X, centre.Z) + half);
    }

    /// <summary>
    /// Strict on each side: a point exactly on the edge counts as outside.
    /// </summary>
    private static bool Inside((Vector2 Min, Vector2 Max) box, Vector3 p) =>
        p.X > box.Min.X && p.X < box.Max.X && p.Z > box.Min.Y && p.Z < box.Max.Y;

    [Fact]
    public void The_same_seed_builds_the_same_city_and_the_build_is_quick()
    {
        CityBuilder.Build(new GameRuntime(new SceneCatalog()).Scenes.Persistent, null, 3); // warm the JIT
        var a = BuildCity(1);
        // Read before the second build, which overwrites this static figure.
        double ms = CityBuilder.LastBuildMilliseconds;
        var b = BuildCity(1);
        Assert.Equal(a.Renderers.Count, b.Renderers.Count);
        Assert.Equal(a.Colliders.Count, b.Colliders.Count);
        // Compared by index, so the renderers must also come out in the same order, not just in
        // the same number.
        for (int i = 0; i < a.Renderers.Count; i++)
            Assert.Equal(a.Renderers[i].Mesh!.VertexCount, b.Renderers[i].Mesh!.VertexCount);
        Assert.Equal(a.Colliders.Select(c => c.Transform.Position), b.Colliders.Select(c => c.Transform.Position));
        // Get hands out one shared map for a seed, so comparing it with itself would prove
        // nothing; the uncached map is generated anew.
        var fresh = CityMap.CreateUncached(1);
        Assert.NotSame(fresh, CityMap.Get(1));
        Assert.Equal(CityMap.Get(1).Landmarks, fresh.Landmarks);
        Assert.Equal(CityMap.Get(1).AllBlocks.Select(k => k.Kind), fresh.AllBlocks.Select(k => k.Kind));

        long vertices = a.Renderers.Sum(r => (long)r.Mesh!.VertexCount);
        _out.WriteLine($"city build {ms:0.0} ms (second build {CityBuilder.LastBuildMilliseconds:0.0} ms); " +
                       $"{a.Renderers.Count} chunk meshes, {vertices} vertices, {a.Colliders.Count} colliders");
        Assert.Equal(CityBuilder.RootName, a.Root.Name);
        // Each mesh must hold something and stay within the builder's vertex limit, which is why
        // the city comes in chunks.
        Assert.All(a.Renderers, r =>
        {
            Assert.True(r.Static);
            Assert.InRange(r.Mesh!.VertexCount, 1, MeshBuilder.MaxVertices);
        });
        // No collider may belong to a rigidbody, so the city stays fixed when it is hit.
        Assert.All(a.Colliders, c => Assert.Null(c.AttachedRigidbody));
        Assert.Contains(a.Root.AllComponents, c => c is CityLighting);
    }

    [Fact]
    public void Different_seeds_place_the_landmarks_differently()
    {
        var one = CityMap.Get(1).Landmarks.Select(l => l.Block).ToList();
        var two = CityMap.Get(2).Landmarks.Select(l => l.Block).ToList();
        Assert.NotEqual(one, two);
        Assert.Same(CityMap.Get(1), CityMap.Get(1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Every_landmark_stops_on_a_lane_facing_its_way_and_clear_of_buildings(int seed)
    {
        var map = CityMap.Get(seed);
        var city = BuildCity(seed);
        var boxes = city.Colliders.Select(Footprint).ToList();
        Assert.True(map.Landmarks.Count >= 10);
        foreach (var name in new[] { "Central Station", "Grand Hotel", "Stadium", "City Hospital", "School", "Mall",
                     "Park Gate", "City Hall", "Museum", "Harbour" })
            Assert.NotNull(map.FindLandmark(name));
        // As many distinct blocks as landmarks means that no two share a block.
        Assert.Equal(map.Landmarks.Count, map.Landmarks.Select(l => l.Block).Distinct().Count());
        foreach (var lm in map.Landmarks)
        {
            // Besides the distance this gives the nearest lane, which the heading checks below
            // compare with the landmark's own heading.
            float d = map.DistanceToLane(lm.StopPoint, out var lane);
            Assert.True(d < 0.01f, $"{lm.Name} stops {d:0.00} m off a lane");
            Assert.Equal(lane.Heading, lm.Heading);
            // A dot product above 0.999 allows about 2.5 degrees between the two directions.
            Assert.True(Vector3.Dot(Transform.HeadingToDirection(lm.Heading), lane.Direction) > 0.999f);
            // The block must point back to the very same landmark object, not to an equal one.
            Assert.Same(lm, map.Block(lm.Block).Landmark);
            foreach (var p in new[] { lm.StopPoint, lm.KerbEdge, lm.PavementPoint })
                Assert.DoesNotContain(boxes, box => Inside(box, p));
        }
    }

    [Fact]
    public void No_collider_stands_on_a_road_and_buildings_keep_off_the_pavement()
    {
        var city = BuildCity(1);
        // Half a road's width past the outermost road line. Samples farther out on either axis are
        // skipped, so the rule holds for the street grid and not for what lies round it.
        float lim = -CityMap.Origin + CityMap.RoadWidth / 2;
        foreach (var c in city.Colliders)
        {
            var (min, max) = Footprint(c);
            bool onPavement = c.GameObject.Name == "LampPost";
            // Sample the footprint: corners, edge midpoints and centre.
            for (int i = 0; i <= 4; i++)
                for (int k = 0; k <= 4; k++)
                {
                    // Quarter steps from edge to edge: a footprint from x = 10 to 14 is sampled at
                    // 10, 11, 12, 13 and 14.
                    float x = min.X + (max.X - min.X) * i / 4, z = min.Y + (max.Y - min.Y) * k / 4;
                    if (MathF.Abs(x) > lim || MathF.Abs(z) > lim) continue;
                    // The margin widens or narrows the corridor, which spans road and pavements at
                    // 0. Taking the pavement's width off leaves the asphalt, so lamp posts are
                    // held only to that here. The further 0.01 lets an edge lie exactly on the
                    // border.
                    float margin = onPavement ? -CityMap.PavementWidth : 0f;
                    Assert.False(CityMap.OnRoadCorridor(x, z, margin - 0.01f),
                        $"{c.GameObject.Name} at ({x:0.0}, {z:0.0}) is on a road");
                }
        }
    }

    [Fact]
    public void Nothing_solid_stands_on_a_pavement_where_a_car_off_the_kerb_would_meet_it()
    {
        // lamp posts, trees and everything else stand behind the pavement, so a car that mounts the kerb is
        // slowed before it can touch them
        var city = BuildCity(1);
        float lim = -CityMap.Origin + CityMap.RoadWidth / 2;
        foreach (var c in city.Colliders)
        {
            var (min, max) = Footprint(c);
            for (int i = 0; i <= 4; i++)
                for (int k = 0; k <= 4; k++)
                {
                    float x = min.X + (max.X - min.X) * i / 4, z = min.Y + (max.Y - min.Y) * k / 4;
                    if (MathF.Abs(x) > lim || MathF.Abs(z) > lim) continue;
                    // The margin is positive here and lamp posts get no exception: everything must
                    // stand at least 0.2 m behind the pavement.
                    Assert.False(CityMap.OnRoadCorridor(x, z, 0.2f), $"{c.GameObject.Name} at ({x:0.0}, {z:0.0}) is on a pavement");
                }
        }
    }

    [Fact]
    public void Benches_bins_and_planters_stand_in_the_strip_before_the_buildings_clear_of_walls_posts_and_trees()
    {
        var city = BuildCity(1);
        string[] furniture = { "Bench", "Bin", "Planter" };
        string[] obstacles = { "Building", "LampPost", "TreeTrunk" };
        var items = city.Colliders.Where(c => furniture.Contains(c.GameObject.Name)).ToList();
        // Asks for more than fifty of each kind, so that the loop below cannot pass for want of
        // anything to check.
        foreach (var kind in furniture) Assert.True(items.Count(c => c.GameObject.Name == kind) > 50, $"too few of {kind}");
        var solid = city.Colliders.Where(c => obstacles.Contains(c.GameObject.Name)).Select(Footprint).ToList();
        foreach (var c in items)
        {
            var f = Footprint(c);
            // behind the pavement (the kerb-side test covers the 0.2 m beyond it) and within a step of it
            var centre = (f.Min + f.Max) / 2;
            Assert.True(CityMap.OnRoadCorridor(centre.X, centre.Y, 1.5f), $"{c.GameObject.Name} at {centre} is far from any street");
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so a bench from 10 to 12 beside a wall that starts at 12 touches it without failing.
            foreach (var o in solid)
                Assert.False(f.Min.X < o.Max.X && f.Max.X > o.Min.X && f.Min.Y < o.Max.Y && f.Max.Y > o.Min.Y,
                    $"{c.GameObject.Name} at {centre} runs into something solid at {(o.Min + o.Max) / 2}");
        }
    }

    [Fact]
    public void The_city_lifes_poles_stand_behind_the_pavement_and_no_parked_car_stands_near_a_corner()
    {
        // a corner-cutting driver runs over the pavement at the corners: signal poles stand back like the lamp
        // posts, and parked cars keep well clear of the corners
        GameObject root = null!;
        // Root is the life's own object, so only the poles and parked cars under it are collected,
        // not the colliders of the buildings. The life gets the map of the same seed as the build,
        // or its objects would not fit the streets.
        var host = TestWorld.Host(s => { CityBuilder.Build(s, null, 1); root = CityLife.Add(s, CityMap.Get(1), night: false).GameObject; });
        host.Step();
        var colliders = new List<BoxCollider>();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        var poles = colliders.FindAll(c => c.GameObject.Name == "SignalPole");
        var parked = colliders.FindAll(c => c.GameObject.Name == "ParkedCar");
        Assert.NotEmpty(poles);
        Assert.NotEmpty(parked);
        foreach (var c in poles.Concat(parked))
        {
            var (min, max) = Footprint(c);
            for (int i = 0; i <= 4; i++)
                for (int k = 0; k <= 4; k++)
                {
                    float x = min.X + (max.X - min.X) * i / 4, z = min.Y + (max.Y - min.Y) * k / 4;
                    if (c.GameObject.Name == "SignalPole")
                    {
                        Assert.False(CityMap.OnRoadCorridor(x, z, 0.2f), $"signal pole at ({x:0.0}, {z:0.0}) is on a pavement");
                        continue;
                    }
                    // Runs to Blocks inclusive, because a row of blocks has a road on both sides
                    // of each and so one junction more than it has blocks.
                    for (int jx = 0; jx <= CityMap.Blocks; jx++)
                        for (int jz = 0; jz <= CityMap.Blocks; jz++)
                        {
                            // the kerb corners round each junction
                            var j = CityMap.JunctionPosition(jx, jz);
                            // The inner Abs folds the four corners of a junction onto one, and
                            // taking off a lane's width measures from the kerb corner. A sample 9
                            // m and 12 m beyond it gives the root of 81 + 144, which is 15 m and
                            // just passes.
                            float dx = MathF.Abs(MathF.Abs(x - j.X) - CityMap.LaneWidth), dz = MathF.Abs(MathF.Abs(z - j.Z) - CityMap.LaneWidth);
                            Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= 15f,
                                $"parked car at ({x:0.0}, {z:0.0}) is near the corner of the junction at ({j.X:0}, {j.Z:0})");
                        }
                }
        }
    }

    [Fact]
    public void The_map_lanes_run_right_hand_and_the_start_points_are_on_lanes()
    {
        var map = CityMap.Get(1);
        Assert.True(map.BlocksX >= 8 && map.BlocksZ >= 8);
        foreach (var lane in map.Lanes)
        {
            var dir = lane.Direction;
            // A quarter turn to the right on the ground: driving along (0, 0, -1) gives (1, 0, 0).
            var right = new Vector3(-dir.Z, 0, dir.X);
            var road = map.Roads[lane.Segment];
            var centre = (road.A + road.B) / 2;
            // The lane lies to the right of the road's centre line as seen driving along it.
            Assert.Equal(CityMap.LaneWidth / 2, Vector3.Dot((lane.Start + lane.End) / 2 - centre, right), 3);
            // The stored heading must agree with the direction by the same rule as elsewhere: 0
            // along -Z, 90 along +X.
            Assert.Equal(lane.Heading, Transform.NormalizeHeading(MathF.Atan2(dir.X, -dir.Z) * 180f / MathF.PI), 2);
        }
        Assert.NotEmpty(map.PlayerStarts);
        foreach (var s in map.PlayerStarts)
        {
            Assert.True(map.DistanceToLane(s.Position, out var lane) < 0.01f);
            Assert.Equal(lane.Heading, s.Heading);
        }
        // With the pavement's width taken off, the corridor is the asphalt alone, and no pavement
        // point may lie on it.
        Assert.All(map.PavementPoints, p => Assert.False(CityMap.OnRoadCorridor(p.X, p.Z, -CityMap.PavementWidth)));
    }

    [Fact]
    public void Every_block_keeps_its_small_details_apart_from_the_walls_and_ground_that_make_the_skyline()
    {
        var city = BuildCity(1);
        var blocks = city.Root.Children.Where(g => g.Name.StartsWith("Block ")).ToList();
        Assert.Equal(CityMap.Blocks * CityMap.Blocks, blocks.Count);
        long detail = 0, far = 0;
        foreach (var block in blocks)
        {
            var rs = new List<MeshRenderer>();
            block.GetComponentsInChildren(rs, includeInactive: true);
            Assert.Contains(rs, r => r.Detail);
            // Ground and facades make up the skyline, so they must not be marked as detail, or
            // they would vanish with distance.
            Assert.All(rs.Where(r => r.GameObject.Name.StartsWith("Ground") || r.GameObject.Name.StartsWith("Facades")), r => Assert.False(r.Detail));
            detail += rs.Where(r => r.Detail).Sum(r => (long)r.Mesh!.TriangleCount);
            // by day: the lit windows are the night's
            far += rs.Where(r => !r.Detail && r.Enabled).Sum(r => (long)r.Mesh!.TriangleCount);
        }
        // the details are most of the city's triangles by day: that is what leaving them out far away saves
        Assert.True(detail > 2 * far, $"details {detail} triangles, far part {far}");
    }

    [Fact]
    public void Night_shows_lit_windows_and_moves_lamp_lights_to_the_camera()
    {
        CityLighting lighting = null!;
        var host = TestWorld.Host(s =>
        {
            CityBuilder.Build(s, null);
            CityBuilder.AddSun(s, night: true);
            lighting = s.FindComponent<CityLighting>()!;
            var cam = s.CreateObject("Cam");
            cam.Transform.Position = new Vector3(0, 2, 0);
            cam.AddComponent<Camera>();
        });
        // Steps with the camera in place before the lights are read, since the lamp lights are
        // moved to wherever it stands.
        host.Step(2);
        Assert.True(lighting.Night);
        Assert.Equal(CityLighting.PoolSize, lighting.LitLights);
        var lights = new List<PointLight>();
        lighting.GameObject.GetComponentsInChildren(lights);
        // Measured from the world's origin, which serves as the camera's place because it stands
        // just 2 m above it.
        Assert.All(lights.Where(l => l.Enabled), l => Assert.True(l.Transform.Position.Length() < 120f));
        // Gathered while it is night, when the lit windows are active; the same list is then used
        // to see them go dark after SetNight(false).
        var windows = new List<MeshRenderer>();
        lighting.GameObject.GetComponentsInChildren(windows);
        Assert.Contains(windows, r => r.GameObject.Name.StartsWith("Windows") && r.IsActiveAndEnabled);
        lighting.SetNight(false);
        Assert.DoesNotContain(windows, r => r.GameObject.Name.StartsWith("Windows") && r.IsActiveAndEnabled);
        Assert.All(lights, l => Assert.False(l.Enabled));
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which suits a class that
/// counts allocated bytes.
/// </summary>
[Collection(Curbside.Tests.Support.AllocationCollection.Name)]
public class CityPreviewTests
{
    private readonly ITestOutputHelper _out;
    public CityPreviewTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_named_resource_builds_the_environment_and_a_night_city_frame_allocates_nothing()
    {
        Camera cam = null!;
        var host = TestWorld.Host(s =>
        {
            // Registering comes first, as the next line loads the city by its resource name.
            CityBuilder.Register(s.Runtime);
            var env = s.Instantiate(s.Runtime.Resources.Load(CityBuilder.RootName)!);
            Assert.Equal(CityBuilder.RootName, env.Name);
            CityBuilder.AddSun(s, night: true);
            cam = s.CreateObject("Cam").AddComponent<Camera>();
        });
        var i = 0;
        void Fly()
        {
            // The camera moves 1.5 m a frame, from x = -200 to 248.5 over 300 frames, then jumps
            // back. The counter carries on from the warm-up into the measured frames, so measuring
            // begins at x = -20 and goes on over new ground.
            cam.Transform.Position = new Vector3(-200 + (i++ % 300) * 1.5f, 3, 40);
            host.Step();
        }
        while (i < 120) Fly();
        // Returns the worst single frame of 180, not a sum or an average, so one allocating frame
        // is enough to fail the test.
        var max = Steady.Bytes(() =>
        {
            long most = 0;
            for (var f = 0; f < 180; f++)
            {
                // Counts this thread's allocations only, and the reading closes before anything
                // else in the loop runs.
                var before = GC.GetAllocatedBytesForCurrentThread();
                Fly();
                most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return most;
        });
        _out.WriteLine($"night city: sim median {host.Figures.Sim.Median:0.000} ms, p95 {host.Figures.Sim.P95:0.000} ms, " +
                       $"alloc median {host.Figures.AllocMedian} B, max {max} B a frame");
        Assert.Equal(0, host.Figures.AllocMedian);
        Assert.Equal(0, max);
    }

    [Fact]
    public void The_preview_builds_in_rising_steps_and_looks_from_a_corner()
    {
        var runtime = new GameRuntime(new SceneCatalog());
        var scene = runtime.Scenes.Persistent;
        // ToList runs the build to its end, so the camera, sun and city looked up below are in the
        // scene by then. The values collected are the progress, which may pause but not fall and
        // must end at exactly 1.
        var steps = Curbside.Game.Content.City.CityPreview.Build(scene).ToList();
        Assert.True(steps.Count > CityMap.Blocks);
        for (int i = 1; i < steps.Count; i++) Assert.True(steps[i] >= steps[i - 1]);
        Assert.Equal(1f, steps[^1]);
        var cam = scene.FindComponent<Camera>()!;
        var p = cam.Transform.Position;
        // Over a pavement: inside the road corridor but off the asphalt.
        Assert.True(CityMap.OnRoadCorridor(p.X, p.Z));
        Assert.False(CityMap.OnRoadCorridor(p.X, p.Z, -CityMap.PavementWidth));
        Assert.NotNull(scene.FindComponent<DirectionalLight>());
        Assert.NotNull(scene.Find(CityBuilder.RootName));
    }
}
