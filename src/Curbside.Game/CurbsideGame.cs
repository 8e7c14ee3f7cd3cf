using Curbside.Game.Core;
using Curbside.Game.FreeMode;
using Curbside.Game.Frontend;
using Curbside.Game.Level;
using Curbside.Runtime;

namespace Curbside.Game;

/// <summary>The game's scenes in build order.</summary>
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
        SceneNames.HighwayDay or SceneNames.HighwayNight or SceneNames.HighwayRain or SceneNames.HighwaySnow => PlaceholderScenes.Highway,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "a scene without a builder"),
    };
}
