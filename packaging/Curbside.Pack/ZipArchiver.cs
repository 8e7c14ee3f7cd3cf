using System.IO.Compression;

namespace Curbside.Pack;

/// <summary>The Windows archive: one folder, zipped with the folder's own name at the top, without needing a zip tool.</summary>
public static class ZipArchiver
{
    public static int Write(string folder, string archive)
    {
        folder = Path.GetFullPath(folder);
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine($"curbside-pack: no folder {folder}");
            return 1;
        }
        var tmp = archive + ".tmp";
        File.Delete(tmp);
        ZipFile.CreateFromDirectory(folder, tmp, CompressionLevel.SmallestSize, includeBaseDirectory: true);
        File.Move(tmp, archive, overwrite: true);
        return 0;
    }
}
