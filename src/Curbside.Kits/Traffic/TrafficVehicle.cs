using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Kits.Traffic;

public enum TrafficKind { Car, Van, Lorry, Bus }

/// <summary>
/// How a traffic vehicle looks and how big it is: the box other road users keep clear of, its paint, and
/// the lamps that show what it is doing. Cheap by design: no physics body, shared meshes, one paint
/// material of its own. A lamp that is off draws nothing (its renderer keeps no mesh), so a car costs four
/// draws unless it signals or brakes, and the renderer's lists never change.
/// </summary>
public sealed class TrafficVehicle : Component
{
    public TrafficKind Kind;
    public float Length = 4.4f, Width = 1.8f, Height = 1.5f;
    /// <summary>Its own paint (the body meshes are shared; the colour is this material's).</summary>
    public Material? Paint;
    public MeshRenderer[] LeftIndicators = Array.Empty<MeshRenderer>();
    public MeshRenderer[] RightIndicators = Array.Empty<MeshRenderer>();
    public MeshRenderer[] BrakeLights = Array.Empty<MeshRenderer>();
    /// <summary>The lamps' meshes, put on their renderers while lit.</summary>
    public MeshData? IndicatorLeftMesh, IndicatorRightMesh, BrakeMesh;

    private LaneFollower? _follower;
    private int _shownSide;
    private bool _shownBrake, _blinkLit;

    /// <summary>Counts the times it has been lent out, so a pass of the same vehicle on a new trip is new.</summary>
    public int Trip;
    /// <summary>Its place in the pool that made it.</summary>
    public int PoolIndex;

    /// <summary>Half the box across and along, in metres.</summary>
    public Vector2 HalfSize => new(Width * 0.5f, Length * 0.5f);

    public LaneFollower Follower => _follower ??= GetComponent<LaneFollower>() ?? GameObject.AddComponent<LaneFollower>();

    /// <summary>Lamps from the follower's state: the blinking side and the brake lights.</summary>
    public void ShowLamps(double time)
    {
        var f = Follower;
        var lit = f.IndicatorSide != 0 && (time % 0.8) < 0.4;
        if (f.IndicatorSide != _shownSide || lit != _blinkLit)
        {
            Set(LeftIndicators, f.IndicatorSide < 0 && lit ? IndicatorLeftMesh : null);
            Set(RightIndicators, f.IndicatorSide > 0 && lit ? IndicatorRightMesh : null);
            _shownSide = f.IndicatorSide;
            _blinkLit = lit;
        }
        if (f.Braking != _shownBrake)
        {
            Set(BrakeLights, f.Braking ? BrakeMesh : null);
            _shownBrake = f.Braking;
        }
    }

    private static void Set(MeshRenderer[] lamps, MeshData? mesh)
    {
        for (var i = 0; i < lamps.Length; i++) lamps[i].Mesh = mesh;
    }
}

/// <summary>
/// Keeps a vehicle on a straight road: a distance along it, an offset across it, a speed. Lane changes
/// glide the offset over a couple of seconds with the nose turned into the move. The owner decides
/// speeds and lanes; this only moves.
/// </summary>
public sealed class LaneFollower : Component
{
    /// <summary>The road's start and its forward direction (level); right is forward turned clockwise.</summary>
    /// <summary>The road it drives on: where along and lateral are in the world.</summary>
    public Kits.Highway.HighwayLayout Road = Kits.Highway.HighwayLayout.Default;
    public float LaneWidth = 3.6f;
    public int LaneCount = 4;

    /// <summary>Metres along the road from the origin.</summary>
    public float Along;
    /// <summary>Metres right of the road's centre line.</summary>
    public float Lateral;
    /// <summary>m/s along its own direction of travel.</summary>
    public float Speed;
    public float CruiseSpeed;
    /// <summary>+1 with the road's forward, -1 against it.</summary>
    public int Direction = 1;
    public int Lane;
    public int TargetLane;
    /// <summary>-1 left, 0 none, +1 right, as the driver sees it.</summary>
    public int IndicatorSide;
    public bool Braking;
    /// <summary>Seconds the indicator has been on before a change, or into the change.</summary>
    public float ChangeClock;
    /// <summary>Metres per second across while changing lane.</summary>
    public float LateralSpeed = 1.5f;


    public float LaneCentre(int lane) => (lane - (LaneCount - 1) * 0.5f) * LaneWidth;

    /// <summary>Puts it in a lane at a distance, travelling at a speed.</summary>
    public void Place(int lane, float along, int direction, float speed)
    {
        Lane = TargetLane = lane;
        Lateral = LaneCentre(lane);
        Along = along;
        Direction = direction;
        Speed = CruiseSpeed = speed;
        IndicatorSide = 0;
        ChangeClock = 0;
        Braking = false;
        Apply(0);
    }

    /// <summary>One step: along at its speed, across towards its target lane's centre.</summary>
    public void Step(float dt)
    {
        Along += Direction * Speed * dt;
        var target = LaneCentre(TargetLane);
        var d = target - Lateral;
        var sideSpeed = 0f;
        if (MathF.Abs(d) > 1e-3f)
        {
            var step = Math.Min(MathF.Abs(d), LateralSpeed * dt);
            sideSpeed = MathF.Sign(d) * step / Math.Max(dt, 1e-4f);
            // it keeps its old lane until it is all the way over: a lorry half across still blocks the one behind it
            Lateral += MathF.Sign(d) * step;
        }
        else
        {
            Lateral = target;
            Lane = TargetLane;
        }
        Apply(sideSpeed);
    }

    private void Apply(float sideSpeed)
    {
        // along the road's bends: its forward where the vehicle is, the nose turned into a lane change
        var fwd = Road.ForwardAt(Along) * Direction;
        var yaw = Speed > 0.5f ? MathF.Atan2(sideSpeed * Direction, Speed) : 0f;
        var heading = MathF.Atan2(fwd.X, -fwd.Z) + yaw;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -heading);
        // and over its hills: nose up the climb it is driving
        var grade = Road.GradeAt(Along) * Direction;
        if (grade != 0) turn *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan(grade));
        Transform.SetPositionAndRotation(Road.At(Along, Lateral), turn);
    }
}
