/*
 * Checks what the minimap puts into its drawing layer: the markers for the items and the player,
 * and the line segments for the roads and the route. World sets up a canvas, a player at a city
 * start and the map, with a route if asked. Tests add or remove items, step the host so the layer
 * is filled again, and then read the layer's markers and segments. The last test measures memory
 * allocated by repeated refreshes and by whole frames.
 */
using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Kits.Maps;
using Curbside.Kits.Roads;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;
using Curbside.Tests.Support;
using Xunit.Abstractions;

namespace Curbside.Tests.Kits;

/// <summary>
/// xUnit doesn't run classes of the same collection in parallel with each other, which matters for
/// the allocation figures measured below.
/// </summary>
[Collection(Curbside.Tests.Support.AllocationCollection.Name)]
public class MinimapTests
{
    private readonly ITestOutputHelper _out;
    public MinimapTests(ITestOutputHelper output) => _out = output;

    private static (GameHost Host, Minimap Map, GameObject Player) World(bool headingUp = false, bool withRoute = false)
    {
        Minimap map = null!;
        GameObject player = null!;
        var city = CityMap.Get(1);
        var host = TestWorld.Host(s =>
        {
            var canvas = s.CreateObject("Hud").AddComponent<UiCanvas>();
            player = s.CreateObject("Player");
            player.Transform.Position = city.PlayerStarts[0].Position;
            map = s.CreateObject("MinimapController").AddComponent<Minimap>();
            map.Canvas = canvas;
            map.Player = player.Transform;
            map.HeadingUp = headingUp;
            city.RoadCentreLines(out var a, out var b);
            map.SetRoads(a, b);
            // The guide sits on the player object, so the route is planned from the player's
            // position.
            if (withRoute)
            {
                var guide = player.AddComponent<RouteGuide>();
                guide.Graph = city.CreateRoadGraph();
                map.Guide = guide;
                guide.SetTarget(city.FindLandmark("Stadium")!.StopPoint);
            }
        });
        host.Step();
        return (host, map, player);
    }

    /// <summary>
    /// Count finds markers by comparing icons, so these four must stay different from one another.
    /// Goal is the one that sets StaysOnRim.
    /// </summary>
    private static readonly MapIcon Coin = new("coin", MarkerShape.Icon, new Color32(255, 215, 40));
    private static readonly MapIcon Fuel = new("fuel", MarkerShape.Disc, new Color32(60, 150, 255));
    private static readonly MapIcon Stop = new(null, MarkerShape.Square, new Color32(255, 140, 30));
    private static readonly MapIcon Goal = new(null, MarkerShape.Disc, new Color32(70, 220, 90), StaysOnRim: true);

    private static int Count(UiMapLayer layer, MapIcon icon)
    {
        int n = 0;
        // MarkerCount bounds the valid entries, so the loop goes by it and not by the size of
        // Markers.
        for (int i = 0; i < layer.MarkerCount; i++) if (layer.Markers[i].Icon == icon) n++;
        return n;
    }

    /// <summary>
    /// The player's own marker is recognised by its arrow shape, as none of the icons above uses
    /// it.
    /// </summary>
    private static int Arrows(UiMapLayer layer)
    {
        int n = 0;
        for (int i = 0; i < layer.MarkerCount; i++) if (layer.Markers[i].Icon.Shape == MarkerShape.Arrow) n++;
        return n;
    }

    [Fact]
    public void Immediate_removal_drops_the_marker_at_once_and_the_other_fades_out()
    {
        var (host, map, player) = World();
        var near = player.Transform.Position + new Vector3(20, 0, 0);
        int coin = map.AddItem(near, Coin);
        int stop = map.AddItem(near + new Vector3(0, 0, 10), Stop);
        host.Step();
        Assert.Equal(1, Count(map.Layer!, Coin));
        Assert.Equal(1, Count(map.Layer!, Stop));

        map.RemoveItem(coin, immediate: true);
        map.RemoveItem(stop, immediate: false);
        // The item is gone as soon as the call returns, but the layer shows that only after the
        // next step.
        Assert.False(map.HasItem(coin));
        host.Step();
        Assert.Equal(0, Count(map.Layer!, Coin));
        Assert.Equal(1, Count(map.Layer!, Stop));

        host.Step(14); // a quarter of a second: half faded
        Assert.InRange(map.ItemAlpha(stop), 0.4f, 0.6f);
        // A fade lasts about half a second. By now 1 + 14 steps have made 0.25 s, and these 16
        // bring it to 31 steps, just past the end, so the item itself is dropped.
        host.Step(16);
        Assert.False(map.HasItem(stop));
        Assert.Equal(0, Count(map.Layer!, Stop));
        Assert.Equal(1, Arrows(map.Layer!));
    }

