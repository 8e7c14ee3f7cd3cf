/*
 * Checks the arithmetic behind the 3D view on plain numbers: what the view volume and a light's
 * range touch, where the horizon falls, what colour the sky has, and how the quality levels set
 * distances, effects and scene size. Each test calls the rendering helpers directly and compares
 * the result with a value that can be worked out by hand, or with the order expected between
 * levels. The tests share no state; the small view helper builds a new volume on each call.
 */
using System.Numerics;
using Curbside.Desktop.Rendering;

namespace Curbside.Tests.Desktop;

public class RenderMathTests
{
    /// <summary>
    /// An eye at the origin looking along -Z, which is north here, with +X to the right. The
    /// tangent is that of half the upright view angle, so 30 degrees stands for a full 60.
    /// </summary>
    private static Frustum LookingNorth() =>
        Frustum.From(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, MathF.Tan(MathF.PI / 6f), 16f / 9f, 0.3f);

    [Fact]
    public void The_frustum_keeps_what_is_ahead_and_drops_what_is_behind_or_aside()
    {
        var f = LookingNorth();
        Assert.True(f.Intersects(new Vector3(0f, 0f, -20f), Vector3.One));
        Assert.False(f.Intersects(new Vector3(0f, 0f, 20f), Vector3.One));
        // At 20 m ahead the view reaches 20 * 0.577 = 11.5 m up and down, and 16/9 of that, 20.5
        // m, to each side, so boxes 60 m aside or 40 m up lie well clear of it.
        Assert.False(f.Intersects(new Vector3(60f, 0f, -20f), Vector3.One));
        Assert.False(f.Intersects(new Vector3(0f, 40f, -20f), Vector3.One));
        // A huge ground plane under the camera reaches into view.
        Assert.True(f.Intersects(new Vector3(0f, -2f, 0f), new Vector3(1000f, 0f, 1000f)));
    }

    /// <summary>
    /// What counts is the nearest point of the square, not its centre: from (14, 5, 14) that is 9,
    /// 5 and 9 away, whose squares sum to 187, under 14 * 14 = 196; (15, 5, 15) gives 225 and
    /// misses.
    /// </summary>
    [Theory]
    // a 10 m square of ground at the origin, lights 14 m in range: over it, off its corner, beside an edge, too far
    [InlineData(0f, 5f, 0f, 1)]
    [InlineData(14f, 5f, 14f, 1)]
    [InlineData(18f, 0f, 0f, 1)]
    [InlineData(20f, 0f, 0f, 0)]
    [InlineData(15f, 5f, 15f, 0)]
    public void A_light_reaches_a_box_when_its_range_touches_any_part_of_it(float x, float y, float z, int reached)
    {
        // W is one over the range, so 1e6 makes a filler that reaches a millionth of a metre. With
        // a filler on each side, the light under test is bit 1, and a hit reads 1 << 1 = 2.
        var far = new Vector4(0f, -1e4f, 0f, 1e6f);
        var lights = new[] { far, new Vector4(x, y, z, 1f / 14f), far };
        // each light is its own bit, in the order given; only the first count are looked at
        Assert.Equal(reached << 1, LightReach.Mask(Vector3.Zero, new Vector3(5f, 0f, 5f), lights, 3));
        // With a count of 1 only the leading filler is examined, so the mask stays empty even
        // where the second light reaches.
        Assert.Equal(0, LightReach.Mask(Vector3.Zero, new Vector3(5f, 0f, 5f), lights, 1));
    }

    [Fact]
    public void World_bounds_follow_rotation_and_translation()
    {
        // System.Numerics transforms row vectors, so the left factor acts first: turn, then shift.
        // The quarter turn swaps the half sizes 1 and 3 between X and Z, and the box ends up
        // spanning X from 7 to 13.
        var m = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        Frustum.TransformBounds(new Vector3(-1f, -1f, -3f), new Vector3(1f, 1f, 3f), m, out var c, out var e);
        Assert.Equal(10f, c.X, 3);
        Assert.Equal(3f, e.X, 3);
        Assert.Equal(1f, e.Z, 3);
        // A point inside the box is at distance 0; from X = 18 the face at 13 is 5 away.
        Assert.Equal(0f, Frustum.DistanceToBox(new Vector3(11f, 0f, 0f), c, e), 3);
        Assert.Equal(5f, Frustum.DistanceToBox(new Vector3(18f, 0f, 0f), c, e), 3);
    }

    [Fact]
    public void The_sky_meets_the_fog_at_the_horizon_and_darkens_upwards()
    {
        var sky = new SkyColors(new Vector3(0.8f, 0.85f, 0.9f), new Vector3(0.7f, 0.8f, 0.95f), new Vector3(0.25f, 0.5f, 0.9f));
        var h = sky.At(0f);
        // Channels are rounded to bytes, not cut off: 0.85 * 255 = 216.75 becomes 217.
        Assert.Equal((204, 217, 230), (h.R, h.G, h.B));
        var top = sky.At(MathF.PI / 2f);
        Assert.Equal((64, 128, 230), (top.R, top.G, top.B));
    }

