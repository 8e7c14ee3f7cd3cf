using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Kits.Roads;

namespace Curbside.Game.Driving;

/// <summary>
/// Where the reset sets a vehicle down: on the nearer of its street's two lanes that leads to the route's goal,
/// facing along it. With no goal, the nearest lane either way.
/// </summary>
public static class RouteReset
{
    public static bool Place(CityMap city, RoadGraph graph, RouteGuide? guide, Vector3 p, out Vector3 onLane, out float headingDeg)
    {
        if (!city.NearestLane(p, out onLane, out headingDeg)) return false;
        if (guide is not { HasTarget: true }) return true;
        var ahead = Vector3.Transform(-Vector3.UnitZ, Curbside.Runtime.Transform.FromHeading(headingDeg));
        var best = RouteLength(graph, onLane, ahead, guide.Target);
        // the lane the other way, if the street has one near
        if (city.NearestLane(p, -ahead, out var back, out var backHeading) && Vector3.Distance(back, onLane) < CityMap.LaneWidth * 2.5f &&
            RouteLength(graph, back, -ahead, guide.Target) < best)
        {
            onLane = back;
            headingDeg = backHeading;
        }
        return true;
    }

    // a step along the lane, so the plan starts on it and not on the one beside it
    private static float RouteLength(RoadGraph graph, Vector3 from, Vector3 ahead, Vector3 target)
    {
        var start = from + ahead * 0.5f;
        var route = new List<Vector3>(64);
        if (!graph.FindRoute(start, target, route) || route.Count == 0) return float.PositiveInfinity;
        var length = Vector3.Distance(start, route[0]);
        for (var i = 1; i < route.Count; i++) length += Vector3.Distance(route[i - 1], route[i]);
        return length;
    }
}
