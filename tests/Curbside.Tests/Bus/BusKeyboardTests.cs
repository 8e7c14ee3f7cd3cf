/*
 * Plays the first level from the engine button to the result screen with scripted clicks and timed
 * key presses, then checks that one stop was served. The timings depend on how the bus
 * accelerates, brakes and steers, so a change to its handling can break the script.
 */
using Curbside.Runtime.Hosting;

namespace Curbside.Tests.Bus;

public class BusKeyboardTests
{
    [Fact]
    public void A_player_on_the_keyboard_alone_docks_the_city_bus_at_the_first_stop_and_finishes_the_level()
    {
        // keys on and off, timed by eye from the screen: no driver, no autopilot
        var s = new BusSession(0);
        // Bus looks up GetPoints.instance at each call; the reference is taken now because the
        // script ends in another scene.
        var bus = s.Bus;
        var output = new StringWriter();
        var script = new ScriptRunner(s.Level.Host, """
            click StartEngineBtn
            wait 1
            click ObjectiveDialog1Ok
            # east along the avenue, off the pedal, brake for the corner
            press W
            wait 10
            release W
            wait 6.5
            hold S 1.0
            wait 3.0
            # right into the stadium's street, then up to the stop and brake, letting go once it stands
            hold D 3.6
            hold W 2.5
            wait 2.3
            hold S 1.3
            wait-until scene GameOver 60
            expect pref GameOver LevelComplete
            """, output);
        script.Run(60 * 90);
        Assert.True(script.Finished && script.ChecksFailed == 0, output.ToString());
        Assert.Equal(1, bus.StopsServed);
    }
}