    [Fact]
    public void The_horizon_row_moves_down_as_the_camera_looks_up()
    {
        var t = MathF.Tan(MathF.PI / 6f);
        Assert.Equal(360f, SkyPainter.HorizonRow(-Vector3.UnitZ, Vector3.UnitY, t, 720), 2);
        var up = Vector3.Normalize(new Vector3(0f, 0.2f, -1f));
        // Crossing twice rebuilds an up vector square to the tilted view. With a rise of 0.2 the
        // horizon drops by 0.2 / 0.577 of the half height, about 125 rows below 360.
        var camUp = Vector3.Normalize(Vector3.Cross(Vector3.Cross(up, Vector3.UnitY), up));
        Assert.True(SkyPainter.HorizonRow(up, camUp, t, 720) > 360f);
    }

    [Fact]
    public void Higher_quality_draws_further_with_more_lights()
    {
        var q0 = RenderQuality.For(0);
        var q1 = RenderQuality.For(1);
        var q2 = RenderQuality.For(2);
        Assert.True(q0.DrawDistance < q1.DrawDistance && q1.DrawDistance < q2.DrawDistance);
        Assert.True(q0.MaxPointLights <= q1.MaxPointLights && q1.MaxPointLights <= q2.MaxPointLights);
        // The upper two levels may share a detail distance, but the lowest must stay strictly
        // below the middle one.
        Assert.True(q0.DetailDistance < q1.DetailDistance && q1.DetailDistance <= q2.DetailDistance);
        Assert.All(new[] { q0, q1, q2 }, q => Assert.True(q.DetailDistance <= q.DrawDistance));
        // the city's details reach further with the level, but never as far as the view
        Assert.True(q0.NearDistance < q1.NearDistance && q1.NearDistance < q2.NearDistance);
        Assert.All(new[] { q0, q1, q2 }, q => Assert.True(q.NearDistance < q.DrawDistance * 0.7f));
        Assert.Equal(new[] { false, false, true }, new[] { q0.Antialiasing, q1.Antialiasing, q2.Antialiasing });
        Assert.Equal(new[] { false, false, true }, new[] { q0.LightPools, q1.LightPools, q2.LightPools });
        Assert.Equal(new[] { false, false, true }, new[] { q0.SoftShadows, q1.SoftShadows, q2.SoftShadows });
        Assert.Equal(new[] { false, true, true }, new[] { q0.Clouds, q1.Clouds, q2.Clouds });
    }

    [Theory]
    [InlineData(60f, 16f / 9f, 60f)] // the canvas's own shape
    [InlineData(60f, 21f / 9f, 60f)] // wider: more at the sides, same height
    [InlineData(60f, 4f / 3f, 75.18f)] // narrower: opened up to keep the canvas's width of view
    [InlineData(60f, 1000f / 700f, 71.39f)]
    public void A_narrower_window_keeps_the_width_of_view_of_the_canvas(float fov, float aspect, float expected)
    {
        // At 4:3 the half angle's tangent becomes 0.577 * (16/9) / (4/3) = 0.770, which is 37.59
        // degrees, or 75.18 in full.
        var got = SceneRenderer.FieldOfViewFor(fov, aspect);
        Assert.InRange(got, expected - 0.1f, expected + 0.1f);
        if (aspect < 16f / 9f)
        {
            // the window's width now sees what the canvas's width saw at 16:9
            Assert.Equal(MathF.Tan(fov * MathF.PI / 360f) * 16f / 9f, MathF.Tan(got * MathF.PI / 360f) * aspect, 3);
        }
    }

    /// <summary>
    /// Each level caps the pixel count, not the width or height: 2560 x 1080 at level 0 shrinks by
    /// the square root of 921600 / 2764800, 0.577, to 1478 x 624. Level 2 has a smaller budget than
    /// level 1, so the sizes do not grow with the level.
    /// </summary>
    [Theory]
    [InlineData(0, 1280, 720, 1280, 720)]
    [InlineData(1, 960, 540, 960, 540)]
    [InlineData(0, 1920, 1080, 1280, 720)]
    [InlineData(1, 1920, 1080, 1920, 1080)]
    [InlineData(1, 2560, 1440, 1920, 1080)]
    [InlineData(2, 1920, 1080, 1440, 810)]
    [InlineData(0, 2560, 1080, 1478, 624)]
    [InlineData(0, 1080, 1920, 720, 1280)]
    public void Above_its_pixel_budget_the_scene_is_drawn_smaller_with_the_window_s_shape(int quality, int w, int h, int sw, int sh)
    {
        Assert.Equal((sw, sh), RenderQuality.For(quality).SceneSize(w, h));
    }
}
