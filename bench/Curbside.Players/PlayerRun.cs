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

    public static PlayerResult Play(int level, int vehicle, int seed)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.LevelIndex, level);
        PrefKeys.HoldVehicleForRun(prefs, vehicle);
        GameSounds.Bank ??= SoundBank.Create();
        var host = new GameHost(CurbsideGame.Catalog(), prefs, seed);
        CityBuilder.Register(host.Runtime);
        host.Boot(SceneNames.GamePlay);
        var info = VehicleCatalog.At(vehicle);
        var player = new KeyboardPlayer(host, seed, info.Kind == VehicleKind.Bus, info.Tuning.Width, info.Tuning.Length);
        int hits = 0;
        CarController? car = null;
        int carHitsBefore = 0;
        float played = 0;
        while (host.Scene?.Name != SceneNames.GameOver && host.Runtime.Time.ScaledTime < MaxSeconds)
        {
            player.Step();
            host.Step();
            // knocks are counted on whichever vehicle the scene drives (a new scene builds a new one)
            if (host.Scene is { } scene && VehicleKit.For(scene).CurrentVehicle is { } c)
            {
                if (c != car) { car = c; carHitsBefore = hits; }
                hits = carHitsBefore + c.CollisionCount;
            }
            played = (float)host.Runtime.Time.ScaledTime;
        }
        player.Release();
        var outcome = host.Scene?.Name == SceneNames.GameOver ? prefs.GetString(PrefKeys.GameOver) ?? "?" : "Unfinished";
        return new PlayerResult(level, vehicle, seed, outcome, played, player.Resets, hits, player.Backings);
    }
}
