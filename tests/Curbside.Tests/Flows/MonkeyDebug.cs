using Curbside.Desktop;
using Curbside.Game.Level;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.UI;
namespace Curbside.Tests.Flows;
public class MonkeyDebug
{
    [Fact]
    public void Debug()
    {
        var seed = int.Parse(Environment.GetEnvironmentVariable("MK_SEED") ?? "12");
        var monkey = new Monkey(seed, () => MonkeyMode.NewGame(seed), MonkeyMode.AtHome);
        var trace = new List<string>();
        monkey.Trace = line => trace.Add(line + $" ts={monkey.Host.Runtime.Time.TimeScale} scene={monkey.Host.Scene?.Name} pause={GamePlayScript.instance?.pauseDialog?.ActiveSelf} start={GamePlayScript.instance?.StartEnginePanel?.ActiveSelf} ads={GamePlayScript.instance?.LoadingAdsPanel?.ActiveSelf}");
        monkey.Run(int.Parse(Environment.GetEnvironmentVariable("MK_N") ?? "2000"));
        Console.WriteLine(string.Join("\n", monkey.Failures));
        var quit = trace.FindLastIndex(l => l.Contains("scene=Splash"));
        foreach (var l in trace.Skip(quit).Take(2000)) Console.WriteLine("T " + l);
        var h = monkey.Host;
        var g = GamePlayScript.instance!;
        Console.WriteLine($"timescale {h.Runtime.Time.TimeScale} scene {h.Scene?.Name} level {g.LevelIndex} ended {g.Ended} startPanel {g.StartEnginePanel?.ActiveSelf} controls {g.AllControlls?.ActiveSelf} pause {g.pauseDialog?.ActiveSelf} loadingAds {g.LoadingAdsPanel?.ActiveSelf} kinematic {g.ActiveVehicle?.GetComponent<Curbside.Runtime.Physics.Rigidbody>()?.IsKinematic} passenger {Curbside.Game.Taxi.Passenger.instance?.ActivePassenger}");
        foreach (var s in h.Runtime.Scenes.Running)
            foreach (var o in s.AllObjects)
                if (!o.ActiveSelf && o.Parent != null && o.Parent.ActiveInHierarchy && o.GetComponent<UiElement>() != null)
                    Console.WriteLine($"  hidden {s.Name}/{o.Parent.Name}/{o.Name}");
    }
}
