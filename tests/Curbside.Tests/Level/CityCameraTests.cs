using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Kits.Cameras;
using Curbside.Runtime;
using Curbside.Runtime.Physics;

namespace Curbside.Tests.Level;

public class CityCameraTests
{
    private static readonly float[] Turns = { 20f, 40f, 60f, 80f };

    [Theory]
    [InlineData(CarCamera.Chase)]
    [InlineData(CarCamera.Close)]
    public void Along_every_kerb_of_the_city_the_camera_is_never_inside_anything(int view)
    {
        var s = new LevelSession(0);
        var cam = s.Controller.CarCamera!.GetComponent<CarCamera>()!;
        cam.View = view;
        var car = s.Controller.ActiveVehicle!;
        var own = car.GetComponent<Rigidbody>();
        var drawn = ViewBlockers.In(s.Scene)!;
        Assert.True(drawn.Count > 1000);
        var hits = new List<Collider>();
        var failures = new List<string>();
        var checks = 0;

        void Check(string where)
        {
            var p = cam.Transform.Position;
            checks++;
            if (drawn.Contains(p, 0.05f)) failures.Add($"{where}: camera at {p} inside a drawn shape");
            s.Host.Runtime.Physics.OverlapBox(p, new Vector3(0.05f), Quaternion.Identity, hits);
            foreach (var c in hits)
                if (c.Owner != own || own == null) { failures.Add($"{where}: camera at {p} inside {c.GameObject.Name}"); break; }
        }

        foreach (var kerb in CityMap.Get(1).Kerbs)
        {
            var along = kerb.B - kerb.A;
            var length = along.Length();
            along /= length;
            // the road lies to the left of each kerb line; the car keeps 1.3 m from the kerb
            var toRoad = new Vector3(along.Z, 0, -along.X);
            var heading = MathF.Atan2(along.X, -along.Z) * 180f / MathF.PI;
            for (var d = 3f; d < length - 2f; d += 5f)
            {
                var at = kerb.A + along * d + toRoad * 1.3f;
                var where = $"kerb {kerb.A}->{kerb.B} at {d:0}";
                car.Transform.SetPositionAndRotation(at, Transform.FromHeading(heading));
                cam.Snap();
                s.Host.Step();
                Check(where);
                // turning away from the kerb: the camera swings out over the pavement, where it settles, and on its spring
                foreach (var turn in Turns)
                {
                    car.Transform.SetPositionAndRotation(at, Transform.FromHeading(heading - turn));
                    cam.Snap();
                    s.Host.Step();
                    Check($"{where} turned {turn}");
                }
                car.Transform.SetPositionAndRotation(at, Transform.FromHeading(heading));
                s.Host.Step(2);
                Check($"{where} swinging back");
            }
        }
        Assert.True(checks > 20000);
        Assert.True(failures.Count == 0, $"{failures.Count} of {checks}:\n" + string.Join("\n", failures.Take(20)));
    }
}
