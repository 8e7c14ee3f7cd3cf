/*
 * Plays the first level from the splash screen back to the main menu on an in-memory preference
 * store, so progress starts empty and touches no saved data. The script clicks, waits and checks,
 * while the ride driver steers whenever the script has autoplay on.
 */
using Curbside.Game;
using Curbside.Game.Core;
using Curbside.Game.Taxi;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Tests.Flows;

public class FirstLevelFlowTests
{
    [Fact]
    public void A_new_player_goes_from_the_splash_through_the_first_level_and_home_with_the_fare_banked()
    {
        var prefs = PrefsStore.InMemory();
        var host = new GameHost(CurbsideGame.Catalog(), prefs);
        host.Boot(SceneNames.Splash);
        var output = new StringWriter();
        var script = new ScriptRunner(host, """
            wait-until scene MainMenu 5
            expect text EarningTxt $0
            click PlayClick
            click SelectFunc
            click LoadLevelSelection
            click LoadLevel 0
            wait-until scene GamePlay 10
            autoplay on
            wait-until scene GameOver 120
            autoplay off
            wait 4
            expect pref GameOver LevelComplete
            expect hidden Interstitial
            click Home
            wait-until scene MainMenu 10
            """, output);
        var driver = new RideDriver(host);
        var driving = false;
        script.Autoplay = on => driving = on;
        // The flag is read before each frame, so the driver acts only between the script's
        // autoplay on and off.
        script.BeforeFrame = () => { if (driving) driver.Step(); };
        // The limit equals 200 seconds at 60 frames each, above the 149 seconds the script's waits
        // add up to.
        script.Run(60 * 200);
        Assert.True(script.Finished, output.ToString());
        Assert.Equal(0, script.ChecksFailed);
        Assert.Equal(SceneNames.MainMenu, host.Scene!.Name);
        // the four coins on the way and the time bonus, credited once
        Assert.Equal(prefs.GetInt(PrefKeys.TotalBonus), prefs.GetInt(PrefKeys.TotalEarning));
        Assert.True(prefs.GetInt(PrefKeys.TotalEarning) > 40);
        Assert.Equal(1, prefs.GetInt(PrefKeys.LevelUnlocked)); // the second level opens
    }
}
