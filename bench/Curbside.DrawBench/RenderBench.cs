/*
 * Times the same camera flight at each chosen quality level, paced by frame count and not by the
 * clock, so slow and fast machines fly the same path. Run reads the options, then either hands
 * over to CityDriveBench or opens a window and boots a runtime whose scene callback builds the
 * city. One pass over the levels goes untimed; a second fills two arrays of milliseconds that
 * Percentile sums up for the report. Fly poses the bus, camera and cars before each draw.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Curbside.Runtime;
using Raylib_cs;

namespace Curbside.Desktop.Rendering;

/// <summary>
/// Measures the renderer: opens an unthrottled window, builds a test city of box buildings merged per
/// block plus a bus and cars, flies a camera over it and prints one JSON line per quality level with the
/// median and 95th percentile frame and draw times.
/// Options: --quality 0|1|2|all, --frames N, --warmup N, --width W, --height H, --msaa, --night,
/// --blocks N (per side), --buildings N (per block), --screenshot-dir DIR; --city measures the game's own city
/// through the game's window instead (<see cref="CityDriveBench"/>; --no-msaa opens that window without MSAA, --costs
/// adds what each part of the game's frame costs, --at NAME stands still before that landmark instead of driving).
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        var qualities = new List<int> { 0, 1, 2 };
        int frames = 600, warmup = 120, width = 1280, height = 720, blocks = 10, perBlock = 20;
        bool msaa = false, night = false, realCity = false, noMsaa = false, costs = false;
        string? shotDir = null, at = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Takes the option's value by moving i onto it, so the loop's own step then passes it.
            // With nothing left to take, i has not moved and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--quality":
                    var q = Next();
                    qualities.Clear();
                    if (q == "all") qualities.AddRange(new[] { 0, 1, 2 });
                    else qualities.Add(int.Parse(q, CultureInfo.InvariantCulture));
                    break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--width": width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--blocks": blocks = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--buildings": perBlock = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--msaa": msaa = true; break;
                case "--night": night = true; break;
                case "--city": realCity = true; break;
                case "--no-msaa": noMsaa = true; break;
                case "--costs": costs = true; break;
                case "--at": at = Next(); break;
                case "--screenshot-dir": shotDir = Next(); break;
                default:
                    Console.Error.WriteLine($"render bench: unknown option {args[i]}");
                    return 2;
            }
        }
        if (!DesktopWindow.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine($"render bench: {why}");
            return 2;
        }

        // Leaves before this method opens a window of its own. --blocks, --buildings and --msaa
        // are not passed on, while --no-msaa, --costs and --at matter only here.
        if (realCity) return CityDriveBench.Run(qualities, frames, warmup, width, height, night, !noMsaa, shotDir, costs, at);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(width, height, "curbside render bench");
        Raylib.SetTargetFPS(0);
        try
        {
            // Filled by the scene callback below; the later uses of city! rely on Boot having run
            // it.
            BenchCity.Handles? city = null;
            var runtime = new GameRuntime(new SceneCatalog().Add("bench", scene =>
            {
                city = BenchCity.Build(scene, blocks, perBlock, night: night, lamps: night ? 120 : 0);
                return Array.Empty<float>();
            }));
            runtime.Boot("bench");
            // Made once the window is open, and disposed as the try block ends, before the finally
            // block closes the window.
            using var renderer = new SceneRenderer(runtime);
            var frameMs = new double[frames];
            var drawMs = new double[frames];
            // JIT tiers and the rasteriser's shader variants settle during a first pass over every level.
            foreach (var q in qualities)
            {
                runtime.Platform.QualityLevel = q;
                for (var f = 0; f < warmup; f++)
                {
                    // Four times the timed pace: the default 120 frames cover about 8 s of flight,
                    // some 111 units.
                    Fly(city!, f * 4f / 60f);
                    Raylib.BeginDrawing();
                    renderer.Draw(width, height);
                    Raylib.EndDrawing();
                }
            }
            foreach (var q in qualities)
            {
                runtime.Platform.QualityLevel = q;
                long allocBefore = 0;
                // Negative frames are this level's own warm-up, drawn but not stored. Adding
                // warmup back starts the flight at zero, so with the defaults frame 0 is flown at
                // 2 s and the last near 12 s.
                for (var f = -warmup; f < frames; f++)
                {
                    Fly(city!, (f + warmup) / 60f);
                    // Read at the first timed frame to keep the warm-up's allocations out of the
                    // per-frame figure; it counts this thread alone.
                    if (f == 0) allocBefore = GC.GetAllocatedBytesForCurrentThread();
                    var t0 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    var t1 = Stopwatch.GetTimestamp();
                    renderer.Draw(width, height);
                    var t2 = Stopwatch.GetTimestamp();
                    // Taken before EndDrawing swaps the buffers. Saving falls between t2 and t3,
                    // so it adds to this one frame time but not to its draw time.
                    if (shotDir != null && f == frames / 2)
                        Screenshot.Save(Path.Combine(shotDir, $"bench-q{q}{(night ? "-night" : "")}.png"));
                    Raylib.EndDrawing();
                    var t3 = Stopwatch.GetTimestamp();
                    if (f < 0) continue;
                    frameMs[f] = Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds;
                    drawMs[f] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                }
                var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
                var s = renderer.Stats;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"quality\":{q},\"width\":{width},\"height\":{height},\"msaa\":{(msaa ? "true" : "false")},\"night\":{(night ? "true" : "false")},\"frames\":{frames},\"buildings\":{city!.Buildings},\"staticChunks\":{city.StaticChunks},\"frameMs\":{{\"median\":{Percentile(frameMs, 0.5):F2},\"p95\":{Percentile(frameMs, 0.95):F2}}},\"drawMs\":{{\"median\":{Percentile(drawMs, 0.5):F2},\"p95\":{Percentile(drawMs, 0.95):F2}}},\"drawCalls\":{s.DrawCalls},\"triangles\":{s.Triangles},\"visible\":{s.Visible},\"culled\":{s.Culled},\"pointLights\":{s.PointLights},\"allocBytesPerFrame\":{alloc / (double)frames:F1}}}"));
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>A low pass along the central avenue behind the bus, swaying left and right.</summary>
    internal static void Fly(BenchCity.Handles city, float seconds)
    {
        // Camera and bus follow from the time alone: at 10 s the camera is at z 80 and the bus 16
        // further on, at 64.
        var z = 220f - 14f * seconds;
        var busPos = new Vector3(3f, 0f, z - 16f);
        city.Bus.Transform.LocalPosition = busPos;
        city.Bus.Transform.Heading = 0f;
        var sway = 28f * MathF.Sin(seconds * 0.7f);
        var cam = city.Camera.Transform;
        // At the full 28 degrees the camera turns right and slides about 1.9 units left, which
        // keeps the bus nearer the middle of the picture than turning alone would.
        cam.LocalPosition = new Vector3(3f - MathF.Sin(sway * MathF.PI / 180f) * 4f, 8f, z);
        cam.LocalRotation = Quaternion.CreateFromYawPitchRoll(-sway * MathF.PI / 180f, -12f * MathF.PI / 180f, 0f);
        for (var i = 0; i < city.Cars.Count; i++)
        {
            var c = city.Cars[i].Transform;
            var p = c.LocalPosition;
            // Cars move a sixth of a unit per call, whatever time is passed in, and wrap at 300:
            // from 299.9 the sum 600.07 leaves 0.07, which puts the car near -299.93.
            c.LocalPosition = new Vector3(p.X, 0f, (p.Z + 10f / 60f + 300f) % 600f - 300f);
            c.Heading = 180f;
        }
    }

    private static double Percentile(double[] values, double p)
    {
        // Sorts a copy so the caller's array keeps its frame order, then picks the nearest rank
        // without interpolating. For 600 values the median is index 300 (299.5 rounds to even) and
        // the 95th percentile index 569; the array must not be empty.
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        var i = (int)Math.Clamp(Math.Round(p * (copy.Length - 1)), 0, copy.Length - 1);
        return copy[i];
    }
}
