using Curbside.Game;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Sounds;
using Curbside.Game.Content.Vehicles;
using Curbside.Game.Core;
using Curbside.Kits.Vehicles;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Players;

/// <summary>How one level went for the keyboard player.</summary>
public readonly record struct PlayerResult(int Level, int Vehicle, int Seed, string Outcome, float Seconds, int Resets, int Hits, int Backings)
{
    /// <summary>What the player's own looks and decisions allocated once the level was under way.</summary>
    public long PlayerBytes { get; init; }

    public bool Finished => Outcome == "LevelComplete";
}

/// <summary>
/// One level played by the <see cref="KeyboardPlayer"/> from its first frame to its results, headless, in frames of
/// exactly 1/60 s, on fresh save data holding only the level and the vehicle; a level still going after fifteen
/// minutes is left unfinished.
/// </summary>
public static class PlayerRun
{
    public const float MaxSeconds = 15 * 60;

    // once a second: where the vehicle is, how fast, the keys, what the goal line says and the score so far
    private static void Trace(TextWriter trace, GameHost host, KeyboardPlayer player)
    {
        if (host.Scene is not { } scene || VehicleKit.For(scene).CurrentVehicle is not { } c) return;
        var h = c.GetComponent<Curbside.Game.Driving.PickupHandler>();
        var goal = scene.FindComponent<Curbside.Kits.Roads.RouteGuide>();
        trace.WriteLine(FormattableString.Invariant(
            $"{host.Runtime.Time.ScaledTime,6:0.0} ({c.Transform.Position.X,7:0.0},{c.Transform.Position.Z,7:0.0}) h{c.Transform.Heading,4:0} {c.SpeedKmh,5:0.0}km/h keys {player.Keys} goal {goal?.RemainingDistance ?? -1,6:0.0} score {h?.Score} health {h?.HealthImg?.FillAmount:0.00} knocks {c.CollisionCount} \"{player.LastHint}\" {player.Debug}"));
    }

    public static PlayerResult Play(int level, int vehicle, int seed, TextWriter? trace = null)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.LevelIndex, level);
        PrefKeys.HoldVehicleForRun(prefs, vehicle);
        GameSounds.Bank ??= SoundBank.Create();
        var host = new GameHost(CurbsideGame.Catalog(), prefs, seed);
        CityBuilder.Register(host.Runtime);
        host.Boot(SceneNames.GamePlay);
        var info = VehicleCatalog.At(vehicle);
        var player = new KeyboardPlayer(host, seed, info.Kind == VehicleKind.Bus, info.Tuning.Width, info.Tuning.Length) { Tracing = trace != null };
        long playerBytes = 0;
        int playerFrames = 0;
        int hits = 0;
        CarController? car = null;
        int carHitsBefore = 0;
        float played = 0;
        while (host.Scene?.Name != SceneNames.GameOver && host.Runtime.Time.ScaledTime < MaxSeconds)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            player.Step();
            // the player's own cost once the level is under way (its first looks find the HUD)
            if (host.Frames > 600) { playerBytes += GC.GetAllocatedBytesForCurrentThread() - before; playerFrames++; }
            host.Step();
            // knocks are counted on whichever vehicle the scene drives (a new scene builds a new one)
            if (host.Scene is { } scene && VehicleKit.For(scene).CurrentVehicle is { } c)
            {
                if (c != car) { car = c; carHitsBefore = hits; }
                hits = carHitsBefore + c.CollisionCount;
            }
            played = (float)host.Runtime.Time.ScaledTime;
            if (trace != null && (host.Frames % 60 == 0 || Environment.GetEnvironmentVariable("DBG") is { } w && host.Frames % 6 == 0 && host.Frames / 60 >= int.Parse(w) && host.Frames / 60 < int.Parse(w) + 6)) Trace(trace, host, player);
        }
        player.Release();
        trace?.WriteLine(FormattableString.Invariant(
            $"simMs median {host.Figures.Sim.Median:0.000} p95 {host.Figures.Sim.P95:0.000}, steady frames allocating {host.Figures.AllocMedian} bytes (median), {host.Figures.AllocMax} at most, decisions {player.Decisions}, the player itself {playerBytes} bytes over {playerFrames} frames"));
        var outcome = host.Scene?.Name == SceneNames.GameOver ? prefs.GetString(PrefKeys.GameOver) ?? "?" : "Unfinished";
        return new PlayerResult(level, vehicle, seed, outcome, played, player.Resets, hits, player.Backings) { PlayerBytes = playerBytes };
    }
}
