using System.Numerics;
using Curbside.Kits.Roads;
using Curbside.Runtime;

namespace Curbside.Kits.Vehicles;

/// <summary>
/// The steering help, saved as "SteeringAssist": off (the keys' lock as it comes, so a held key at speed slides),
/// light (a held key's lock trimmed to what the tyres hold) or strong (light, and a key that asks for about the
/// route's turn is eased to that turn, with the brakes on for a corner taken too fast). It never drives by itself:
/// with no key down the vehicle coasts and stops.
/// </summary>
public static class SteeringAssist
{
    public const string PrefKey = "SteeringAssist";
    public const int Off = 0, Light = 1, Strong = 2;

    public static int Level(GameRuntime runtime) => Math.Clamp(runtime.Prefs.GetInt(PrefKey, Light), Off, Strong);

    /// <summary>
    /// Strong help for one frame of key steering: <paramref name="steer"/> (-1..1, from the keys) eased towards the
    /// turn that follows the route ahead when it turns the same way, and the brakes on when that turn at this speed
    /// asks more of the tyres than they hold.
    /// </summary>
    public static void Ease(CarController car, RouteGuide? guide, ref float steer, ref float throttle, ref float brake, ref bool easing)
    {
        // a key let go ends the help's hold on it; the next press is judged afresh
        if (steer == 0) easing = false;
        if (steer == 0 || guide is not { HasRoute: true } || car.IsReversing) return;
        var t = car.Tuning;
        var v = MathF.Abs(car.ForwardSpeed);
        var p = car.Transform.Position;
        var aim = guide.PointAhead(Math.Clamp(v * 1.1f, 6f, 16f)) - p;
        aim.Y = 0;
        var dist = aim.Length();
        if (dist < 1f) return;
        var fwd = car.Transform.Forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        // pure pursuit: the arc through the point ahead
        var curvature = 2f * Vector3.Dot(aim / dist, right) / dist;
        var want = MathF.Atan(curvature * t.Wheelbase) * (180f / MathF.PI) / Math.Max(1f, car.MaxSteerNowDeg);
        // the keys ask for another turn than the route's, or none of it: theirs, unless this press has been following
        // the route's turn already (then a key held on out of the corner straightens along the lane)
        if (!easing && (MathF.Abs(want) < 0.05f || MathF.Sign(want) != MathF.Sign(steer))) return;
        easing = true;
        steer += (Math.Clamp(want, -1f, 1f) - steer) * Blend;
        // harder the further over the grip the turn would take the tyres
        var over = v * v * MathF.Abs(curvature) / (TooFast * t.Grip * CarController.Gravity);
        if (over > 1f)
        {
            throttle = 0f;
            brake = Math.Max(brake, Math.Clamp((over - 1f) * 2f, 0.3f, 1f));
        }
    }

    /// <summary>How much of the way from the keys' lock to the route's the strong help goes.</summary>
    public const float Blend = 0.85f;
    /// <summary>The share of the grip a corner may ask for before the strong help brakes.</summary>
    public const float TooFast = 0.85f;
}
