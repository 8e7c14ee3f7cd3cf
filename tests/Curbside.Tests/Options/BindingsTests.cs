/*
 * Checks key and pad bindings from the saved text to the moving car. World builds a small track
 * whose host reads the given prefs, and SpeedAfterHolding turns a held key into a speed, so a
 * binding is judged by what it does. The other tests work on Bindings and KeyNames directly: swaps
 * between actions, saving and loading, refusal of unknown names, and names that parse back to the
 * same key.
 */
using Curbside.Kits.Vehicles;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Input;
using Curbside.Runtime.Prefs;
using Curbside.Tests.Kits;
using Curbside.Tests.Support;

namespace Curbside.Tests.Options;

public class BindingsTests
{
    /// <summary>
    /// The car is made the current vehicle before the driving controls are created, and one frame
    /// is stepped so that both are in place before a key goes down.
    /// </summary>
    private static (GameHost Host, CarController Car) World(PrefsStore prefs)
    {
        CarController car = null!;
        var host = TestWorld.Host(s =>
        {
            TestTrack.Ground(s);
            car = TestTrack.Vehicle(s, TestTrack.Taxi);
            VehicleKit.For(s).CurrentVehicle = car;
            DrivingControls.Create(s);
        }, prefs);
        host.Step();
        return (host, car);
    }

    /// <summary>
    /// 120 steps are the two seconds the cases speak of.
    /// </summary>
    private static float SpeedAfterHolding(Key key, PrefsStore prefs)
    {
        var (host, car) = World(prefs);
        host.SetKey(key, true);
        host.Step(120);
        return car.SpeedKmh;
    }

    [Theory]
    // saved binding (null: none saved), key held for 2 s, drives?
    [InlineData("I", Key.I, true)]
    [InlineData("I", Key.W, false)]   // I took W's place
    [InlineData("I", Key.Up, true)]   // the second key stays
    [InlineData(null, Key.I, false)]
    [InlineData(null, Key.W, true)]
    [InlineData("banana", Key.W, true)] // a name the game does not know keeps the default
    [InlineData("f5", Key.F5, true)]
    public void A_saved_accelerate_key_drives_the_car_and_only_then(string? saved, Key held, bool drives)
    {
        var prefs = PrefsStore.InMemory();
        // With null nothing is written at all, which tests the default and not an empty binding.
        if (saved != null) prefs.SetString("Bind.Accelerate", saved);
        var speed = SpeedAfterHolding(held, prefs);
        // The two limits lie far apart, so a car that merely settles on its wheels does not count
        // as driven.
        if (drives) Assert.True(speed > 10f, $"{speed:F1} km/h");
        else Assert.True(speed < 0.5f, $"{speed:F1} km/h");
    }

    [Fact]
    public void An_unknown_key_name_is_logged_and_kept_out()
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetString("Bind.Horn", "NotAKey");
        prefs.SetString("Pad.Horn", "Z9");
        var host = new GameHost(new Curbside.Runtime.SceneCatalog(), prefs);
        var lines = new List<string>();
        host.Runtime.Log.Capture = lines;
        // Sends the log's normal output nowhere; the lines are still collected through Capture,
        // which has to be set before Load runs.
        host.Runtime.Log.Output = TextWriter.Null;
        host.Runtime.Input.Bindings.Load(prefs, host.Runtime.Log);
        Assert.Equal(Key.H, host.Runtime.Input.Bindings[GameAction.Horn].Key1);
        Assert.Equal(PadButton.LeftBumper, host.Runtime.Input.Bindings[GameAction.Horn].Pad1);
        Assert.Contains(lines, l => l.Contains("Bind.Horn") && l.Contains("NotAKey"));
        Assert.Contains(lines, l => l.Contains("Pad.Horn"));
    }

    [Fact]
    public void A_key_taken_from_another_action_swaps_and_the_swap_is_saved()
    {
        var b = new Bindings();
        // D steers right; given to Accelerate, steering right gets W instead
        var lost = b.SetKey(GameAction.Accelerate, 0, Key.D);
        // SetKey returns the action that had to give the key up, so a caller can tell the player
        // about it.
        Assert.Equal(GameAction.SteerRight, lost);
        Assert.Equal(Key.D, b[GameAction.Accelerate].Key1);
        Assert.Equal(Key.W, b[GameAction.SteerRight].Key1);
        // within one action the two slots swap too
        b.SetKey(GameAction.Brake, 1, Key.S);
        // S was in Brake's first slot and Down in its second. Asking for S in the second moves
        // Down to the first, so neither key is lost or doubled.
        Assert.Equal(Key.Down, b[GameAction.Brake].Key1);
        Assert.Equal(Key.S, b[GameAction.Brake].Key2);
        b.SetPad(GameAction.Reset, 0, PadButton.LeftBumper);
        // Pad buttons swap in the same way: Reset held Y and takes the left bumper, so Horn is
        // left with Y.
        Assert.Equal(PadButton.Y, b[GameAction.Horn].Pad1);

        var prefs = PrefsStore.InMemory();
        b.Save(prefs);
        Assert.Equal("D", prefs.GetString("Bind.Accelerate"));
        Assert.Equal("W", prefs.GetString("Bind.SteerRight"));
        // An action's second slot is saved under the same name with ".2" added.
        Assert.Equal("S", prefs.GetString("Bind.Brake.2"));
        Assert.Equal("LB", prefs.GetString("Pad.Reset"));
        Assert.False(prefs.HasKey("Bind.Horn"), "a default is not written");

        var again = new Bindings();
        again.Load(prefs, null);
        // Compares every action, including those with nothing saved, which must come back as their
        // defaults.
        for (var a = (GameAction)0; a < GameAction.Count; a++) Assert.Equal(b[a], again[a]);

        b.ResetToDefaults();
        b.Save(prefs);
        // Saving has to remove entries that are defaults again, otherwise the next load would
        // bring the old choice back.
        Assert.False(prefs.HasKey("Bind.Accelerate"));
        Assert.False(prefs.HasKey("Pad.Reset"));
    }

    [Fact]
    public void Every_key_has_a_name_that_reads_back_and_scripts_take_it()
    {
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var name = KeyNames.Name(k);
            // Parsing the lower-case form shows that letter case does not matter in a saved name.
            Assert.True(KeyNames.TryParse(name.ToLowerInvariant(), out Key back), name);
            Assert.Equal(k, back);
            Assert.Equal(k, ScriptRunner.ParseKey(name));
        }
        Assert.Equal(Key.Escape, ScriptRunner.ParseKey("esc"));
        Assert.Equal(Key.Ctrl, ScriptRunner.ParseKey("Control"));
        Assert.Equal(Key.D7, ScriptRunner.ParseKey("7"));
        Assert.Throws<FormatException>(() => ScriptRunner.ParseKey("None"));
        // None stands after the buttons here but before the keys above, so this loop ends at it
        // where the other starts past it.
        for (var b = PadButton.A; b < PadButton.None; b++)
        {
            Assert.True(KeyNames.TryParse(KeyNames.Name(b), out PadButton back));
            Assert.Equal(b, back);
        }
    }

    /// <summary>
    /// At one bit per key, 64 keys use bits 0 to 63; a further key would no longer fit a 64-bit
    /// value.
    /// </summary>
    [Fact]
    public void Rebinding_fits_in_the_frame_input_bits() => Assert.True((int)Key.Count <= 64);
}
