using Curbside.Game.Bus;
using Curbside.Game.Content.Vehicles;
using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Game.FreeMode;
using Curbside.Game.Frontend;
using Curbside.Game.Highway;
using Curbside.Game.Content.Highway;
using Curbside.Game.Level;
using Curbside.Game.Taxi;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;

namespace Curbside.Game;

/// <summary>The game's entry points: its scenes in build order and its built-in players.</summary>
public static class CurbsideGame
{
    public static SceneCatalog Catalog()
    {
        var catalog = new SceneCatalog();
        foreach (var name in SceneNames.BuildOrder) catalog.Add(name, BuilderOf(name));
        return catalog;
    }

    private static SceneBuilder BuilderOf(string name) => name switch
    {
        SceneNames.Splash => SplashScene.Build,
        SceneNames.MainMenu => MainMenuScene.Build,
        SceneNames.GamePlay => GamePlayScene.Build,
        SceneNames.FreeMode => FreeModeScene.Build,
        SceneNames.GameOver => GameOverScene.Build,
        SceneNames.HighwayDay => HighwayScene.Day,
        SceneNames.HighwayNight => HighwayScene.Night,
        SceneNames.HighwayRain => HighwayScene.Rain,
        SceneNames.HighwaySnow => HighwayScene.Snow,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "a scene without a builder"),
    };

    /// <summary>The built-in players by the kind before the colon; each parses its own argument.</summary>
    private static readonly (string Kind, string Usage, Func<string, IAutoplay?> Parse)[] Autoplays =
    {
        ("level", $"level:0-{LevelTable.Defaults.Length - 1}", TaxiLevelAutoplay.Parse),
        ("free", "free:SECONDS", FreeDriveAutoplay.Parse),
        ("highway", "highway:SUBMODE", HighwayAutoplay.Parse),
    };

    /// <summary>The targets <see cref="Autoplay"/> takes, for the usage line.</summary>
    public static string AutoplayUsage => string.Join("|", Autoplays.Select(a => a.Usage));

    /// <summary>The built-in player of <c>KIND:ARGUMENT</c>, or null for an unknown kind or an unusable argument.</summary>
    public static IAutoplay? Autoplay(string target)
    {
        var colon = target.IndexOf(':');
        if (colon < 0) return null;
        var kind = target[..colon];
        foreach (var a in Autoplays)
            if (a.Kind == kind) return a.Parse(target[(colon + 1)..]);
        return null;
    }

    /// <summary>The driver a script hands the wheel to ("autoplay on"): call it before each frame.</summary>
    public static Action BuiltInDriver(GameHost host)
    {
        IBuiltInDriver? city = null;
        var highway = new HighwayDriver(host) { EndAfterSeconds = float.MaxValue };
        Scene? seen = null;
        var onHighway = false;
        // on the highway the highway's driver, in the city the vehicle's; both looked up once a scene, since the
        // garage may have changed the vehicle since the run began
        return () =>
        {
            if (host.Scene != seen)
            {
                seen = host.Scene;
                onHighway = seen?.FindComponent<HighwayGamePlayHandler>() != null;
                if (!onHighway) city = DriverFor(host);
            }
            if (onHighway) highway.Step();
            else city!.Step();
        };
    }

    /// <summary>The built-in driver of the stored vehicle: a bus serves stops, a taxi carries fares.</summary>
    public static IBuiltInDriver DriverFor(GameHost host) =>
        VehicleKinds.For(VehicleCatalog.At(PrefKeys.ReadVehicle(host.Runtime.Prefs, VehicleCatalog.Count)).Kind).Driver(host);
}
