/*
 * Plays a script file against one level and writes the vehicle's course to the test output for a
 * person to read; it asserts nothing and fails only on an exception. Level, vehicle, script path
 * and sampling step come from environment variables, each with a default.
 */
using Curbside.Game.Core;
using Curbside.Runtime.Hosting;
using Xunit.Abstractions;
namespace Curbside.Tests.Level;
public class TmpDiag(ITestOutputHelper o)
{
    [Fact]
    public void Diag()
    {
        var s = new LevelSession(int.Parse(Environment.GetEnvironmentVariable("LV") ?? "0"), int.Parse(Environment.GetEnvironmentVariable("VEH") ?? "0"));
        var output = new StringWriter();
        var script = new ScriptRunner(s.Host, File.ReadAllText(Environment.GetEnvironmentVariable("SCRIPT") ?? "/tmp/pp/l1.txt"), output);
        script.Start();
        var every = int.Parse(Environment.GetEnvironmentVariable("EVERY") ?? "15");
        // Stops when the script is finished or after 7200 frames, which is 120 s at 60 frames a
        // second.
        for (int f = 0; f < 60 * 120 && !script.Finished; f++)
        {
            s.Host.Frame(1 / 60f);
            // Prints the route once, a little over two seconds in.
            if (f == 130 && Curbside.Kits.Vehicles.VehicleKit.For(s.Scene).CurrentVehicle is { } c0 && c0.GetComponent<Curbside.Kits.Roads.RouteGuide>() is { } g)
                o.WriteLine("route " + string.Join(" ", g.Route.Select(p => $"({p.X:F0},{p.Z:F0})")));
            // The default step of 15 frames gives four lines a second.
            if (f % every == 0 && s.Scene.Name == SceneNames.GamePlay && Curbside.Kits.Vehicles.VehicleKit.For(s.Scene).CurrentVehicle is { } c)
                o.WriteLine($"{f / 60f:F2} {c.Transform.Position.X:F1} {c.Transform.Position.Z:F1} h{c.Transform.Heading:F0} {c.SpeedKmh:F1} steer {c.Steer:F2} hits {c.CollisionCount} rev {c.IsReversing} kin {c.Body?.IsKinematic}");
        }
        o.WriteLine(s.Scene.Name + " " + s.Prefs.GetString(PrefKeys.GameOver) + " t=" + s.Host.Runtime.Time.ScaledTime);
        o.WriteLine(output.ToString());
    }
}
