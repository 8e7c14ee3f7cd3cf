using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Curbside.Bench;

/// <summary>
/// The bench city's bodies straight in a Jitter2 world, with none of the game's layer: the same static boxes
/// where the game placed them and the same planar car, driven the same way. The floor our physics step
/// is measured against.
/// </summary>
internal sealed class BareCity
{
    private readonly World _world = new() { Gravity = new Vector3(0, -9.81f, 0) };
    private readonly RigidBody _car;

    public BareCity(PhysicsWorld game)
    {
        foreach (var c in game.Statics)
        {
            var b = _world.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = c.Bounds.Center;
            b.Orientation = c.Bounds.Rotation;
            b.AddShape(new BoxShape(c.Bounds.Half * 2), MassInertiaUpdateMode.Preserve);
        }
        _car = _world.CreateRigidBody();
        _car.DeactivationTime = TimeSpan.MaxValue;
        _car.Position = new Vector3(10, 0.8f, 0);
        _car.Orientation = Transform.FromHeading(90);
        _car.AddShape(new BoxShape(new Vector3(1.9f, 1.5f, 4.6f)), MassInertiaUpdateMode.Preserve);
        _car.SetMassInertia(1400);
        _car.AllowedMotion = (Jitter2.Dynamics.MotionAxes)(int)Curbside.Runtime.Physics.MotionAxes.PlaneXZ;
        _car.AffectedByGravity = false;
        float dt = GameTime.FixedDeltaTime;
        _car.Damping = (1f - MathF.Exp(-0.05f * dt), 1f - MathF.Exp(-0.05f * dt));
    }

    public int Bodies => _world.RigidBodies.Count;

    /// <summary>What <see cref="CityScene.Drive"/> does, then one solver step.</summary>
    public void Step(int step)
    {
        Vector3 p = _car.Position;
        if (p.X > 780f) p = new Vector3(10, p.Y, 0);
        _car.Position = p with { Y = 0.8f + 0.02f * MathF.Sin(step * 0.05f) };
        _car.Velocity = new JVector(20, 0, 0);
        _world.Step(GameTime.FixedDeltaTime, multiThread: false);
    }
}
