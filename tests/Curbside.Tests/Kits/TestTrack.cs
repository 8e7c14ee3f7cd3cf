/*
 * Builds the physical scenery for driving tests: flat ground, a wall of boxes and a complete
 * vehicle put together by hand. World joins the pieces: it lays the ground, adds the vehicle, lets
 * the test add its own objects and hands back host and car, which DriveUpTo can then accelerate
 * frame by frame. North is -Z throughout, so front wheels and walls lie at negative Z. The two
 * tuning objects are shared between calls, so a test that changed one would change it for later
 * tests too.
 */
using System.Numerics;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Physics;
using Curbside.Tests.Support;

namespace Curbside.Tests.Kits;

/// <summary>A flat track (ground at y = 0) and box-built vehicles for the kit's tests.</summary>
public static class TestTrack
{
    public static readonly VehicleTuning Taxi = new()
    {
        Kind = VehicleKind.Taxi, Mass = 1400, TopSpeedKmh = 145, Accel0To100 = 9, BrakeDecel = 8,
        MaxSteerDeg = 34, Wheelbase = 2.6f, Grip = 0.95f, Width = 1.8f, Height = 1.5f, Length = 4.6f, Gears = 5,
    };

    public static readonly VehicleTuning Bus = new()
    {
        Kind = VehicleKind.Bus, Mass = 11000, TopSpeedKmh = 75, Accel0To100 = 22, BrakeDecel = 5.6f,
        MaxSteerDeg = 40, Wheelbase = 5.9f, Grip = 0.75f, Width = 2.55f, Height = 3.1f, Length = 12f, Gears = 6,
    };

    /// <summary>
    /// Only the exact lower-case "bus" gives the bus; other strings, null included, fall through to
    /// the taxi.
    /// </summary>
    public static VehicleTuning Of(string kind) => kind == "bus" ? Bus : Taxi;

    /// <summary>A vehicle root as a model builder makes one: body, four wheels, lights, dent parts.</summary>
    public static CarController Vehicle(Scene scene, VehicleTuning tuning, Vector3? at = null, float heading = 0, bool engine = true)
    {
        var root = scene.CreateObject("Vehicle");
        root.Tag = "Player";
        root.Transform.Position = at ?? Vector3.Zero;
        root.Transform.Heading = heading;
        var body = scene.CreateObject("Body", root);
        body.Transform.LocalPosition = new Vector3(0, tuning.Height / 2, 0);
        var rig = root.AddComponent<VehicleRig>();
        rig.Tuning = tuning;
        rig.Body = body;
        // The rig must already be on the root, since each wheel's centre is raised by
        // rig.WheelRadius to bring its lowest point level with the root.
        GameObject Wheel(string n, float x, float z)
        {
            var w = scene.CreateObject(n, root);
            w.Transform.LocalPosition = new Vector3(x, rig.WheelRadius, z);
            return w;
        }
        // Half the width and half the wheelbase: the taxi's wheels come out at x = ±0.9 and z =
        // ±1.3, the steered pair at z = -1.3.
        var hw = tuning.Width / 2;
        var hb = tuning.Wheelbase / 2;
        rig.SteerWheels = new[] { Wheel("WheelFL", -hw, -hb), Wheel("WheelFR", hw, -hb) };
        rig.DriveWheels = new[] { Wheel("WheelRL", -hw, hb), Wheel("WheelRR", hw, hb) };
        rig.Headlights = scene.CreateObject("Headlights", body);
        rig.HighBeams = scene.CreateObject("HighBeams", body);
        rig.BrakeLights = scene.CreateObject("BrakeLights", body);
        rig.ReverseLights = scene.CreateObject("ReverseLights", body);
        rig.DentParts = new[] { scene.CreateObject("Bonnet", body), scene.CreateObject("Bumper", body) };
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = tuning.Mass;
        // a hand's breadth above the ground, so the body never touches it
        var box = root.AddComponent<BoxCollider>();
        // For the taxi the box is 1.3 m high and centred at 0.85 m, so it reaches from 0.2 m up to
        // the full height of 1.5 m.
        box.Size = new Vector3(tuning.Width, tuning.Height - 0.2f, tuning.Length);
        box.Center = new Vector3(0, tuning.Height / 2 + 0.1f, 0);
        var car = root.AddComponent<CarController>();
        root.AddComponent<CarVisuals>();
        if (engine) car.StartEngine();
        return car;
    }

    public static GameObject Ground(Scene scene)
    {
        var g = scene.CreateObject("Ground");
        // The slab is 1 m thick, so centring it half a metre down puts its top face at y = 0.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        return g;
    }

    /// <summary>A wall of static boxes across the way, its near face at the given distance north of the origin.</summary>
    public static GameObject Wall(Scene scene, float northOf)
    {
        var w = scene.CreateObject("Wall");
        w.Tag = "Building";
        // The blocks are 2 m deep, so a centre 1 m further on puts the near face where asked:
        // northOf = 30 gives a centre at z = -31 and a face at z = -30.
        w.Transform.Position = new Vector3(0, 2, -northOf - 1);
        // Seven blocks, each 4 m wide and 4 m apart, join without a gap from x = -14 to x = 14.
        for (var i = -3; i <= 3; i++)
        {
            var b = scene.CreateObject("Block" + i, w);
            b.Transform.LocalPosition = new Vector3(i * 4, 0, 0);
            b.Tag = "Building";
            b.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 2);
        }
        return w;
    }

    public static (GameHost Host, CarController Car) World(VehicleTuning tuning, Action<Scene>? more = null, bool engine = true)
    {
        // Filled in by the callback; the return below relies on TestWorld.Host having run it by
        // then.
        CarController car = null!;
        var host = TestWorld.Host(s =>
        {
            Ground(s);
            car = Vehicle(s, tuning, engine: engine);
            more?.Invoke(s);
        });
        return (host, car);
    }

    /// <summary>Drives with full throttle until the speed is reached; the frames it took, or -1.</summary>
    public static int DriveUpTo(GameHost host, CarController car, float kmh, int maxFrames = 60 * 60)
    {
        car.Throttle = 1;
        // The speed is read after each step, so a car that is already fast enough still returns 1.
        // Both ways out cut the throttle and leave the car coasting.
        for (var i = 1; i <= maxFrames; i++)
        {
            host.Step();
            if (car.SpeedKmh >= kmh) { car.Throttle = 0; return i; }
        }
        car.Throttle = 0;
        return -1;
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
