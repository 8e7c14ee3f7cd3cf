/*
 * Builds and runs a small private scene that sends the physics code through its main paths before
 * real play needs them. WarmUpOnce lets the first caller through, boots a runtime on the scene
 * from BuildWarmUp, advances it, makes one ray cast and one box query, then disposes the solver.
 * WarmUpDriver sits on the car and exercises forces, pose writes and motion type changes from
 * inside the fixed steps.
 */
using System.Numerics;

namespace Curbside.Runtime.Physics;

public sealed partial class PhysicsWorld
{
    private static int s_warmedUp;

    /// <summary>
    /// Runs a throwaway scene (a falling box, a vehicle into a wall, a trigger, queries) through a private
    /// runtime once per process, so the solver's and this code's JIT cost lands at load rather than in
    /// the first frames of driving. This world is not touched.
    /// </summary>
    public void WarmUp() => WarmUpOnce();

    internal static void WarmUpOnce()
    {
        // Exchange returns the old value, so among threads that arrive together one reads 0 and
        // goes on; the rest return at once, without waiting for it to finish.
        if (Interlocked.Exchange(ref s_warmedUp, 1) != 0) return;
        var rt = new GameRuntime(new SceneCatalog().Add("PhysicsWarmUp", BuildWarmUp));
        rt.Boot("PhysicsWarmUp");
        for (var i = 0; i < 40; i++) rt.Frame(1f / 60f, default);
        var hits = new List<Collider>();
        rt.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 20f, out _, includeTriggers: true);
        rt.Physics.OverlapBox(Vector3.Zero, new Vector3(10), Quaternion.Identity, hits, includeTriggers: true);
        rt.Physics.Dispose();
    }

    private static IEnumerable<float> BuildWarmUp(Scene s)
    {
        var ground = s.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);

        var wall = s.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, -8);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 2, 0.5f);

        var post = s.CreateObject("Post");
        post.Transform.Position = new Vector3(4, 1, 0);
        post.AddComponent<SphereCollider>().Radius = 0.3f;

        var box = s.CreateObject("Box");
        // The lower face starts at 1.5, above the ground's top at 0, so the box has room to fall.
        box.Transform.Position = new Vector3(3, 2, 3);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>().Mass = 10;

        var car = s.CreateObject("Car");
        car.Transform.Position = new Vector3(0, 0.8f, 0);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200;
        body.PlanarVehicle = true;
        body.Drag = 0.5f;
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4.5f);
        var nose = s.CreateObject("Nose", car);
        nose.Transform.LocalPosition = new Vector3(0, 0, -2.5f);
        nose.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 0.5f);
        car.AddComponent<WarmUpDriver>();

        var zone = s.CreateObject("Zone");
        zone.Transform.Position = new Vector3(0, 1, -3);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.GetComponent<BoxCollider>()!.Size = new Vector3(6, 3, 2);

        // A trigger on a kinematic body takes the body-against-body path of FindTriggerPairs,
        // while the zone above goes through the static grid.
        var gate = s.CreateObject("Gate");
        gate.Transform.Position = new Vector3(0, 1, -5);
        gate.AddComponent<Rigidbody>().IsKinematic = true;
        var sensor = gate.AddComponent<SphereCollider>();
        sensor.IsTrigger = true;
        sensor.Radius = 2;
        // No progress values are reported, but the yield makes this an iterator, so the scene is
        // built only when the caller first advances it.
        yield break;
    }

    private sealed class WarmUpDriver : Component
    {
        private int _steps;
        private Rigidbody? _body;

        protected override void Start() => _body = GetComponent<Rigidbody>();

        protected override void FixedUpdate()
        {
            if (_body == null) return;
            _steps++;
            _body.AddForce(new Vector3(0, 0, -12000), ForceMode.Force);
            _body.AddTorque(new Vector3(0, 50, 0), ForceMode.Force);
            if (_steps == 10) _body.MovePosition(_body.Position + new Vector3(0.1f, 0, 0));
            if (_steps == 20) _body.IsKinematic = true;
            if (_steps == 22) _body.IsKinematic = false;
            var p = Transform.Position;
            // The height cycles through 0.81, 0.82 and 0.80, so the transform keeps differing from
            // the solver's pose and PushPose has work to do.
            Transform.Position = new Vector3(p.X, 0.8f + 0.01f * (_steps % 3), p.Z);
        }

        protected override void OnTriggerEnter(Collider other) => _steps += 0;
        protected override void OnTriggerStay(Collider other) => _steps += 0;
        protected override void OnTriggerExit(Collider other) => _steps += 0;
        protected override void OnCollisionEnter(Collision collision) => _steps += 0;
    }
}
