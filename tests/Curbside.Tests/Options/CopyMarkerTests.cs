/*
 * Checks the marker by which a running copy of the game notices another on the same folder. Each
 * test takes it in fresh temporary folders, so runs do not disturb each other.
 */
using Curbside.Runtime.Prefs;

namespace Curbside.Tests.Options;

public class CopyMarkerTests
{
    [Fact]
    public void A_second_copy_on_the_same_folder_is_told_and_the_first_leaving_frees_it()
    {
        var folder = Directory.CreateTempSubdirectory("curbside-copies-").FullName;
        // The block's end disposes the second marker and then the first, which frees the folder
        // for the later one.
        using (var first = CopyMarker.Take(folder))
        {
            Assert.False(first.OtherCopyRunning);
            using var second = CopyMarker.Take(folder);
            Assert.True(second.OtherCopyRunning);
        }
        using var later = CopyMarker.Take(folder);
        Assert.False(later.OtherCopyRunning);
        Assert.False(CopyMarker.Take(null).OtherCopyRunning);
    }

    [Fact]
    public void A_link_planted_as_the_marker_is_not_followed()
    {
        var folder = Directory.CreateTempSubdirectory("curbside-copies-").FullName;
        var outside = Path.Combine(Directory.CreateTempSubdirectory("curbside-outside-").FullName, "victim");
        File.CreateSymbolicLink(Path.Combine(folder, CopyMarker.FileName), outside);
        using var m = CopyMarker.Take(folder);
        Assert.False(m.OtherCopyRunning);
        // The link's target did not exist beforehand, so a file there would mean that Take wrote
        // through the link.
        Assert.False(File.Exists(outside));
    }
}
