using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Game.FreeMode;
using Curbside.Game.Frontend;
using Curbside.Game.Level;
using Curbside.Game.Taxi;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;

namespace Curbside.Game;

/// <summary>The game's entry points: its scenes in build order and its built-in players.</summary>
public static class CurbsideGame
{
    public static SceneCatalog Catalog() => new SceneCatalog()
        .Add(SceneNames.Splash, SplashScene.Build)
        .Add(SceneNames.MainMenu, MainMenuScene.Build)
        .Add(SceneNames.GamePlay, GamePlayScene.Build)
        .Add(SceneNames.FreeMode, FreeModeScene.Build)
        .Add(SceneNames.GameOver, GameOverScene.Build)
        .Add(SceneNames.HighwayDay, PlaceholderScenes.Highway)
        .Add(SceneNames.HighwayNight, PlaceholderScenes.Highway)
        .Add(SceneNames.HighwayRain, PlaceholderScenes.Highway)
        .Add(SceneNames.HighwaySnow, PlaceholderScenes.Highway);

    /// <summary>The built-in players by the kind before the colon; each parses its own argument.</summary>
    private static readonly (string Kind, string Usage, Func<string, IAutoplay?> Parse)[] Autoplays =
    {
        ("level", "level:N", TaxiLevelAutoplay.Parse),
        ("free", "free:SECONDS", FreeDriveAutoplay.Parse),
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
    public static Action BuiltInDriver(GameHost host) => new RideDriver(host).Step;
}
