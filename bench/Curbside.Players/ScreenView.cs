using System.Numerics;

namespace Curbside.Players;

/// <summary>
/// One frame of what a player at the screen can see: the vehicle (its place, heading and the speedometer), the
/// minimap's line ahead and its end, the goal line, whether a dialog asks for Enter, and the traffic and walkers
/// in front of the windscreen. Filled in place, so keeping a second of them costs nothing each frame.
/// </summary>
public sealed class ScreenView
{
    /// <summary>The minimap line is read at this spacing ahead of the vehicle, this many points.</summary>
    public const float Spacing = 2f;
    public const int Points = 36;
    /// <summary>Traffic and walkers further than this are not looked at.</summary>
    public const float SightMetres = 55f;
    public const int MaxSeen = 48;

    public double Time;
    public bool Driving;
    public Vector3 Position;
    public float Heading, SpeedKmh;
    public bool Reversing;

    public bool HasRoute;
    /// <summary>How far right of the line the vehicle is (left is negative), metres.</summary>
    public float Aside;
    public readonly Vector3[] Route = new Vector3[Points];
    /// <summary>How far the line runs to its end, the goal's marker.</summary>
    public float GoalDistance;
    public Vector3 Goal;

    public string Hint = "";
    public bool DialogAsksEnter;
    /// <summary>The stop's label ("Hold still", "Doors open") or the goal line says the passengers are on their way.</summary>
    public bool Waiting;

    /// <summary>Things on the road in sight: where, which way they face, half their length and width.</summary>
    public int Seen;
    public readonly Vector3[] SeenAt = new Vector3[MaxSeen];
    public readonly Vector3[] SeenForward = new Vector3[MaxSeen];
    public readonly Vector2[] SeenHalf = new Vector2[MaxSeen];
}
