/*
 * Renders the game icon once per pixel size and writes it under the root as one PNG per desktop
 * size, then as a .ico and a .icns packed by IconFiles. The local Png function feeds all three
 * outputs from one cache, so a size they share is painted and encoded only once.
 */
using Curbside.Game.Content.Ui;
using Curbside.Runtime.Rendering;

namespace Curbside.Pack;

/// <summary>The game's icon as the desktops want it, drawn by the game's own code: hicolor PNGs, a .ico and a .icns.</summary>
public static class IconExport
{
    public static int Write(string root)
    {
        var cache = new Dictionary<int, byte[]>();
        byte[] Png(int size)
        {
            if (!cache.TryGetValue(size, out var png)) cache[size] = png = PngFile.Encode(GameIcon.Paint(size));
            return png;
        }

        // Creating these folders also creates the root, which the two container files written
        // afterwards rely on.
        foreach (var size in GameIcon.DesktopSizes)
        {
            var dir = Path.Combine(root, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, IconNames.AppId + ".png"), Png(size));
        }
        File.WriteAllBytes(Path.Combine(root, "curbside.ico"), IconFiles.Ico([.. IconNames.IcoSizes.Select(s => (s, Png(s)))]));
        File.WriteAllBytes(Path.Combine(root, "curbside.icns"), IconFiles.Icns([.. IconFiles.IcnsTypes.Keys.Order().Select(s => (s, Png(s)))]));
        Console.Out.WriteLine($"curbside-pack: the icon at {cache.Count} sizes in {root}");
        return 0;
    }
}