    [Fact]
    public void Out_of_range_only_the_items_that_stay_on_the_rim_are_drawn_there()
    {
        var (host, map, player) = World();
        // Three times the range to the east is well off the map, and on this north-up map east is
        // to the right.
        var far = player.Transform.Position + new Vector3(map.Range * 3, 0, 0);
        map.AddItem(far, Goal);
        map.AddItem(far, Coin);
        host.Step();
        var layer = map.Layer!;
        Assert.Equal(1, Count(layer, Goal));
        Assert.Equal(0, Count(layer, Coin));
        // The goal must lie in a band 9 units wide just inside the right edge, which shows it was
        // pulled back to the rim on the correct side.
        var rect = layer.ComputeRect();
        for (int i = 0; i < layer.MarkerCount; i++)
            if (layer.Markers[i].Icon == Goal) Assert.InRange(layer.Markers[i].Position.X, rect.X + rect.W - 9f, rect.X + rect.W);
    }

    [Theory]
    [InlineData(false, 1f, 0f)] // north-up: an item to the east is drawn to the right
    [InlineData(true, 0f, -1f)] // heading-up, driving east: it is drawn ahead, above the centre
    public void Items_are_placed_round_the_player_north_up_or_heading_up(bool headingUp, float wantX, float wantY)
    {
        var (host, map, player) = World(headingUp);
        // Heading 90 is east, the direction of the item, so the heading-up map has to turn it to
        // the top.
        player.Transform.WorldHeading = 90f;
        map.AddItem(player.Transform.Position + new Vector3(60, 0, 0), Fuel);
        host.Step();
        var layer = map.Layer!;
        var centre = layer.ComputeRect().Center;
        MapMarker fuel = default, me = default;
        for (int i = 0; i < layer.MarkerCount; i++)
        {
            if (layer.Markers[i].Icon == Fuel) fuel = layer.Markers[i];
            if (layer.Markers[i].Icon.Shape == MarkerShape.Arrow) me = layer.Markers[i];
        }
        // Only the direction from the centre is compared, so the map's scale doesn't matter.
        // Screen y grows downwards, hence -1 for above.
        var d = Vector2.Normalize(fuel.Position - centre);
        Assert.Equal(wantX, d.X, 3);
        Assert.Equal(wantY, d.Y, 3);
        Assert.Equal(centre, me.Position);
        // Heading-up turns the map and leaves the arrow upright; north-up leaves the map and turns
        // the arrow.
        Assert.Equal(headingUp ? 0f : 90f, me.Rotation);
        var inner = layer.ComputeRect();
        // The rectangle grows by 0.01 on each side, so a segment ending exactly on the edge
        // doesn't fail through rounding.
        var rect = new UiRect(inner.X - 0.01f, inner.Y - 0.01f, inner.W + 0.02f, inner.H + 0.02f);
        for (int i = 0; i < layer.SegmentCount; i++)
        {
            Assert.True(rect.Contains(layer.Segments[i].A) && rect.Contains(layer.Segments[i].B));
        }
        // Without this, an empty segment list would pass the loop above.
        Assert.True(layer.SegmentCount > 4);
    }

    [Fact]
    public void The_map_sits_clear_of_the_banners_and_draws_the_route()
    {
        var (host, map, _) = World(withRoute: true);
        host.Step();
        var r = map.Panel!.ComputeRect();
        // Two rectangles overlap only if their spans cross on both axes. The comparisons are
        // strict, so a panel that just touches a banner passes.
        foreach (var banner in new[] { new UiRect(8, 8, 320, 56), new UiRect(952, 8, 320, 56) })
            Assert.False(r.X < banner.X + banner.W && banner.X < r.X + r.W && r.Y < banner.Y + banner.H && banner.Y < r.Y + r.H);
        var layer = map.Layer!;
        int route = 0;
        // Roads and route share one segment list and are told apart here by colour, so RouteColor
        // must differ from the road colours.
        for (int i = 0; i < layer.SegmentCount; i++) if (layer.Segments[i].Color == map.RouteColor) route++;
        Assert.True(route > 0);
    }

    [Fact]
    public void A_steady_minimap_frame_allocates_nothing()
    {
        var (host, map, player) = World(headingUp: true, withRoute: true);
        for (int i = 0; i < 5; i++) map.AddItem(player.Transform.Position + new Vector3(i * 15, 0, -30), new[] { Coin, Fuel, Stop, Goal }[i % 4]);
        // These steps let the map and route settle before anything is measured.
        host.Step(130);
        long refresh = Curbside.Tests.Support.Steady.Bytes(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                // A hundred refreshes at 3.6 degrees make one full turn, so the roads and items
                // are redrawn at many angles and not just one.
                player.Transform.WorldHeading = i * 3.6f;
                map.Refresh();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        host.Step(60);
        _out.WriteLine($"minimap refresh: {refresh} bytes over 100 refreshes; whole-frame median {host.Figures.AllocMedian} bytes");
        Assert.Equal(0, refresh);
        // A median tolerates a few frames that allocate, whereas the refresh count above must be
        // exactly zero.
        Assert.Equal(0, host.Figures.AllocMedian);
    }
}
