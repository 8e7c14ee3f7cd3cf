/*
 * Ties scene names to the methods that build them; the four highway names share HighwayScene and
 * differ in the method passed.
 */
using Curbside.Game.Content.Highway;
using Curbside.Game.Content.Scenes;
using Curbside.Game.Core;
using Curbside.Runtime;

namespace Curbside.Game.Content;

/// <summary>The game's scenes in build order.</summary>
public static class CurbsideGame
{
    /// <summary>
    /// The builders are passed as method groups, so this expression runs none of them itself.
    /// </summary>
    public static SceneCatalog Catalog() => new SceneCatalog()
        .Add(SceneNames.Splash, SplashScene.Build)
        .Add(SceneNames.MainMenu, MainMenuScene.Build)
        .Add(SceneNames.GamePlay, GamePlayScene.Build)
        .Add(SceneNames.FreeMode, FreeModeScene.Build)
        .Add(SceneNames.GameOver, GameOverScene.Build)
        .Add(SceneNames.HighwayDay, HighwayScene.Day)
        .Add(SceneNames.HighwayNight, HighwayScene.Night)
        .Add(SceneNames.HighwayRain, HighwayScene.Rain)
        .Add(SceneNames.HighwaySnow, HighwayScene.Snow);
}
