namespace Curbside.Game.Core;

/// <summary>Scene names and the build order: the splash first, the menu right after it.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string GamePlay = "GamePlay";
    public const string FreeMode = "FreeMode";
    public const string GameOver = "GameOver";
    public const string HighwayDay = "HighwayDay";
    public const string HighwayNight = "HighwayNight";
    public const string HighwayRain = "HighwayRain";
    public const string HighwaySnow = "HighwaySnow";

    /// <summary>The one list of the build order; the game's scene catalogue is made from it.</summary>
    public static readonly string[] BuildOrder =
    {
        Splash, MainMenu, GamePlay, FreeMode, GameOver, HighwayDay, HighwayNight, HighwayRain, HighwaySnow,
    };

    /// <summary>Build index of the first highway run scene; day, night, rain and snow follow in that order.</summary>
    public static readonly int FirstHighwayIndex = Array.IndexOf(BuildOrder, HighwayDay);
}
