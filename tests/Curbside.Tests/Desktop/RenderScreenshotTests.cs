/*
 * Draws small scenes through the window's renderer and judges the pixels and counters that come
 * back. A test hands RenderShot.Take a callback that fills a scene, mostly from the helpers for
 * sun, ground, camera and boxes; the returned frame gives mean colours, counts of pixels that
 * match a colour rule, and draw statistics. Where several frames matter, a second callback changes
 * the running scene before each one and a list collects the statistics by frame. Colour checks use
 * ratios and margins instead of exact values, so they tolerate small shifts in lighting. Headings
 * are in degrees, 0 being north along -Z and 90 east along +X.
 */
using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using SceneCamera = Curbside.Runtime.Rendering.Camera;

namespace Curbside.Tests.Desktop;

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests that share this name do not
/// draw at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public class RenderScreenshotTests
{
    /// <summary>
    /// Green is the strongest channel by a clear margin, which is what the ground checks look for.
    /// </summary>
    private static readonly Color32 GroundGreen = new(90, 150, 60);

    private static void Sun(Scene s) => s.CreateObject("Sun").AddComponent<DirectionalLight>();

    /// <summary>
    /// The plane adds one draw call to a frame, so tests that count draws either include it in the
    /// expected number or leave the ground out.
    /// </summary>
    private static void Ground(Scene s)
    {
        var r = s.CreateObject("Ground").AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Plane(new Vector2(2000f, 2000f), GroundGreen);
        r.Static = true;
    }

    /// <summary>
    /// Pitch is in degrees, positive looking up and -90 straight down. The pitch factor stands on
    /// the right and so acts first, about the camera's own X axis; swapped round, a camera facing
    /// east would roll instead of tilting.
    /// </summary>
    private static GameObject Cam(Scene s, Vector3 position, float heading, float pitch = 0f)
    {
        var go = s.CreateObject("Camera");
        go.AddComponent<SceneCamera>();
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Transform.FromHeading(heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f);
        return go;
    }

    /// <summary>
    /// The position is the middle of the box and the size its full width, height and length, so a 2
    /// m box placed at Z = -105 has its near face 104 m from a camera at the origin.
    /// </summary>
    private static GameObject Box(Scene s, Vector3 position, Vector3 size, Color32 color, float heading = 0f)
    {
        var go = s.CreateObject("Box");
        go.Transform.LocalPosition = position;
        go.Transform.Heading = heading;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(size, color);
        return go;
    }

    /// <summary>
    /// Ratios between channels keep the test independent of how brightly a face is lit; the floor
    /// of 80 keeps out near-black pixels, where ratios mean little.
    /// </summary>
    private static bool Red(int r, int g, int b) => r > 80 && r > 2 * g && r > 2 * b;
    private static bool Blue(int r, int g, int b) => b > 100 && b > 2 * r && b > 1.5 * g;

    [RenderDisplayFact]
    public void The_sky_is_above_the_ground()
    {
        var f = RenderShot.Take("sky-above-ground", s =>
        {
            Sun(s);
            Ground(s);
            Cam(s, new Vector3(0f, 1.7f, 0f), 0f);
        });
        // A level camera puts the horizon at mid-height, so the outer tenths of the frame hold
        // only sky above and only ground below.
        var top = f.Mean(0, 0, f.Width, f.Height / 10);
        var bottom = f.Mean(0, f.Height * 9 / 10, f.Width, f.Height);
        // Top rows: a light blue sky.
        Assert.True(top.B > top.R && top.B > 150 && (top.R + top.G + top.B) / 3 > 120, $"top rows {top}");
        // Bottom rows: the green ground, lit.
        Assert.True(bottom.G > bottom.R && bottom.G > bottom.B && bottom.G > 70, $"bottom rows {bottom}");
    }

    [RenderDisplayFact]
    public void Clouds_float_above_the_horizon_from_the_middle_level_on()
    {
        // All three channels must be high, so the blue of an open sky does not pass: the zero
        // expected at level 0 depends on that.
        static bool White(int r, int g, int b) => r > 225 && g > 225 && b > 225;
        // Sums the white pixels over four views, since one heading alone might show few clouds.
        int CloudPixels(int quality)
        {
            var n = 0;
            // a quarter turn at a time: the clouds stand round the whole horizon, a few in any view
            foreach (var heading in new[] { 0f, 90f, 180f, 270f })
            {
                var f = RenderShot.Take($"clouds-q{quality}-{heading}", s =>
                {
                    Sun(s);
                    Ground(s);
                    // Looking up by 8 degrees pushes the horizon below the middle, so the upper
                    // half that is counted holds sky and no ground.
                    Cam(s, new Vector3(0f, 1.7f, 0f), heading, pitch: 8f);
                }, setup: rt => rt.Platform.QualityLevel = quality);
                n += f.Count(0, 0, f.Width, f.Height / 2, White);
            }
            return n;
        }
        Assert.Equal(0, CloudPixels(0));
        Assert.True(CloudPixels(1) > 400, "no clouds in the sky at the middle level");
    }

    [RenderDisplayFact]
    public void A_red_box_in_front_of_the_camera_is_red_in_the_centre()
    {
        var f = RenderShot.Take("red-box", s =>
        {
            Sun(s);
            Ground(s);
            Cam(s, new Vector3(0f, 1.5f, 0f), 0f);
            Box(s, new Vector3(0f, 1.5f, -6f), new Vector3(2f, 2f, 2f), new Color32(220, 30, 30));
        });
        // Averaging an 8 x 8 patch keeps one odd pixel from deciding the result. The camera stands
        // at the box's own height, so the box covers the centre.
        var c = f.Mean(f.Width / 2 - 4, f.Height / 2 - 4, f.Width / 2 + 4, f.Height / 2 + 4);
        Assert.True(Red((int)c.R, (int)c.G, (int)c.B), $"centre {c}");
        // Ground and box make at least two draws.
        Assert.True(f.Stats.DrawCalls >= 2, $"draw calls {f.Stats.DrawCalls}");
    }

    [RenderDisplayFact]
    public void A_camera_facing_east_sees_what_lies_east()
    {
        void Build(Scene s, float cameraHeading)
        {
            Sun(s);
            Ground(s);
            Cam(s, new Vector3(0f, 1.5f, 0f), cameraHeading);
            // Turned by 90 degrees, the 5 m length runs east to west, from X = 7.5 to 12.5, and
            // the camera sees the 1 m wide end.
            Box(s, new Vector3(10f, 1.5f, 0f), new Vector3(1f, 2f, 5f), new Color32(220, 30, 30), heading: 90f);
        }

        var east = RenderShot.Take("facing-east", s => Build(s, 90f));
        var west = RenderShot.Take("facing-west", s => Build(s, 270f));
        var e = east.Mean(east.Width / 2 - 3, east.Height / 2 - 3, east.Width / 2 + 3, east.Height / 2 + 3);
        Assert.True(Red((int)e.R, (int)e.G, (int)e.B), $"facing east, centre {e}");
        // Facing the other way not one red pixel may appear anywhere, so a mirrored heading fails
        // here as well as in the check above.
        Assert.Equal(0, west.Count(0, 0, west.Width, west.Height, Red));
    }

    [RenderDisplayFact]
    public void A_heading_of_90_turns_the_nose_east()
    {
        // A long body seen from the south: its nose (local -Z, red) must end up on the east (right) side.
        var f = RenderShot.Take("heading-90", s =>
        {
            Sun(s);
            Ground(s);
            Cam(s, new Vector3(0f, 1.5f, 9f), 0f);
            var car = s.CreateObject("Car");
            car.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            car.Transform.Heading = 90f;
            var b = new MeshBuilder();
            // Before the turn, red fills local Z from -3 to -1 and blue from -1 to 3. At heading
            // 90 local -Z points east, so red ends up at X from 1 to 3 and blue at X from -3 to 1.
            b.AddBox(new Vector3(0f, 0f, -2f), new Vector3(1.5f, 1.5f, 2f), new Color32(220, 30, 30));
            b.AddBox(new Vector3(0f, 0f, 1f), new Vector3(1.5f, 1.5f, 4f), new Color32(40, 70, 220));
            car.AddComponent<MeshRenderer>().Mesh = b.Build("car");
        });
        int w = f.Width, h = f.Height;
        // The camera looks north from the south side, so the right half of the frame is east.
        var redRight = f.Count(w / 2, 0, w, h, Red);
        var redLeft = f.Count(0, 0, w / 2, h, Red);
        var blueLeft = f.Count(0, 0, w / 2, h, Blue);
        var blueRight = f.Count(w / 2, 0, w, h, Blue);
        Assert.True(redRight > 50 && redLeft < redRight / 10, $"red left {redLeft}, right {redRight}");
        // Blue crosses the middle, with 3 m on the left and 1 m on the right, so it only has to be
        // greater on the left, while red must be almost absent there.
        Assert.True(blueLeft > blueRight, $"blue left {blueLeft}, right {blueRight}");
        // Wider than tall: the body lies across the view, not towards the camera.
        var cols = 0;
        // Counts the columns that hold any body colour. Seen end on, the 1.5 m wide body would
        // cover far fewer of them than seen along its 6 m length.
        for (var x = 0; x < w; x++)
            if (f.Count(x, 0, x + 1, h, (r, g, b) => Red(r, g, b) || Blue(r, g, b)) > 0) cols++;
        Assert.True(cols > w / 4, $"body spans {cols} columns");
    }

    [RenderDisplayFact]
    public void A_blob_shadow_darkens_the_ground_under_its_object()
    {
        var f = RenderShot.Take("blob-shadow", s =>
        {
            Sun(s);
            Ground(s);
            Cam(s, new Vector3(0f, 12f, 0f), 0f, pitch: -90f);
            var go = s.CreateObject("Walker");
            go.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
            var shadow = go.AddComponent<BlobShadow>();
            shadow.Size = new Vector2(3f, 3f);
            shadow.Opacity = 0.6f;
        });
        // The object sits east of the camera, which looks straight down with north at the top.
        var under = f.Mean(f.Width / 2 + f.Height / 4 - 3, f.Height / 2 - 3, f.Width / 2 + f.Height / 4 + 3, f.Height / 2 + 3);
        // From 12 m up the frame's height covers about 14 m of ground, so a quarter of it is about
        // 3.5 m. That falls inside the shadow, which spans X from 1.5 to 4.5; this patch is its
        // mirror image on bare ground to the west.
        var open = f.Mean(f.Width / 2 - f.Height / 4 - 3, f.Height / 2 - 3, f.Width / 2 - f.Height / 4 + 3, f.Height / 2 + 3);
        // The shadow must take away more than a fifth of the green, which leaves room for small
        // lighting differences between the two spots.
        Assert.True(under.G < open.G * 0.8, $"under the object {under}, open ground {open}");
        Assert.Equal(1, f.Stats.Shadows);
    }

    [RenderDisplayFact]
    public void A_transparent_pane_lets_what_is_behind_show_through()
    {
        var f = RenderShot.Take("transparent", s =>
        {
            Sun(s);
            Ground(s);
            Cam(s, new Vector3(0f, 1.5f, 0f), 0f);
            Box(s, new Vector3(0f, 1.5f, -10f), new Vector3(4f, 4f, 1f), new Color32(220, 30, 30));
            var pane = Box(s, new Vector3(0f, 1.5f, -5f), new Vector3(3f, 3f, 0.1f), Color32.White);
            // An alpha of 128 is about half, and Transparent asks for blending. An opaque pane
            // would hide the red box, and a missing one would show hardly any blue, so the check
            // below needs both colours at once.
            pane.GetComponent<MeshRenderer>()!.Material = new Material(new Color32(40, 70, 230, 128)) { Transparent = true };
        });
        var c = f.Mean(f.Width / 2 - 3, f.Height / 2 - 3, f.Width / 2 + 3, f.Height / 2 + 3);
        // Half red behind, half blue in front: both channels well up, green low.
        Assert.True(c.R > 60 && c.B > 60 && c.G < Math.Min(c.R, c.B), $"centre {c}");
    }

    [RenderDisplayFact]
    public void Meshes_are_uploaded_once_again_when_changed_and_let_go_when_unused()
    {
        // Both are filled in by the scene callback and used later by the frame callback, which
        // touches them only from frame 2 on, when the scene has been built.
        GameObject? box = null;
        MeshData? mesh = null;
        var stats = new List<Curbside.Desktop.Rendering.RenderStats>();
        RenderShot.Take("uploads", s =>
        {
            Sun(s);
            Ground(s);
            Cam(s, new Vector3(0f, 1.5f, 0f), 0f);
            box = Box(s, new Vector3(0f, 1.5f, -6f), new Vector3(2f, 2f, 2f), new Color32(220, 30, 30));
            mesh = box.GetComponent<MeshRenderer>()!.Mesh;
        }, frames: 4, stats: stats, beforeFrame: (frame, runtime) =>
        {
            // Frames count from 0 and the callback runs before the frame is drawn, so the new
            // colour shows in stats[2] and the destroyed box is already gone from stats[3].
            if (frame == 2) mesh!.SetColor(new Color32(30, 200, 30));
            if (frame == 3) runtime.ActiveScene!.Destroy(box!);
        });
        // The counter tells how many meshes are held, not how many were sent in that frame: ground
        // and box make 2, and it stays 2 while nothing changes.
        Assert.Equal(2, stats[0].MeshesUploaded);
        Assert.Equal(2, stats[1].MeshesUploaded);
        // A recoloured mesh must take the place of its earlier copy; if the old one were kept
        // beside it, this would read 3.
        Assert.Equal(2, stats[2].MeshesUploaded);
        // With its only user destroyed, the box's mesh is released in the same frame and the
        // ground's remains.
        Assert.Equal(1, stats[3].MeshesUploaded);
        Assert.Equal(1, stats[3].DrawCalls);
    }

    [RenderDisplayFact]
    public void A_small_thing_far_off_shows_from_the_level_whose_detail_distance_reaches_it()
    {
        // 100 m ahead: past the lowest level's detail distance, inside the middle one's
        var stats = new List<Curbside.Desktop.Rendering.RenderStats>();
        RenderShot.Take("detail-distance", s =>
        {
            Sun(s);
            Cam(s, new Vector3(0f, 1.5f, 0f), 0f);
            Box(s, new Vector3(0f, 1.5f, -100f), Vector3.One, Color32.Red);
            // The larger box stands at the same distance but is drawn at all three levels, which
            // shows that size matters as well as distance. It starts at X = 1, clear of the small
            // one.
            Box(s, new Vector3(3f, 4f, -100f), new Vector3(4f, 8f, 4f), Color32.Red);
        }, frames: 3, stats: stats, beforeFrame: (frame, runtime) => runtime.Platform.QualityLevel = frame);
        // Without a ground the counts are boxes alone: the large one at level 0, both from level 1
        // on. The frame number serves as the level, so a change must take effect in the very next
        // frame drawn.
        Assert.Equal(new[] { 1, 2, 2 }, stats.Select(x => x.DrawCalls).ToArray());
    }

    [RenderDisplayFact]
    public void Small_details_wait_for_their_quality_level()
    {
        var stats = new List<Curbside.Desktop.Rendering.RenderStats>();
        RenderShot.Take("min-quality", s =>
        {
            Sun(s);
            Ground(s);
            Cam(s, new Vector3(0f, 1.5f, 0f), 0f);
            // MinQuality hides the renderer below that level whatever its distance; here the box
            // is only 6 m away.
            Box(s, new Vector3(0f, 1.5f, -6f), Vector3.One, Color32.Red).GetComponent<MeshRenderer>()!.MinQuality = 2;
        }, frames: 2, stats: stats, beforeFrame: (frame, runtime) => runtime.Platform.QualityLevel = frame == 0 ? 1 : 2);
        // The ground alone at level 1, then ground and box at level 2.
        Assert.Equal(1, stats[0].DrawCalls);
        Assert.Equal(2, stats[1].DrawCalls);
    }

    [RenderDisplayFact]
    public void Only_details_reaching_into_the_last_metres_of_their_reach_are_drawn_fading()
    {
        // medium: details reach 110 m and fade in over the last 10; a detail near the eye, one at 104 m, a plain block
        var f = RenderShot.Take("fading-draws", s =>
        {
            Sun(s);
            Cam(s, new Vector3(0f, 1.5f, 0f), 0f);
            Box(s, new Vector3(-3f, 1f, -20f), new Vector3(2f, 2f, 2f), Color32.Red).GetComponent<MeshRenderer>()!.Detail = true;
            // The near face, at 104 m, lies in the fading band from 100 to 110 m.
            Box(s, new Vector3(3f, 1f, -105f), new Vector3(2f, 2f, 2f), Color32.Red).GetComponent<MeshRenderer>()!.Detail = true;
            Box(s, new Vector3(0f, 5f, -150f), new Vector3(10f, 10f, 10f), Color32.Red);
        }, setup: runtime => runtime.Platform.QualityLevel = 1);
        // The detail 20 m away is too near to fade, and the block at 150 m is not marked as a
        // detail, so three draws include just one that fades.
        Assert.Equal(3, f.Stats.DrawCalls);
        Assert.Equal(1, f.Stats.FadingDraws);
    }

    [RenderDisplayFact]
    public void Merged_details_reach_less_far_than_the_view_and_the_top_level_sees_furthest()
    {
        var stats = new List<Curbside.Desktop.Rendering.RenderStats>();
        RenderShot.Take("detail-reach", s =>
        {
            Sun(s);
            Cam(s, new Vector3(0f, 1.5f, 0f), 0f);
            // Marking a box as Detail puts it under the shorter reach for details; the block
            // further down is left unmarked and is limited by the view distance.
            Box(s, new Vector3(-6f, 2f, -120f), new Vector3(4f, 4f, 4f), Color32.Red).GetComponent<MeshRenderer>()!.Detail = true;
            Box(s, new Vector3(0f, 2f, -200f), new Vector3(4f, 4f, 4f), Color32.Red).GetComponent<MeshRenderer>()!.Detail = true;
            // There is no ground here, because its draw would hide the zeros expected at the lower
            // two levels.
            Box(s, new Vector3(10f, 10f, -300f), new Vector3(20f, 20f, 20f), Color32.Red);
        }, frames: 3, stats: stats, beforeFrame: (frame, runtime) => runtime.Platform.QualityLevel = frame);
        // low and medium: the details at 120 m are past their reach, the block at 300 m past the view;
        // high: the near detail and the far block, but not the detail at 200 m
        Assert.Equal(new[] { 0, 0, 2 }, stats.Select(x => x.DrawCalls).ToArray());
    }

    [RenderDisplayFact]
    public void The_top_level_smooths_edges_that_the_middle_one_leaves_stepped()
    {
        static void Build(Scene s)
        {
            Sun(s);
            Cam(s, new Vector3(0f, 1.5f, 0f), 0f);
            // a box turned and tilted so its outline runs at slants across the sky
            var go = Box(s, new Vector3(0f, 1.5f, -7f), new Vector3(2.5f, 2.5f, 2.5f), new Color32(230, 20, 20), heading: 28f);
            // Multiplying keeps the heading set by Box and adds a tilt of 0.4 radians, about 23
            // degrees, about the box's own X axis.
            go.Transform.LocalRotation = go.Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        }
        // between the box and the sky: some red, but more of the sky's green than a red face shows
        static bool Mixed(int r, int g, int b) => r > g + 25 && g > 60;
        // Indexed by quality level, so slot 0 stays at zero and is not compared.
        var counts = new int[3];
        foreach (var q in new[] { 1, 2 })
        {
            var f = RenderShot.Take($"edges-q{q}", Build, setup: runtime => runtime.Platform.QualityLevel = q);
            counts[q] = f.Count(0, 0, f.Width, f.Height, Mixed);
        }
        // The added 20 keeps the test meaningful when the middle level has no blended pixels at
        // all, as three times zero would ask for almost nothing.
        Assert.True(counts[2] > 3 * counts[1] + 20, $"blended edge pixels: medium {counts[1]}, high {counts[2]}");
    }

    [RenderDisplayFact]
    public void A_scene_scaled_up_to_the_window_is_sharpened_not_merely_stretched()
    {
        // thin grey bars before a light wall: a plain stretch blurs every edge, the sharpening pass restores them
        static void Build(Scene s)
        {
            Sun(s);
            Cam(s, new Vector3(0f, 1.5f, 0f), 0f);
            Box(s, new Vector3(0f, 1.5f, -7f), new Vector3(6f, 3f, 0.2f), new Color32(210, 205, 196));
            // Fourteen bars, 0.07 m wide and 0.2 m apart, run from X = -1.3 to 1.3, a span that
            // more than covers the 300 columns measured below.
            for (var i = 0; i < 14; i++) Box(s, new Vector3(-1.3f + i * 0.2f, 1.5f, -6f), new Vector3(0.07f, 2f, 0.07f), new Color32(120, 118, 112));
        }
        // Green stands in for brightness here, as bars and wall are both near grey. Blurring
        // spreads an edge over more pixels without raising the total step, so what lifts this mean
        // is the overshoot that sharpening adds at edges.
        double Contrast(Frame f)
        {
            // the mean step between neighbouring pixels along rows across the bars
            double sum = 0;
            int n = 0;
            for (var y = f.Height / 2 - 20; y < f.Height / 2 + 20; y++)
                for (var x = f.Width / 2 - 150; x < f.Width / 2 + 150; x++)
                {
                    sum += Math.Abs(f.At(x + 1, y).G - f.At(x, y).G);
                    n++;
                }
            return sum / n;
        }
        var sharp = RenderShot.Take("sharpened", Build, 1600, 900, setup: r => r.Platform.QualityLevel = 0);
        // Same scene, size and level with only the sharpening pass switched off, so any difference
        // between the frames comes from that pass.
        var plain = RenderShot.Take("stretched", Build, 1600, 900, setup: r => r.Platform.QualityLevel = 0, off: Curbside.Desktop.Rendering.RenderParts.Sharpening);
        // Confirms that the scene really was drawn smaller, by a factor of 1.25 each way; at full
        // size there would be no stretching to compare.
        Assert.Equal((1280, 720), (sharp.Stats.SceneWidth, sharp.Stats.SceneHeight));
        Assert.True(Contrast(sharp) > Contrast(plain) * 1.25, $"mean step sharpened {Contrast(sharp):0.00}, stretched {Contrast(plain):0.00}");
        // flat areas keep their level: the sky in the corner is the same either way
        var a = sharp.Mean(20, 20, 60, 60);
        var b = plain.Mean(20, 20, 60, 60);
        Assert.True(Math.Abs(a.G - b.G) < 2, $"flat wall {a} against {b}");
    }

    [RenderDisplayTheory]
    [InlineData(1600, 900, 0, 1280, 720)]
    [InlineData(1600, 900, 1, 1600, 900)]
    [InlineData(1600, 900, 2, 1440, 810)]
    [InlineData(1280, 720, 1, 1280, 720)]
    public void A_large_window_gets_a_smaller_scene_scaled_to_cover_it(int width, int height, int quality, int sceneWidth, int sceneHeight)
    {
        var f = RenderShot.Take($"scaled-{width}-q{quality}", s =>
        {
            Sun(s);
            Ground(s);
            Cam(s, new Vector3(0f, 1.5f, 0f), 0f);
            Box(s, new Vector3(0f, 1.5f, -6f), new Vector3(2f, 2f, 2f), new Color32(220, 30, 30));
        }, width, height, setup: runtime => runtime.Platform.QualityLevel = quality);
        // At 1600 x 900 level 0 and level 2 exceed their pixel budgets and shrink, while level 1
        // has room and keeps the window's size.
        Assert.Equal((sceneWidth, sceneHeight), (f.Stats.SceneWidth, f.Stats.SceneHeight));
        var c = f.Mean(f.Width / 2 - 4, f.Height / 2 - 4, f.Width / 2 + 4, f.Height / 2 + 4);
        Assert.True(Red((int)c.R, (int)c.G, (int)c.B), $"centre {c}");
        // the corners are scene, not an uncovered part of the window
        var sky = f.Mean(f.Width - 8, 0, f.Width, 8);
        // Both patches are on the right because a 1280 wide picture left unscaled at the left edge
        // would miss the last 320 columns of a 1600 wide window, at the top and at the bottom.
        var ground = f.Mean(f.Width - 8, f.Height - 8, f.Width, f.Height);
        Assert.True(sky.B > 150 && sky.B > sky.R, $"top right {sky}");
        Assert.True(ground.G > ground.R && ground.G > 70, $"bottom right {ground}");
    }

    [RenderDisplayFact]
    public void A_lamp_lights_a_neighbouring_mesh_it_reaches_only_at_its_edge()
    {
        // two ground tiles meeting under the view, the lamp over the first: the second's centre is far out of the
        // lamp's range, its near edge well inside it
        static void Build(Scene s)
        {
            var moon = s.CreateObject("Moon").AddComponent<DirectionalLight>();
            moon.Night = true;
            moon.Intensity = 0.2f;
            moon.Ambient = new Color32(40, 46, 70);
            // The tiles span X from -20 to 0 and from 0 to 40, so they meet at X = 0 without
            // overlapping.
            Tile(s, -10f, 20f);
            Tile(s, 20f, 40f);
            Cam(s, new Vector3(0f, 14f, 0f), 0f, pitch: -90f);
            var lamp = s.CreateObject("Lamp");
            // The lamp is 5.4 m from the seam but over 22 m from the second tile's centre, so
            // choosing lights by the distance to a mesh's centre would leave that tile dark.
            lamp.Transform.LocalPosition = new Vector3(-2f, 5f, 0f);
            lamp.AddComponent<PointLight>().Range = 14f;
        }
        static void Tile(Scene s, float x, float width)
        {
            var go = s.CreateObject("Tile");
            go.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Plane(new Vector2(width, 40f), GroundGreen);
        }
        // Level 1 lays no light pools, so the brightness measured comes from lighting the tiles
        // themselves.
        var f = RenderShot.Take("lamp-over-seam", Build, setup: runtime => runtime.Platform.QualityLevel = 1);
        // Both tiles must be drawn with a lamp, including the one touched only at its edge.
        Assert.Equal(2, f.Stats.LitDraws);
        // looking straight down from 14 m: 1 m on the ground is h / 16 pixels, east to the right
        int Px(float x) => f.Width / 2 + (int)(x * f.Height / 16f);
        // Adds the three channel means of a 4 x 4 patch, so the margins below are on a scale up to
        // 765.
        double Bright(float x)
        {
            var m = f.Mean(Px(x) - 2, f.Height / 2 - 2, Px(x) + 2, f.Height / 2 + 2);
            return m.R + m.G + m.B;
        }
        // either side of the seam the light falls alike, and further out it fades
        Assert.True(Math.Abs(Bright(-0.4f) - Bright(0.4f)) < 12, $"west of the seam {Bright(-0.4f)}, east {Bright(0.4f)}");
        // At X = 7 the ground is about 10.3 m from the lamp, still inside its range of 14 but
        // clearly dimmer than by the seam.
        Assert.True(Bright(0.4f) > Bright(7f) + 30, $"by the seam {Bright(0.4f)}, 7 m east {Bright(7f)}");
    }

    [RenderDisplayFact]
    public void At_night_the_top_level_lays_a_pool_of_light_under_a_lamp_and_softens_shadows()
    {
        static void Build(Scene s)
        {
            var sun = s.CreateObject("Moon").AddComponent<DirectionalLight>();
            sun.Night = true;
            sun.Intensity = 0.2f;
            sun.Ambient = new Color32(40, 46, 70);
            Ground(s);
            Cam(s, new Vector3(0f, 14f, 0f), 0f, pitch: -90f);
            var lamp = s.CreateObject("Lamp");
            lamp.Transform.LocalPosition = new Vector3(-4f, 5f, 0f);
            lamp.AddComponent<PointLight>().Range = 14f;
            var walker = s.CreateObject("Walker");
            walker.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
            var shadow = walker.AddComponent<BlobShadow>();
            shadow.Size = new Vector2(2f, 2f);
            shadow.Opacity = 0.6f;
        }
        // Indexed by level; only slots 1 and 2 are filled, so slot 0 is null and must not be read.
        var frames = new Frame[3];
        foreach (var q in new[] { 1, 2 })
            frames[q] = RenderShot.Take($"night-pool-q{q}", Build, setup: runtime => runtime.Platform.QualityLevel = q);
        // The counters show that the pool belongs to the top level, and that one lamp gives one
        // pool.
        Assert.Equal(0, frames[1].Stats.LightPools);
        Assert.Equal(1, frames[2].Stats.LightPools);
        // looking straight down from 14 m: 1 m on the ground is h / 16 pixels, east to the right
        int Px(Frame f, float x) => f.Width / 2 + (int)(x * f.Height / 16f);
        double Bright(Frame f, float x)
        {
            var m = f.Mean(Px(f, x) - 2, f.Height / 2 - 2, Px(f, x) + 2, f.Height / 2 + 2);
            return m.R + m.G + m.B;
        }
        // X = -2.5 is 1.5 m east of the lamp. Both frames show the same scene, so the extra 30 has
        // to come from the change of level.
        Assert.True(Bright(frames[2], -2.5f) > Bright(frames[1], -2.5f) + 30, $"beside the lamp: medium {Bright(frames[1], -2.5f)}, high {Bright(frames[2], -2.5f)}");
        // just past the shadow's own edge the top level still shades the ground a little
        Assert.True(Bright(frames[2], 6.3f) < Bright(frames[1], 6.3f) - 6, $"past the shadow's edge: medium {Bright(frames[1], 6.3f)}, high {Bright(frames[2], 6.3f)}");
    }
}
