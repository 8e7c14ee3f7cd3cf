using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Vehicles;
using Curbside.Kits.Maps;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Input;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Desktop.Rendering;

/// <summary>
/// Figures of the game's own city: the taxi driven up and down the central avenue with a chase view, the
/// driving controls and the minimap over it, drawn through the game's window (MSAA on, as in the game, unless
/// told otherwise) at each quality level.
/// Prints one JSON line per level: the game's whole frame (scene, UI, buffer swap), two bare partners drawn in turn
/// with it in the same window, so all three see the machine alike: the bare frame of every uploaded mesh (raylib's
/// default shader, no culling, no sorting) and the culled bare frame (the same, but only what the game keeps after
/// culling at that level), the ratios of the game's frame to each, an empty frame (clear and swap), and managed
/// bytes allocated per drawn frame. With costs, what each part of the game's frame costs: the game's frame with that
/// part left out, in turn with the whole frame, and the difference of their medians.
/// </summary>
internal static class CityDriveBench
{
    private const float Speed = 14f;

    private static readonly (string Name, RenderParts Part)[] Parts =
    {
        ("lighting", RenderParts.Lighting), ("pointLights", RenderParts.PointLights), ("shadows", RenderParts.Shadows),
        ("smoothing", RenderParts.Smoothing), ("sharpening", RenderParts.Sharpening), ("sky", RenderParts.Sky), ("ui", RenderParts.None),
    };

