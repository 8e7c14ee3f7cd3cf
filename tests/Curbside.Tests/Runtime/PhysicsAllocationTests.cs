using System.Numerics;
using Curbside.Runtime.Physics;

namespace Curbside.Tests.Runtime;

public class PhysicsAllocationTests
{
    [Fact]
    public void Steady_physics_steps_with_a_moving_body_and_triggers_allocate_nothing()
    {
        ContactProbe[] zones = new ContactProbe[20];
        ContactProbe rest = null!;
        Rigidbody car = null!;
        var rt = PhysicsScene.Boot(s =>
        {
            PhysicsScene.Ground(s);
            for (var i = 0; i < 200; i++)
                PhysicsScene.Box(s, "Building", new Vector3(-40 + (i % 20) * 4, 2, 8 + (i / 20) * 4), new Vector3(2, 4, 2));
            for (var i = 0; i < zones.Length; i++)
                zones[i] = PhysicsScene.Box(s, "Zone", new Vector3(4 + i * 3, 1, 0), new Vector3(1, 3, 6), "Zone", trigger: true)
                    .AddComponent<ContactProbe>();
            var go = PhysicsScene.Box(s, "Car", new Vector3(0, 1.2f, 0), new Vector3(2, 1.5f, 4.5f), "Car");
            car = PhysicsScene.Body(go, mass: 1200, planar: true);
            car.Drag = 0.1f;
            go.AddComponent<ContactProbe>();
            // a parked kinematic body in a volume: a stay every step
            var parked = PhysicsScene.Box(s, "Parked", new Vector3(-10, 1, -10), Vector3.One, "Parked");
            PhysicsScene.Body(parked, kinematic: true);
            var bay = PhysicsScene.Box(s, "Bay", new Vector3(-10, 1, -10), new Vector3(3, 3, 3), "Bay", trigger: true);
            rest = bay.AddComponent<ContactProbe>();
            s.CreateObject("Director").AddComponent<Director>().Script = step =>
            {
                car.Velocity = new Vector3(16, 0, 0);
                var p = go.Transform.Position;
                go.Transform.Position = new Vector3(p.X, 1.2f + 0.05f * MathF.Sin(step * 0.1f), p.Z);
            };
        });
        rt.Physics.WarmUp();
        rt.Frames(100);

        var before = GC.GetAllocatedBytesForCurrentThread();
        rt.Frames(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var entered = zones.Count(z => z.Enters == 1);
        Assert.True(entered >= 12, $"the car crossed {entered} zones");
        Assert.True(rest.Stays > 150, $"parked stays {rest.Stays}");
    }
}
