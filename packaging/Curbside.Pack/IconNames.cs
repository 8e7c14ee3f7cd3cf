namespace Curbside.Pack;

/// <summary>The names the desktop files agree on.</summary>
public static class IconNames
{
    /// <summary>The application's id: the .desktop file, the AppStream metainfo and the icon are all named by it.</summary>
    public const string AppId = "org.curbside.Curbside";

    /// <summary>What Explorer draws, from a list's small icons to a large tile.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];
}
