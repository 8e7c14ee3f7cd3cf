/*
 * Checks the built-in drivers from the target string to the finished run. CurbsideGame.Autoplay
 * turns a target such as level:1 into a player, or null when it refuses it. Prepare then writes to
 * the preferences before the host boots the player's StartScene; Step and host.Frame take turns
 * until Step returns false, and Report fills the result fields. The last class drives through the
 * delegate from BuiltInDriver instead, called before each host step.
 */
using Curbside.Game;
using Curbside.Game.Core;

namespace Curbside.Tests.Game;

public class AutoplayTests
{
    [Theory]
    [InlineData("level:0", SceneNames.GamePlay)]
    [InlineData("level:14", SceneNames.GamePlay)]
    [InlineData("free:600", SceneNames.FreeMode)]
    [InlineData("level:15", null)] // one past the level table
    [InlineData("level:-1", null)]
    [InlineData("free:0", null)]
    [InlineData("level", null)]
    [InlineData("levels:1", null)]
    [InlineData("lev:1", null)]
    [InlineData(":1", null)]
    public void A_target_names_a_player_by_its_kind_and_each_kind_checks_its_argument(string target, string? startScene)
    {
        // A refused target gives a null player and so a null scene, which lets one comparison
        // cover both the accepted and the refused rows.
        Assert.Equal(startScene, CurbsideGame.Autoplay(target)?.StartScene);
    }

    [Fact]
    public void A_level_player_stores_its_level_before_the_first_scene()
    {
        var prefs = Curbside.Runtime.Prefs.PrefsStore.InMemory();
        CurbsideGame.Autoplay("level:7")!.Prepare(prefs);
        Assert.Equal(7, prefs.GetInt(PrefKeys.LevelIndex));
    }
}

public class BusAutoplayTests
{
    /// <summary>
    /// Plays a target to its end and returns the reported fields. The vehicle goes into the
    /// preferences before Prepare and Boot, so it is there when the first scene starts. The loop
    /// has no frame limit of its own: it ends when Step returns false.
    /// </summary>
    private static List<KeyValuePair<string, object?>> Play(string target, int vehicle)
    {
        var prefs = Curbside.Runtime.Prefs.PrefsStore.InMemory();
        Curbside.Tests.Support.Garage.Drive(prefs, vehicle);
        var auto = CurbsideGame.Autoplay(target)!;
        auto.Prepare(prefs);
        var host = new Curbside.Runtime.Hosting.GameHost(CurbsideGame.Catalog(), prefs, 1);
        host.Boot(auto.StartScene);
        while (auto.Step(host)) host.Frame(Curbside.Runtime.Hosting.GameHost.DefaultFrameTime);
        var fields = new List<KeyValuePair<string, object?>>();
        auto.Report(host, fields);
        return fields;
    }

    /// <summary>
    /// Find on a list of structs gives a default pair when no key matches, so a missing field reads
    /// as null: an outcome then fails its comparison, and the unboxing of served throws.
    /// </summary>
    private static object? Field(List<KeyValuePair<string, object?>> fields, string name) => fields.Find(f => f.Key == name).Value;

    [Fact]
    public void The_built_in_driver_takes_a_bus_to_its_stop_and_finishes_the_level()
    {
        Assert.Equal(ResultOutcome.LevelComplete, Field(Play("level:1", 4), "outcome"));
    }

    [Fact]
    public void The_built_in_driver_backs_its_bus_out_of_the_way_of_a_car_it_noses_into_on_a_turn()
    {
        // level 3 by the City Bus on the first seed: turning left off the first stop, the bus's nose meets a car
        // waiting for it at the far side of the junction, and backing off a couple of metres each time left it there
        Assert.Equal(ResultOutcome.LevelComplete, Field(Play("level:2", 3), "outcome"));
    }

    [Fact]
    public void The_built_in_driver_serves_bus_stops_in_free_mode_and_counts_them()
    {
        var served = (int)Field(Play("free:100", 3), "served")!;
        Assert.InRange(served, 2, 4);
    }
}

public class ScriptDriverTests
{
    [Theory]
    [InlineData(0, 3)] // the taxi stored when the run began, the bus chosen in the garage
    [InlineData(3, 0)]
    public void The_scripts_driver_drives_the_vehicle_chosen_since_the_run_began(int stored, int chosen)
    {
        var prefs = Curbside.Runtime.Prefs.PrefsStore.InMemory();
        Curbside.Tests.Support.Garage.Drive(prefs, stored);
        var host = new Curbside.Runtime.Hosting.GameHost(CurbsideGame.Catalog(), prefs, 1).Boot(SceneNames.MainMenu);
        host.Step(5);
        // Taken at the main menu while the old vehicle is still stored, so the delegate has to
        // find the car that is active later, not one fixed here.
        var drive = CurbsideGame.BuiltInDriver(host);

        Curbside.Tests.Support.Garage.Drive(prefs, chosen);
        host.Runtime.Scenes.LoadScene(SceneNames.FreeMode);
        // Waits for the scene and for its vehicle, because the next line reads the vehicle's
        // transform.
        host.StepUntil(() => host.Scene!.Name == SceneNames.FreeMode && Curbside.Game.FreeMode.FreeModeGameManager.instance?.ActiveVehicle != null, 5);
        var car = Curbside.Game.FreeMode.FreeModeGameManager.instance!.ActiveVehicle!.Transform;
        var start = car.Position;
        for (var f = 0; f < 60 * 12; f++)
        {
            drive();
            host.Step();
        }
        // Distance in a straight line from the start, so a car that only rocks back and forth on
        // the spot does not pass.
        Assert.True(System.Numerics.Vector3.Distance(start, car.Position) > 20f, $"moved {System.Numerics.Vector3.Distance(start, car.Position):F1} m");
    }
}
