/*
 * Drives a level with the RideDriver and, at every fifteenth step, compares three views of the
 * same traffic and walkers: the slots with their Alive flags, the Live lists of slot numbers, and
 * the scene objects that draw them. Objects are matched to slots once, before the drive.
 * Differences gather in one list, so a failure shows several of them together.
 */
using System.Numerics;
using Curbside.Game.City;
using Curbside.Game.Taxi;
using Curbside.Kits.Traffic;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Tests.Level;

namespace Curbside.Tests.Game.City;

/// <summary>
/// The city's life loops over the living only and moves only what moved and what can be seen: the lists of the
/// living must stay the alive slots, lowest first, and what is drawn must stand where the simulation has it.
/// </summary>
public class CityLifeSyncTests
{
    /// <summary>
    /// Goes through the slots in rising order, with k as the next place in the list. With slots 1
    /// and 3 alive the list must read 1, 3; a list of 3, 1 is reported at slot 1. It stops at the
    /// first mismatch, since one slip would shift all the places after it.
    /// </summary>
    private static void LiveMatchesAlive(LiveSlots live, Func<int, bool> alive, int slots, string what, List<string> faults)
    {
        int k = 0;
        for (int i = 0; i < slots; i++)
        {
            if (!alive(i)) continue;
            if (k >= live.Count || live[k] != i) { faults.Add($"{what}: slot {i} alive but the list has {(k < live.Count ? live[k] : -1)} in place {k}"); return; }
            k++;
        }
        // Catches entries left over after the last alive slot, which the loop does not reach.
        if (k != live.Count) faults.Add($"{what}: the list holds {live.Count}, {k} alive");
    }

    [Fact]
    public void Through_a_level_the_living_lists_hold_the_alive_slots_and_the_drawn_ones_stand_where_they_are()
    {
        var s = new LevelSession(0);
        s.StartDriving();
        var life = s.Scene.FindComponent<CityLife>()!;
        var cars = life.Traffic.Cars;
        var walkers = life.Walkers.Walkers;
        // Indexed by slot number, taken from the end of the object's name. Each slot needs its
        // child object, alive or not, because the checks below read them all.
        var carObjects = new GameObject[cars.Length];
        var walkerObjects = new GameObject[walkers.Length];
        foreach (var child in life.GameObject.Children)
        {
            if (child.Name.StartsWith("Traffic") && int.TryParse(child.Name["Traffic".Length..], out var i)) carObjects[i] = child;
            if (child.Name.StartsWith("Walker") && int.TryParse(child.Name["Walker".Length..], out var j)) walkerObjects[j] = child;
        }
        var faults = new List<string>();
        int despawned = 0, lastAlive = life.Traffic.AliveCount;
        // the built-in driver takes the taxi round the level, so vehicles and walkers come and go
        var driver = new RideDriver(s.Host);
        // Up to 3600 steps. The fault count is looked at between steps, so one check may take it
        // past five.
        for (int frame = 0; frame < 60 * 60 && faults.Count < 5; frame++)
        {
            driver.Step();
            s.Host.Step();
            // The life object belongs to the scene that was left, so stop before comparing
            // anything more.
            if (s.Scene != life.Scene) break; // the level is over
            if (frame % 15 != 0) continue;
            // Counts drops in the number alive between two checks, not single vehicles: one that
            // leaves and is replaced within the fifteen steps does not show.
            if (life.Traffic.AliveCount < lastAlive) despawned++;
            lastAlive = life.Traffic.AliveCount;
            LiveMatchesAlive(life.Traffic.Live, i => cars[i].Alive, cars.Length, "traffic", faults);
            LiveMatchesAlive(life.Walkers.Live, i => walkers[i].Alive, walkers.Length, "walkers", faults);
            var eye = Camera.Main(s.Host.Runtime)!.Transform.Position;
            for (int i = 0; i < cars.Length; i++)
            {
                // A vehicle is hidden by switching its renderer off, a walker by deactivating its
                // whole object, so the two loops read different flags.
                bool drawn = carObjects[i].GetComponentInChildren<MeshRenderer>(includeInactive: true)!.Enabled;
                if (drawn != cars[i].Alive) faults.Add($"{frame}: vehicle {i} alive {cars[i].Alive}, drawn {drawn}");
                else if (drawn && Vector3.Distance(carObjects[i].Transform.Position, cars[i].Position) > 1e-3f)
                    faults.Add($"{frame}: vehicle {i} drawn at {carObjects[i].Transform.Position}, driving at {cars[i].Position}");
            }
            for (int i = 0; i < walkers.Length; i++)
            {
                // Position is compared only for walkers within 100 m of the camera; one farther
                // off may be drawn behind its simulated place.
                bool shown = walkerObjects[i].ActiveSelf;
                if (shown != walkers[i].Alive) faults.Add($"{frame}: walker {i} alive {walkers[i].Alive}, shown {shown}");
                else if (shown && Vector3.Distance(walkers[i].Position, eye) < 100f &&
                         Vector3.Distance(walkerObjects[i].Transform.Position, walkers[i].Position) > 1e-3f)
                    faults.Add($"{frame}: walker {i} in sight drawn at {walkerObjects[i].Transform.Position}, walking at {walkers[i].Position}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Without a vehicle leaving, the drive would not have tested how the lists cope with freed
        // slots.
        Assert.True(despawned > 0, "vehicles should have left and been replaced on the way");
    }
}
