using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Kits.Roads;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Game.Content.Pickups;
using Curbside.Game.Taxi;
using Curbside.Game.Level;

namespace Curbside.Game.Bus;

/// <summary>What one built bus level holds, for the level controller's table.</summary>
public sealed record BuiltBusLevel(GameObject Root, GameObject Start, BuiltStop? PickStop, BuiltStop? DropStop, Animator Gate1, Animator Gate2,
    float RouteLength, int Scoring, RouteLine Line);

/// <summary>Lays a bus level out on the city: start, gates, the stops with their shelters and passengers, and the level's pickups and hazards.</summary>
public static class BusLevelBuilder
{
    public static BuiltBusLevel Build(Scene scene, CityMap city, RoadGraph graph, int index, BusRoute route, TaxiLevel rules)
    {
        var root = scene.CreateObject("BusLevel" + (index + 1));
        var spawn = city.PlayerStarts[route.Start];
        var start = RideParts.Point(scene, root, "PlayerStartPoint", spawn.Position);
        start.Transform.Rotation = Transform.FromHeading(spawn.Heading);
        var ahead = Transform.HeadingToDirection(spawn.Heading);
        var (_, gate1, gate2) = RideParts.Gates(scene, root, spawn.Position + ahead * 14f, spawn.Heading);

        var pick = route.Pick != null ? city.FindLandmark(route.Pick) ?? throw new InvalidOperationException("no landmark " + route.Pick) : null;
        var drop = route.Drop != null ? city.FindLandmark(route.Drop) ?? throw new InvalidOperationException("no landmark " + route.Drop) : null;
        var line = new RouteLine();
        var path = new List<Vector3>();
        var firstStop = pick != null ? BusStops.StopAt(pick) : BusStops.StopAt(drop!);
        if (graph.FindRoute(spawn.Position, firstStop.Stop, path)) line.Append(path);
        var pickAlong = line.Length;
        if (pick != null && drop != null && graph.FindRoute(firstStop.Stop, BusStops.StopAt(drop).Stop, path)) line.Append(path);

        BuiltStop? dropStop = null, pickStop = null;
        if (drop != null)
        {
            var (s, h) = BusStops.StopAt(drop);
            dropStop = BusStops.Build(scene, root, "DropStop", s, h, drop.Name, pick: false, 0, 0);
            // with passengers to collect first, the drop-off stop shows once they are aboard
            if (pick != null) dropStop.Root.SetActive(false);
        }
        if (pick != null)
        {
            var (s, h) = BusStops.StopAt(pick);
            pickStop = BusStops.Build(scene, root, "PickStop", s, h, pick.Name, pick: true, route.Waiting, 300 + 10 * index);
            if (dropStop != null) pickStop.Record.DropParkingPoint = dropStop.Root;
        }
        BusStops.ShareMarkers(pickStop, dropStop);

        var scoring = Scatter(scene, root, line, pickAlong, rules, spawn.Position);
        root.SetActive(false);
        return new BuiltBusLevel(root, start, pickStop, dropStop, gate1, gate2, line.Length, scoring, line);
    }

    /// <summary>
    /// Scoring pickups, refills and clocks in the bus's lane on the straights (a long vehicle cuts the corners),
    /// hazards in the oncoming lane; all clear of the start, the stops and their run-in. Returns the scoring pickups laid.
    /// </summary>
    private static int Scatter(Scene scene, GameObject root, RouteLine line, float pickAlong, TaxiLevel rules, Vector3 spawn)
    {
        var kinds = PickupMix.Pickups(rules);
        var items = scene.CreateObject("Pickups", root);
        var scoring = 0;
        Place(line, pickAlong, spawn, kinds.Count, 0f, 0f, (k, p, h) =>
        {
            PickupArt.Spawn(scene, items, kinds[k], p, h);
            if (Array.IndexOf(PickupArt.Scoring, kinds[k]) >= 0) scoring++;
        });

        var hazards = PickupMix.Hazards(rules);
        var bad = scene.CreateObject("Hazards", root);
        Place(line, pickAlong, spawn, hazards.Count, 0.5f, HazardAside, (k, p, h) => PickupArt.Spawn(scene, bad, hazards[k], p, h));
        return scoring;
    }

    /// <summary>
    /// How far from the driving line the hazards stand: past the middle of the oncoming lane, towards its kerb, so a
    /// bus a metre off the middle of its own lane and still swinging out of a turn passes them.
    /// </summary>
    public const float HazardAside = CityMap.LaneWidth + 0.7f;

    private static void Place(RouteLine line, float pickAlong, Vector3 spawn, int n, float phase, float aside, Action<int, Vector3, float> put)
    {
        if (n == 0 || line.Length < 80f) return;
        const float head = 30f, tail = 40f, runIn = 45f, after = 14f, corner = 12f;
        var span = line.Length - head - tail;
        var used = new List<float>(n);
        for (var k = 0; k < n; k++)
        {
            // a short line may have no room left at the usual spacing: a pickup then goes closer to its neighbours
            // and to a corner rather than being left out
            for (var pass = 0; pass < 2 && !TryPlace(k, pass == 0 ? 6f : 3f, pass == 0 ? corner : corner / 2); pass++) { }
        }

        bool TryPlace(int k, float spacing, float cornerClear)
        {
            var s = head + span * (k + 0.25f + phase * 0.5f) / n;
            for (var tries = 0; tries < 60; tries++, s += 4f)
            {
                if (s > line.Length - tail) s = head + (s - line.Length + tail);
                // the run-in to the pick-up stop and just past it stay clear: the bus creeps there and stands there
                if (s > pickAlong - runIn && s < pickAlong + after) continue;
                var (p, h, straight) = line.At(s);
                if (straight < cornerClear || aside > 0 && line.PastBend(s) < PickupMix.HazardPastBend) continue;
                var at = p + RouteLine.Left(h) * aside;
                // a hazard keeps clear of every leg of the line (a route may come back along the other lane) and of
                // the bus waiting at the start, by a bus's width and a bomb's
                if (aside > 0 && (line.DistanceTo(at) < 3.4f || Vector3.Distance(at, spawn) < 20f)) continue;
                if (used.Exists(u => MathF.Abs(u - s) < spacing)) continue;
                used.Add(s);
                put(k, at, h);
                return true;
            }
            return false;
        }
    }
}
