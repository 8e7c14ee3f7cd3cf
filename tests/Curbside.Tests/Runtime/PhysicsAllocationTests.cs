/*
 * Checks that physics steps allocate no memory once the scene is running. The scene holds 200
 * static boxes, 20 trigger zones in a row, a planar car driven through them by a per-step script,
 * and a parked kinematic body inside another trigger. Frames run once before the measurement and
 * again inside it. The checks on zones and stays then show that the measured steps did real
 * trigger work.
 */
using System.Numerics;
using Curbside.Runtime.Physics;

namespace Curbside.Tests.Runtime;

[Collection(Curbside.Tests.Support.AllocationCollection.Name)]
public class PhysicsAllocationTests
{
    [Fact]
    public void Steady_physics_steps_with_a_moving_body_and_triggers_allocate_nothing()
    {
        PhysicsProbe[] zones = new PhysicsProbe[20];
        PhysicsProbe rest = null!;
        var groundMisses = 0;
        Rigidbody car = null!;
        var rt = PhysicsScene.Boot(s =>
        {
            PhysicsScene.Box(s, "Road", new Vector3(50, -0.5f, 0), new Vector3(140, 1, 12), "Road");
            for (var i = 0; i < 200; i++)
                PhysicsScene.Box(s, "Building", new Vector3(-40 + (i % 20) * 4, 2, 8 + (i / 20) * 4), new Vector3(2, 4, 2));
            for (var i = 0; i < zones.Length; i++)
                zones[i] = PhysicsScene.Box(s, "Zone", new Vector3(4 + i * 3, 1, 0), new Vector3(1, 3, 6), "Zone", trigger: true)
                    .AddComponent<PhysicsProbe>();
            var go = PhysicsScene.Box(s, "Car", new Vector3(0, 1.2f, 0), new Vector3(2, 1.5f, 4.5f), "Car");
            car = PhysicsScene.Body(go, mass: 1200, planar: true);
            car.Drag = 0.1f;
            go.AddComponent<PhysicsProbe>();
            // a parked kinematic body in a volume: a stay every step
            var parked = PhysicsScene.Box(s, "Parked", new Vector3(-10, 1, -10), Vector3.One, "Parked");
            PhysicsScene.Body(parked, kinematic: true);
            var bay = PhysicsScene.Box(s, "Bay", new Vector3(-10, 1, -10), new Vector3(3, 3, 3), "Bay", trigger: true);
            rest = bay.AddComponent<PhysicsProbe>();
            // Created once and captured by the script, so filling it each step needs no new list.
            var overlaps = new List<Collider>(16);
            s.CreateObject("Director").AddComponent<PhysicsDirector>().Script = step =>
            {
                // what a car controller does: probe the ground, hold the speed, set the ride height
                var p = go.Transform.Position;
                // The road's top is at y = 0 and the car rides near 1.2, so a ray of length 5
                // reaches it. Misses are counted here and asserted after the run.
                if (!s.Runtime.Physics.Raycast(p, -Vector3.UnitY, 5, out var ground, ignore: car)) groundMisses++;
                s.Runtime.Physics.OverlapBox(p, new Vector3(1, 1, 2.5f), go.Transform.Rotation, overlaps, includeTriggers: true);
                car.Velocity = new Vector3(16, 0, 0);
                go.Transform.Position = new Vector3(p.X, ground.Point.Y + 1.2f + 0.05f * MathF.Sin(step * 0.1f), p.Z);
            };
        });
        rt.Physics.WarmUp();
        // Keeps first-use costs, such as compiling methods, out of the measured frames.
        rt.Frames(100);

        var allocated = Curbside.Tests.Support.Steady.Bytes(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            rt.Frames(100);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });

        Assert.Equal(0, allocated);
        Assert.Equal(0, groundMisses);
        var entered = zones.Count(z => z.Enters == 1);
        // At 16 units a second, 200 frames carry the car about 53 units, past some 17 zones spaced
        // 3 apart.
        Assert.True(entered >= 12, $"the car crossed {entered} zones");
        Assert.True(rest.Stays > 150, $"parked stays {rest.Stays}");
    }
}
