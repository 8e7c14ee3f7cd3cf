using Curbside.Game.Content.Scenes;
using Curbside.Game.Core;
using Curbside.Runtime;

namespace Curbside.Game.Content;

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
