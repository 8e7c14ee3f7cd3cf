using Curbside.Desktop;
using Curbside.Desktop.Rendering;
using Curbside.Runtime;
using Raylib_cs;

namespace Curbside.Tests.Desktop;

/// <summary>A fact that needs a display: skipped without one, except under CI=true where it runs and fails.</summary>
public sealed class RenderDisplayFactAttribute : FactAttribute
{
    public RenderDisplayFactAttribute()
    {
        if (!DesktopWindow.DisplayAvailable(out var why) && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = $"needs a display: {why}";
    }
}

/// <summary>A theory that needs a display, skipped like <see cref="RenderDisplayFactAttribute"/>.</summary>
public sealed class RenderDisplayTheoryAttribute : TheoryAttribute
{
    public RenderDisplayTheoryAttribute()
    {
        if (!DesktopWindow.DisplayAvailable(out var why) && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = $"needs a display: {why}";
    }
}

/// <summary>RGBA pixels of one drawn frame, top row first.</summary>
public sealed class Frame
{
    public Frame(byte[] rgba, int width, int height, RenderStats stats)
    {
        Rgba = rgba;
        Width = width;
        Height = height;
        Stats = stats;
    }

    public byte[] Rgba { get; }
    public int Width { get; }
    public int Height { get; }
    public RenderStats Stats { get; }

    public (int R, int G, int B) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Mean colour of a rectangle.</summary>
    public (double R, double G, double B) Mean(int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var (pr, pg, pb) = At(x, y);
            r += pr;
            g += pg;
            b += pb;
            n++;
        }
        return (r / n, g / n, b / n);
    }

    /// <summary>How many pixels of a rectangle pass a colour test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<int, int, int, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var (r, g, b) = At(x, y);
            if (test(r, g, b)) n++;
        }
        return n;
    }
}

/// <summary>Builds a scene, opens a window, draws a few frames with the scene renderer and reads the last one back.</summary>
internal static class RenderShot
{
    /// <summary><paramref name="beforeFrame"/> runs before each frame is drawn; its stats are kept in <paramref name="stats"/> when given.</summary>
    public static Frame Take(string name, Action<Scene> build, int width = 320, int height = 180, Action<GameRuntime>? setup = null,
        Action<int, GameRuntime>? beforeFrame = null, int frames = 3, List<RenderStats>? stats = null, RenderParts off = RenderParts.None)
    {
        if (!DesktopWindow.DisplayAvailable(out var why)) Assert.Fail($"a display is needed to draw: {why}");
        var runtime = new GameRuntime(new SceneCatalog().Add("RenderTest", scene =>
        {
            build(scene);
            return Array.Empty<float>();
        }));
        runtime.Boot("RenderTest");
        setup?.Invoke(runtime);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(width, height, "render test");
        try
        {
            using var renderer = new SceneRenderer(runtime) { Off = off };
            Assert.True(renderer.ShaderLoaded, "the scene shader did not compile");
            byte[] pixels = Array.Empty<byte>();
            int w = 0, h = 0;
            for (var f = 0; f < frames; f++)
            {
                beforeFrame?.Invoke(f, runtime);
                Raylib.BeginDrawing();
                renderer.Draw(width, height);
                stats?.Add(renderer.Stats);
                if (f == frames - 1)
                {
                    pixels = Screenshot.Capture(out w, out h);
                    var dir = Environment.GetEnvironmentVariable("CURBSIDE_TEST_SHOTS");
                    if (!string.IsNullOrEmpty(dir)) Screenshot.Save(Path.Combine(dir, name + ".png"));
                }
                Raylib.EndDrawing();
            }
            return new Frame(pixels, w, h, renderer.Stats);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
