using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Physics;

namespace Curbside.Bench;

/// <summary>
/// A city block grid: 3000 static boxes (buildings in blocks, lamp posts along the streets), 200 trigger
/// volumes (checkpoints across the main street and pickups elsewhere) and one planar car on the main street.
/// </summary>
public sealed class CityScene
{
    public const int Buildings = 2000, LampPosts = 1000, Triggers = 200;
    private const float Block = 40f, StreetEnd = 780f;

    private CityScene() { }

    public GameRuntime Runtime { get; private set; } = null!;
    public Rigidbody Car { get; private set; } = null!;
    /// <summary>Checkpoints the car has entered.</summary>
    public int TriggerHits => _counter.Enters;
    private HitCounter _counter = null!;

    public static CityScene Create()
    {
        var scene = new CityScene();
        scene.Runtime = new GameRuntime(new SceneCatalog().Add("City", scene.Build));
        scene.Runtime.Boot("City");
        return scene;
    }

    private IEnumerable<float> Build(Scene s)
    {
        var city = s.CreateObject("City");
        var n = 0;
        // 20 x 10 blocks south of and around the main street (z = 0), ten buildings each
        for (var bx = 0; bx < 20 && n < Buildings; bx++)
        for (var bz = -5; bz < 5 && n < Buildings; bz++)
        {
            var block = s.CreateObject($"Block{bx}_{bz}", city);
            block.Transform.Position = new Vector3(bx * Block + Block / 2, 0, bz * Block + Block / 2);
            for (var i = 0; i < 10 && n < Buildings; i++, n++)
            {
                var b = s.CreateObject("Building", block);
                b.Transform.LocalPosition = new Vector3(-12 + (i % 5) * 6, 6, i < 5 ? -7 : 7);
                b.AddComponent<BoxCollider>().Size = new Vector3(5, 12, 10);
            }
        }

        var street = s.CreateObject("Street");
        for (var i = 0; i < LampPosts; i++)
        {
            var post = s.CreateObject("LampPost", street);
            var line = i % 10; // ten streets of posts, both sides of each
            var along = i / 10 * 8f;
            post.Transform.Position = new Vector3(along, 2.5f, (line - 5) * Block + (line % 2 == 0 ? -6 : 6));
            post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 5, 0.3f);
        }

        var zones = s.CreateObject("Zones");
        for (var i = 0; i < Triggers; i++)
        {
            var z = s.CreateObject("Zone", zones);
            z.Tag = "Checkpoint";
            // every other one straddles the main street, the rest sit on the side streets
            z.Transform.Position = i % 2 == 0
                ? new Vector3(10 + i / 2 * 7.7f, 1, 0)
                : new Vector3(10 + i / 2 * 7.7f, 1, Block * (1 + i % 4));
            var c = z.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            c.Size = new Vector3(2, 3, 8);
        }

        var go = s.CreateObject("Car");
        go.Tag = "Player";
        go.Transform.Position = new Vector3(10, 0.8f, 0);
        go.Transform.Heading = 90;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1400;
        rb.PlanarVehicle = true;
        rb.Drag = 0.05f;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.9f, 1.5f, 4.6f);
        _counter = go.AddComponent<HitCounter>();
        Car = rb;
        yield break;
    }

    /// <summary>What a car controller does each step: hold the speed, set the ride height; wraps at the street's end.</summary>
    public void Drive(int step)
    {
        var t = Car.Transform;
        var p = t.Position;
        if (p.X > StreetEnd) t.Position = new Vector3(10, p.Y, 0);
        Car.Velocity = new Vector3(20, 0, 0);
        t.Position = new Vector3(t.Position.X, 0.8f + 0.02f * MathF.Sin(step * 0.05f), t.Position.Z);
    }

    /// <summary>One fixed step as the frame loop runs it.</summary>
    public void Step() => Runtime.Physics.Step(GameTime.FixedDeltaTime);

    private sealed class HitCounter : Component
    {
        public int Enters;
        protected override void OnTriggerEnter(Collider other) => Enters++;
    }
}
