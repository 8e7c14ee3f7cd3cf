using System.Numerics;
using Curbside.Kits.Roads;

namespace Curbside.Tests.Kits;

public class PolylineTests
{
    /// <summary>An L: 10 m east, then 10 m south.</summary>
    private static Polyline Ell()
    {
        var l = new Polyline();
        l.Add(new Vector3(0, 0, 0));
        l.Add(new Vector3(10, 0, 0));
        l.Add(new Vector3(10, 0, 10));
        return l;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(4f, 4f, 0f)]
    [InlineData(10f, 10f, 0f)]
    [InlineData(13f, 10f, 3f)]
    [InlineData(20f, 10f, 10f)]
    [InlineData(25f, 10f, 15f)] // past the end: on the last segment's line
    public void The_point_at_a_distance_walks_the_segments_in_turn(float along, float x, float z)
    {
        var p = Ell().PointAt(along);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(z, p.Z, 4);
    }

    [Theory]
    [InlineData(4f, -2f, 4f, 2f)]
    [InlineData(12f, 6f, 16f, 2f)]
    [InlineData(-3f, 0f, 0f, 3f)] // before the start: the start
    [InlineData(11f, -1f, 10f, 1.4142f)] // outside the corner: the corner
    public void A_point_projects_onto_its_nearest_place_along_the_line(float x, float z, float along, float distance)
    {
        var l = Ell();
        var p = new Vector3(x, 0, z);
        Assert.Equal(along, l.Project(p), 3);
        Assert.Equal(distance, l.DistanceTo(p), 3);
    }

    [Fact]
    public void Adding_drops_points_within_the_gap_and_keeps_the_length()
    {
        var l = Ell();
        Assert.False(l.Add(new Vector3(10.05f, 0, 10), 0.01f));
        Assert.True(l.Add(new Vector3(10.2f, 0, 10), 0.01f));
        Assert.Equal(20.2f, l.Length, 4);
        l.RemoveLast();
        Assert.Equal(20f, l.Length, 4);
        Assert.Equal(3, l.Count);
    }

    [Fact]
    public void A_rounded_corner_is_an_arc_tangent_to_both_legs_and_cuts_the_corner_short()
    {
        var l = Ell();
        l.RoundCorners(4f, 0.01f);
        Assert.True(l.Count > 4);
        Assert.Equal(new Vector3(0, 0, 0), l[0]);
        Assert.Equal(new Vector3(10, 0, 10), l.Last);
        // a quarter circle of radius 4 round (6, 0, 4) replaces the last 4 m of one leg and the first 4 m of the other
        var centre = new Vector3(6, 0, 4);
        for (var i = 1; i < l.Count - 1; i++) Assert.Equal(4f, Vector3.Distance(l[i], centre), 3);
        Assert.InRange(l.Length, 12f + 2 * MathF.PI - 0.05f, 12f + 2 * MathF.PI);
        for (var i = 1; i < l.Count; i++) Assert.Equal(l.AlongAt(i - 1) + Vector3.Distance(l[i - 1], l[i]), l.AlongAt(i), 4);
    }

    [Fact]
    public void A_search_from_a_later_segment_does_not_look_back()
    {
        var l = Ell();
        // nearest overall is the first leg, but from segment 1 on only the second counts
        Assert.True(l.Project(new Vector3(5, 0, 1), 1, l.Count - 1, out var segment, out var along, out var d2));
        Assert.Equal(1, segment);
        Assert.Equal(11f, along, 3);
        Assert.Equal(25f, d2, 3);
        Assert.False(l.Project(Vector3.Zero, 2, 9, out _, out _, out _));
    }
}
