using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Pickups;
using Curbside.Game.Level;
using Curbside.Kits.Roads;
using Curbside.Runtime;
using Curbside.Runtime.Animation;

namespace Curbside.Game.Taxi;

/// <summary>What one built level holds, for the level controller's table.</summary>
public sealed record BuiltLevel(GameObject Root, GameObject Start, GameObject? PickZone, GameObject? DropZone, Animator Gate1,
    Animator Gate2, float RouteLength, RouteLine Line);

/// <summary>Lays a taxi level out on the city: start, gates, the guest, the zones, and pickups and hazards along the route.</summary>
public static class TaxiLevelBuilder
{
    public static BuiltLevel Build(Scene scene, CityMap city, RoadGraph graph, int index, TaxiLevel level, GameObject taxiDoor)
    {
        var root = scene.CreateObject("Level" + (index + 1));
        var spawn = city.PlayerStarts[level.Start];
        var start = RideParts.Point(scene, root, "PlayerStartPoint", spawn.Position);
        start.Transform.Rotation = Runtime.Transform.FromHeading(spawn.Heading);
        var ahead = Runtime.Transform.HeadingToDirection(spawn.Heading);
        var (_, gate1, gate2) = RideParts.Gates(scene, root, spawn.Position + ahead * 12f, spawn.Heading);

        var pick = level.Pick != null ? city.FindLandmark(level.Pick) : null;
        var drop = level.Drop.Length > 0 ? city.FindLandmark(level.Drop) : null;
        var line = new RouteLine();
        var route = new List<Vector3>();
        var firstLeg = pick?.StopPoint ?? drop?.StopPoint ?? spawn.Position;
        if (graph.FindRoute(spawn.Position, firstLeg, route)) line.Append(route);
        var pickAlong = line.Length;
        if (pick != null && drop != null && graph.FindRoute(pick.StopPoint, drop.StopPoint, route)) line.Append(route);

        GameObject? dropZone = null;
        if (drop != null)
        {
            dropZone = RideParts.Zone(scene, root, RideParts.Drop, drop.StopPoint, drop.Heading, drop.Name);
            if (level.SlowMotion)
            {
                var (p, h, _) = line.At(line.Length - 28f);
                RideParts.SlowMotion(scene, dropZone, p, h);
            }
            // without a pick-up zone to reveal it, the destination shows from the start
            if (pick != null) dropZone.SetActive(false);
        }
        var exit = drop != null
            ? RideParts.Point(scene, root, "ExitPoint", drop.PavementPoint + Away(drop.StopPoint, drop.PavementPoint) * 1.5f)
            : RideParts.Point(scene, root, "ExitPoint", spawn.Position);

        GameObject? pickZone = null;
        if (pick != null)
        {
            pickZone = RideParts.Zone(scene, root, RideParts.Pick, pick.StopPoint, pick.Heading, pick.Name);
            var face = Heading(pick.PavementPoint, pick.StopPoint);
            RideParts.WaitingPassenger(scene, root, 100 + index, pick.PavementPoint, face, taxiDoor, exit, dropZone)
                .CompletesOnBoarding = level.EndsAtBoarding;
        }
        else
        {
            // the guest waits on the pavement beside the taxi and walks up when the level begins
            var right = -RouteLine.Left(spawn.Heading);
            var at = spawn.Position + right * (CityMap.LaneWidth / 2 + CityMap.PavementWidth / 2 + 0.6f) + ahead * 5f;
            RideParts.WaitingPassenger(scene, root, 100 + index, at, Heading(at, spawn.Position), taxiDoor, exit, dropZone)
                .CompletesOnBoarding = level.EndsAtBoarding;
        }

        Scatter(scene, root, line, pickAlong, level);
        root.SetActive(false);
        return new BuiltLevel(root, start, pickZone, dropZone, gate1, gate2, line.Length, line);
    }

    /// <summary>Pickups on the driving line, spread evenly, hazards beside it in the oncoming lane.</summary>
    private static void Scatter(Scene scene, GameObject root, RouteLine line, float pickAlong, TaxiLevel level)
    {
        var kinds = PickupMix.Pickups(level);
        var items = scene.CreateObject("Pickups", root);
        Place(line, pickAlong, kinds.Count, (k, p, h) => PickupArt.Spawn(scene, items, kinds[k], p, h), onStraightOnly: false);

        var hazards = PickupMix.Hazards(level);
        var bad = scene.CreateObject("Hazards", root);
        Place(line, pickAlong, hazards.Count, (k, p, h) =>
            PickupArt.Spawn(scene, bad, hazards[k], p, h), onStraightOnly: true, phase: 0.5f, aside: CityMap.LaneWidth);
    }

    /// <summary>
    /// Puts n things at even spacing along the line, clear of the start gates, the pick-up zone and the end;
    /// hazards keep to the straights, away from junctions where the oncoming lane turns.
    /// </summary>
    private static void Place(RouteLine line, float pickAlong, int n, Action<int, Vector3, float> put, bool onStraightOnly, float phase = 0f,
        float aside = 0f)
    {
        if (n == 0 || line.Length < 80f) return;
        const float head = 40f, tail = 30f, clear = 18f;
        var span = line.Length - head - tail;
        for (var k = 0; k < n; k++)
        {
            var s = head + span * (k + 0.25f + phase * 0.5f) / n;
            if (MathF.Abs(s - pickAlong) < clear) s = pickAlong + clear;
            var (p, h, straight) = line.At(s);
            // a ride that comes back along the same street drives in that oncoming lane too
            var tries = 0;
            while (tries++ < 40 && (onStraightOnly && straight < 14f || aside > 0 && line.DistanceTo(p + RouteLine.Left(h) * aside) < 3f ||
                                    aside > 0 && line.PastBend(s) < PickupMix.HazardPastBend))
                (p, h, straight) = line.At(s += 5f);
            if (tries > 40) continue; // nowhere clear of the driving line: leave it out
            put(k, p + RouteLine.Left(h) * aside, h);
        }
    }

    private static Vector3 Away(Vector3 from, Vector3 to)
    {
        var d = to - from;
        d.Y = 0;
        return d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    private static float Heading(Vector3 from, Vector3 to) =>
        Runtime.Transform.NormalizeHeading(MathF.Atan2(to.X - from.X, -(to.Z - from.Z)) * 180f / MathF.PI);
}
