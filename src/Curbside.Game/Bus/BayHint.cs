using System.Numerics;
using Curbside.Runtime;

namespace Curbside.Game.Bus;

/// <summary>What a bus near its next stop is doing wrong, or that it is in the bay and should stop.</summary>
public enum BayState { Away, TooFast, WrongLane, WrongHeading, StopHere }

/// <summary>
/// Judges a bus against a stop's bay the way the stop itself does (any part of the bus over the zone, standing within
/// 20 degrees of the kerb's heading), so the goal line can say what is wrong before the player gives up.
/// </summary>
public static class BayHint
{
    public const string WrongLaneText = "Wrong lane: pull in to the kerb";
    public const string TooFastText = "Too fast: slow down for the stop";
    public const string WrongHeadingText = "Wrong heading: line up with the kerb";
    public const string StopHereText = "Stop here";

    /// <summary>How far before the bay the approach speed is judged, and the speed that is too fast there, km/h.</summary>
    public const float ApproachMetres = 40f, ApproachKmh = 25f;

    public static string? Text(BayState state) => state switch
    {
        BayState.TooFast => TooFastText,
        BayState.WrongLane => WrongLaneText,
        BayState.WrongHeading => WrongHeadingText,
        BayState.StopHere => StopHereText,
        _ => null,
    };

    public static BayState Judge(Vector3 stop, float stopHeading, Vector3 bus, float busHeading, float speedKmh, float busWidth, float busLength)
    {
        var dir = Transform.HeadingToDirection(stopHeading);
        var kerb = BusStops.KerbSide(stopHeading);
        var d = bus - stop;
        var along = d.X * dir.X + d.Z * dir.Z;
        var outward = -(d.X * kerb.X + d.Z * kerb.Z);
        var zone = BusStops.ZoneSize;
        var overAlong = MathF.Abs(along) < (zone.Z + busLength) / 2;
        var overAcross = MathF.Abs(outward) < (zone.X + busWidth) / 2;
        var facing = GetPoints.HeadingWithinTolerance(MathF.Abs(busHeading - stopHeading));
        if (overAlong && overAcross) return facing ? BayState.StopHere : BayState.WrongHeading;
        // beside the bay in the next lane out, going its way
        if (overAlong && outward > 0 && outward < zone.X + busWidth + 1f && facing) return BayState.WrongLane;
        // coming up to it in its lane
        if (along < 0 && along > -ApproachMetres - zone.Z / 2 && MathF.Abs(outward) < zone.X && facing && speedKmh > ApproachKmh)
            return BayState.TooFast;
        return BayState.Away;
    }
}
