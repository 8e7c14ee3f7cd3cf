/*
 * Runs one random-input session from a seed and prints its failures, then a filtered trace of
 * GamePlay state, for a person to read; it asserts nothing. MK_SEED and MK_N set the seed and the
 * number of inputs, 108 and 28000 when absent.
 */
using Curbside.Desktop;
using Curbside.Game.Level;
using Curbside.Game.Taxi;
using Curbside.Runtime.Prefs;
namespace Curbside.Tests.Flows;
public class MonkeyDebug
{
    [Fact]
    public void Debug()
    {
        var seed = int.Parse(Environment.GetEnvironmentVariable("MK_SEED") ?? "108");
        var monkey = MonkeyMode.Create(seed, PrefsStore.InMemory());
        var trace = new List<string>();
        // Drops lines about taps and drags, and cuts the oldest 1000 once 4000 is passed, so the
        // trace ends with the latest state.
        monkey.Trace = line => { var g = GamePlayScript.instance; if (monkey.Host.Scene?.Name == "GamePlay" && !line.Contains("tap") && !line.Contains("drag")) trace.Add(line + $" ts={monkey.Host.Runtime.Time.TimeScale} pause={g?.pauseDialog?.ActiveSelf} start={g?.StartEnginePanel?.ActiveSelf} ctl={g?.AllControlls?.ActiveSelf} kin={g?.ActiveVehicle?.GetComponent<Curbside.Runtime.Physics.Rigidbody>()?.IsKinematic} pass={Passenger.instance?.ActivePassenger} board={Passenger.instance?.Boarding} obj={g?.ObjectiveDialogs[1]?.ActiveSelf}"); if (trace.Count > 4000) trace.RemoveRange(0, 1000); };
        monkey.Run(int.Parse(Environment.GetEnvironmentVariable("MK_N") ?? "28000"));
        Console.WriteLine(string.Join("\n", monkey.Failures));
        foreach (var l in trace) Console.WriteLine("T " + l);
    }
}
