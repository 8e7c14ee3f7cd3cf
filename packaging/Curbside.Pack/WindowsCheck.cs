/*
 * Checks a packed Windows zip and turns what it finds into console lines and an exit status, 0
 * only when the problem list is empty. Problems reads the archive, copies curbside.exe into memory
 * and walks its resource tree by hand through Entries, from the type level down to the version
 * data. Faults that leave later checks possible are collected; one that blocks them returns at
 * once with those gathered so far.
 */
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Curbside.Pack;

/// <summary>
/// Opens the Windows zip as a player's Explorer would see it: one folder with curbside.exe and raylib.dll, the .exe
/// a windowed program carrying the icon and a version block that names this version.
/// </summary>
public static class WindowsCheck
{
    private const int RtIcon = 3, RtGroupIcon = 14, RtVersion = 16;

    public static int Run(string archive, string version)
    {
        var problems = Problems(archive, version);
        foreach (var p in problems) Console.Error.WriteLine("curbside-pack: " + p);
        if (problems.Count == 0) Console.Out.WriteLine($"curbside-pack: {Path.GetFileName(archive)} holds curbside.exe {version} with its icon, and raylib.dll");
        return problems.Count == 0 ? 0 : 1;
    }

    public static List<string> Problems(string archive, string version)
    {
        var problems = new List<string>();
        using var zip = ZipFile.OpenRead(archive);
        // A file lying outside any folder counts as a top of its own, so it fails the
        // single-folder test too.
        var tops = zip.Entries.Select(e => e.FullName.Split('/')[0]).Distinct().ToList();
        if (tops.Count != 1) return [$"the zip should unpack into one folder, not {string.Join(", ", tops)}"];
        var top = tops[0];
        if (zip.GetEntry($"{top}/raylib.dll") == null) problems.Add("no raylib.dll beside the game");
        if (zip.GetEntry($"{top}/curbside.exe") is not { } exe) return [.. problems, "no curbside.exe"];

        using var copy = new MemoryStream();
        // The resource walk jumps about by file offset, which a zip entry's forward-only stream
        // can't do.
        using (var s = exe.Open()) s.CopyTo(copy);
        var bytes = copy.ToArray();
        using var pe = new PEReader(new MemoryStream(bytes));
        var headers = pe.PEHeaders;
        if (headers.PEHeader is not { } optional) return [.. problems, "curbside.exe has no optional header"];
        if (optional.Subsystem != Subsystem.WindowsGui) problems.Add($"curbside.exe opens a console ({optional.Subsystem})");
        var resources = optional.ResourceTableDirectory;
        if (resources.Size == 0 || !headers.TryGetDirectoryOffset(resources, out var root))
            return [.. problems, "curbside.exe has no resources"];

        var types = Entries(bytes, root, root).ToDictionary(e => e.Id, e => e.Offset);
        if (!types.ContainsKey(RtIcon) || !types.ContainsKey(RtGroupIcon)) problems.Add("curbside.exe carries no icon");
        if (!types.TryGetValue(RtVersion, out var versionDir)) return [.. problems, "curbside.exe carries no version block"];
        // type, then name, then language: the last level points at the data
        var name = Entries(bytes, root, root + (versionDir & 0x7FFFFFFF)).First();
        // The high bit only marks an offset as leading to another directory, so it is masked off:
        // 0x80000018 means root + 0x18.
        var language = Entries(bytes, root, root + (name.Offset & 0x7FFFFFFF)).First();
        var dataEntry = root + language.Offset;
        var rva = BitConverter.ToInt32(bytes, dataEntry);
        var size = BitConverter.ToInt32(bytes, dataEntry + 4);
        // The data entry holds a memory address, not a file position, so its section translates
        // it: with the section at 0x5000 in memory and 0x3200 in the file, 0x5010 becomes 0x3210.
        var section = headers.SectionHeaders.First(h => rva >= h.VirtualAddress && rva < h.VirtualAddress + Math.Max(h.VirtualSize, h.SizeOfRawData));
        var block = Encoding.Unicode.GetString(bytes, rva - section.VirtualAddress + section.PointerToRawData, size);
        // Values are padded to four bytes: ProductName's 6-byte header and 24-byte key end at 30,
        // so an extra NUL follows, which the replacement collapses.
        foreach (var field in new[] { "ProductName\0Curbside", "ProductVersion\0" + version, "FileVersion\0" + version })
            if (!block.Replace("\0\0", "\0").Contains(field, StringComparison.Ordinal))
                problems.Add($"the version block lacks {field.Replace('\0', '=')}");
        return problems;
    }

    /// <summary>The entries of one resource directory: id (or name offset) and where it points, relative to the root.</summary>
    private static IEnumerable<(int Id, int Offset)> Entries(byte[] bytes, int root, int dir)
    {
        // Named entries come first, then numbered ones, 8 bytes each after a 16-byte header.
        var named = BitConverter.ToUInt16(bytes, dir + 12);
        var ids = BitConverter.ToUInt16(bytes, dir + 14);
        for (var i = 0; i < named + ids; i++)
        {
            var at = dir + 16 + 8 * i;
            yield return (BitConverter.ToInt32(bytes, at), BitConverter.ToInt32(bytes, at + 4));
        }
    }
}
