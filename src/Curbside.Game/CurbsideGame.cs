using Curbside.Game.Core;
using Curbside.Game.FreeMode;
using Curbside.Game.Frontend;
using Curbside.Game.Level;
using Curbside.Runtime;

namespace Curbside.Game;

/// <summary>The game's scenes in build order.</summary>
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
}