    public static int Run(IReadOnlyList<int> qualities, int frames, int warmup, int width, int height, bool night, bool msaa, string? shotDir,
        bool costs = false, string? at = null)
    {
        // standing still in the lane by a landmark, for pictures of one street at every level
        var place = at == null ? null : CityMap.Get(1).FindLandmark(at) ?? throw new ArgumentException($"no landmark {at}");
        GameObject? vehicle = null, camera = null;
        int buildings = 0;
        var runtime = new GameRuntime(new SceneCatalog().Add("CityDrive", scene => Build(scene, night, v => vehicle = v, c => camera = c)));
        using var window = new DesktopWindow(runtime, new DesktopOptions(Unthrottled: true, Width: width, Height: height, Antialias: msaa));
        using var renderer = new SceneRenderer(runtime);
        window.SceneDrawer = renderer;
        runtime.Boot("CityDrive");
        foreach (var r in runtime.Rendering.Meshes) if (r.GameObject.Name.StartsWith("Building", StringComparison.Ordinal)) buildings++;
        // a still pointer away from every button
        var input = new InputFrame { Pointer = new Vector2(-100, -100) };
        var step = 0;
        void Frame()
        {
            if (place != null) Stand(vehicle!, camera!, place);
            else Drive(vehicle!, camera!, step++ / 60f);
            window.PollInput();
            runtime.Frame(1f / 60f, input);
        }

        foreach (var q in qualities)
        {
            runtime.Platform.QualityLevel = q;
            for (var f = 0; f < warmup; f++)
            {
                Frame();
                window.DrawFrame();
            }
        }
        var draw = new double[frames];
        var bare = new double[frames];
        var culledBare = new double[frames];
        var empty = new double[frames];
        var whole = new double[frames];
        var without = new double[frames];
        foreach (var q in qualities)
        {
            runtime.Platform.QualityLevel = q;
            long allocated = 0;
            for (var f = 0; f < frames; f++)
            {
                Frame();
                var before = GC.GetAllocatedBytesForCurrentThread();
                window.DrawFrame();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                draw[f] = window.LastDrawMs;
                if (shotDir != null && f == frames / 2) window.SaveScreenshot(Path.Combine(shotDir, $"city-q{q}{(night ? "-night" : "")}.png"));
                // the same state again, bare, in turn with the game's frame so both see the machine alike
                bare[f] = Timed(() => renderer.DrawBare(window.Width, window.Height));
                culledBare[f] = Timed(() => renderer.DrawBareCulled(window.Width, window.Height));
                empty[f] = Timed(() => FullClear.Clear(Raylib_cs.Color.Black));
            }
            var s = renderer.Stats;
            var uiMs = window.LastUiMs;
            var costText = new System.Text.StringBuilder();
            if (costs)
            {
                foreach (var (name, part) in Parts)
                {
                    for (var f = 0; f < frames; f++)
                    {
                        Frame();
                        window.DrawFrame();
                        whole[f] = window.LastDrawMs;
                        renderer.Off = part;
                        window.DrawUi = part != RenderParts.None;
                        window.DrawFrame();
                        without[f] = window.LastDrawMs;
                        renderer.Off = RenderParts.None;
                        window.DrawUi = true;
                    }
                    costText.Append(costText.Length == 0 ? "" : ",").Append(string.Create(CultureInfo.InvariantCulture, $"\"{name}\":{Median(whole) - Median(without):F2}"));
                }
            }
            var game = Median(draw);
            var bareMedian = Median(bare);
            var culledMedian = Median(culledBare);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"city\":true,\"quality\":{q},\"width\":{window.Width},\"height\":{window.Height},\"sceneWidth\":{s.SceneWidth},\"sceneHeight\":{s.SceneHeight},\"night\":{(night ? "true" : "false")},\"msaa\":{(msaa ? "true" : "false")},\"frames\":{frames},\"meshes\":{runtime.Rendering.Meshes.Count},\"drawMs\":{{\"median\":{game:F2},\"p95\":{Percentile(draw, 0.95):F2}}},\"bareMs\":{{\"median\":{bareMedian:F2},\"p95\":{Percentile(bare, 0.95):F2}}},\"ratio\":{game / bareMedian:F2},\"culledMs\":{{\"median\":{culledMedian:F2},\"p95\":{Percentile(culledBare, 0.95):F2}}},\"ratioCulled\":{game / culledMedian:F2},\"emptyMs\":{Median(empty):F2},{(costs ? $"\"costMs\":{{{costText}}}," : "")}\"uiMs\":{uiMs:F2},\"drawCalls\":{s.DrawCalls},\"triangles\":{s.Triangles},\"visible\":{s.Visible},\"culled\":{s.Culled},\"pointLights\":{s.PointLights},\"litDraws\":{s.LitDraws},\"fadingDraws\":{s.FadingDraws},\"pools\":{s.LightPools},\"shadows\":{s.Shadows},\"allocBytesPerFrame\":{allocated / (double)frames:F1}}}"));
        }
        return 0;
    }

    private static IEnumerable<float> Build(Scene scene, bool night, Action<GameObject> vehicle, Action<GameObject> camera)
    {
        CityBuilder.AddSun(scene, night);
        foreach (var p in CityBuilder.BuildSteps(scene, null, 1)) yield return p * 0.9f;
        scene.FindComponent<CityLighting>()?.SetNight(night);

        var car = scene.Instantiate(VehicleCatalog.At(0).Template);
        // driven by the bench, not by physics or a player
        if (car.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        if (car.GetComponent<CarController>() is { } controller) controller.Enabled = false;
        vehicle(car);

        var cam = scene.CreateObject("Main Camera");
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60f;
        c.Far = 900f;
        camera(cam);

        DrivingControls.Create(scene);
        var hud = scene.CreateObject("HudCanvas");
        hud.AddComponent<UiCanvas>().SortOrder = 5;
        // the map builds its panel when the scene wakes, under the object's own canvas
        var map = hud.AddComponent<Minimap>();
        // top left, clear of the controls along the top edge
        map.Anchor = Vector2.Zero;
        map.Offset = new Vector2(16f, 16f);
        map.Player = car.Transform;
        var a = new Vector3[2 * (CityMap.Blocks + 1)];
        var b = new Vector3[a.Length];
        for (var i = 0; i <= CityMap.Blocks; i++)
        {
            a[2 * i] = new Vector3(CityMap.RoadX(i), 0f, CityMap.RoadZ(0));
            b[2 * i] = new Vector3(CityMap.RoadX(i), 0f, CityMap.RoadZ(CityMap.Blocks));
            a[2 * i + 1] = new Vector3(CityMap.RoadX(0), 0f, CityMap.RoadZ(i));
            b[2 * i + 1] = new Vector3(CityMap.RoadX(CityMap.Blocks), 0f, CityMap.RoadZ(i));
        }
        map.SetRoads(a, b);
        yield return 1f;
    }

    /// <summary>One whole frame of <paramref name="draw"/>, buffer swap included.</summary>
    private static double Timed(Action draw)
    {
        var t0 = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.BeginDrawing();
        draw();
        Raylib_cs.Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static double Median(double[] v) => Percentile(v, 0.5);

    private static double Percentile(double[] values, double p)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[(int)Math.Clamp(Math.Round(p * (copy.Length - 1)), 0, copy.Length - 1)];
    }

    /// <summary>In the lane 30 m before a landmark's stop, looking along the street at it.</summary>
    private static void Stand(GameObject vehicle, GameObject camera, Landmark lm)
    {
        float h = lm.Heading * MathF.PI / 180f;
        var ahead = new Vector3(MathF.Sin(h), 0, -MathF.Cos(h));
        var p = lm.StopPoint - ahead * 30f;
        vehicle.Transform.Position = p with { Y = 0f };
        vehicle.Transform.Heading = lm.Heading;
        camera.Transform.Position = p - ahead * 9f + new Vector3(0, 3.6f, 0);
        camera.Transform.Rotation = Transform.FromHeading(lm.Heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathF.PI / 180f);
    }

    /// <summary>Up the avenue's right lane heading north, then back down the other lane, again and again.</summary>
    private static void Drive(GameObject vehicle, GameObject camera, float seconds)
    {
        var south = CityMap.RoadZ(CityMap.Blocks) - 20f;
        var north = CityMap.RoadZ(0) + 20f;
        var length = south - north;
        var d = seconds * Speed % (2f * length);
        var up = d < length;
        var x = CityMap.RoadX(CityMap.Avenue) + (up ? 1f : -1f) * CityMap.LaneWidth / 2f;
        var z = up ? south - d : north + (d - length);
        var heading = up ? 0f : 180f;
        vehicle.Transform.Position = new Vector3(x, 0f, z);
        vehicle.Transform.Heading = heading;
        var back = up ? 1f : -1f;
        camera.Transform.Position = new Vector3(x, 3.6f, z + back * 9f);
        camera.Transform.Rotation = Transform.FromHeading(heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathF.PI / 180f);
    }
}
