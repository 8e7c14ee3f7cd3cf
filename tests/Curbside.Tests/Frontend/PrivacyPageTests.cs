/*
 * Checks how Links writes the privacy page to disk and returns its URL. The theory puts something
 * in the page's place first, then requires a plain file with the right content and no effect on
 * anything a link led to. The other test passes no data folder and checks where the page goes and
 * who may open that folder.
 */
using System.Diagnostics;
using Curbside.Game.Frontend;
using Curbside.Tests.Support;

namespace Curbside.Tests.Frontend;

public class PrivacyPageTests
{
    [Theory]
    [InlineData("nothing")]
    [InlineData("an old page")]
    [InlineData("a link to someone's file")]
    [InlineData("a link to nowhere")]
    [InlineData("a pipe")]
    [InlineData("a link at the temporary name")]
    public async Task The_page_is_written_into_the_data_folder_replacing_whatever_is_planted_there(string planted)
    {
        var dir = GameProcess.TempDir();
        // The file lives in a second temporary folder, so it does not show up when the data folder
        // is listed at the end.
        var victim = Path.Combine(GameProcess.TempDir(), "victim.txt");
        File.WriteAllText(victim, "not yours");
        var page = Path.Combine(dir, Links.PrivacyFileName);
        switch (planted)
        {
            case "an old page": File.WriteAllText(page, "<p>old</p>"); break;
            case "a link to someone's file": File.CreateSymbolicLink(page, victim); break;
            // The target does not exist yet. Writing through the link would create it, which the
            // later check for that file would catch.
            case "a link to nowhere": File.CreateSymbolicLink(page, Path.Combine(dir, "made-by-link.html")); break;
            // Opening a named pipe for writing normally blocks until a reader comes, which is why
            // the call below has a time limit.
            case "a pipe": Process.Start("mkfifo", [page])!.WaitForExit(); break;
            // the name a temporary file once had: guessable from the process id
            case "a link at the temporary name": File.CreateSymbolicLink(page + ".tmp-" + Environment.ProcessId, victim); break;
        }

        // a hang here is the fault itself; the bound only turns it into a failure
        var url = await Task.Run(() => Links.PrivacyPolicyUrl(dir)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(page, new Uri(url).LocalPath);
        // A null link target shows that the link was replaced by a file and not followed.
        Assert.Null(new FileInfo(page).LinkTarget);
        Assert.Equal(Links.PrivacyHtml, File.ReadAllText(page));
        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.False(File.Exists(Path.Combine(dir, "made-by-link.html")));
        // Only the page may remain in the folder. The link planted at the temporary name is
        // filtered out, since it may stay where it was.
        Assert.Equal([Links.PrivacyFileName], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName!)
            .Where(n => n != Links.PrivacyFileName + ".tmp-" + Environment.ProcessId));
    }

    [Fact]
    public void Without_a_data_folder_the_page_goes_into_a_private_folder_not_the_shared_one()
    {
        var shared = Path.Combine(Path.GetTempPath(), "curbside");
        var path = new Uri(Links.PrivacyPolicyUrl(null)).LocalPath;
        Assert.NotEqual(Path.Combine(shared, Links.PrivacyFileName), path);
        var folder = Path.GetDirectoryName(path)!;
        // Only the owner may read, write or enter the folder. Unix file modes do not exist on
        // Windows, so the check is left out there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(Links.PrivacyHtml, File.ReadAllText(path));
        Assert.Equal(path, new Uri(Links.PrivacyPolicyUrl(null)).LocalPath); // one folder a run
    }
}
