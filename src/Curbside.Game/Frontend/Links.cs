using System.Text;
using Curbside.Runtime.Prefs;

namespace Curbside.Game.Frontend;

/// <summary>Where the menu's links lead. Kept in one place so a move of the pages is one edit.</summary>
public static class Links
{
    public const string MoreApps = "https://github.com/topics/driving-game";
    public const string RateUs = "https://github.com/topics/curbside";
    public const string InHouseAd = "https://github.com/topics/racing-game";

    public const string PrivacyFileName = "privacy.html";

    /// <summary>
    /// The privacy page ships with the game: it is written into the game's own data folder (a private
    /// folder made for this run when the save data lives in memory), so it opens without a network and
    /// always says what this build does. It is written beside under an unguessable name, created exclusively,
    /// and renamed into place, so a link or pipe planted under its name or its temporary name is never followed.
    /// </summary>
    public static string PrivacyPolicyUrl(string? folder)
    {
        string dir;
        try { dir = folder ?? PrivateFolder.Value; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
        var path = Path.GetFullPath(Path.Combine(dir, PrivacyFileName));
        try
        {
            Directory.CreateDirectory(dir);
            if (!IsCurrent(path)) AtomicFile.Write(path, Encoding.UTF8.GetBytes(PrivacyHtml));
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return new Uri(path).AbsoluteUri;
    }

    /// <summary>Made for this run when there is no data folder, and removed when the game exits.</summary>
    private static readonly Lazy<string> PrivateFolder = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("curbside-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        return dir;
    });

    /// <summary>A plain file (no link) holding this build's page; only then is it read.</summary>
    private static bool IsCurrent(string path)
    {
        var info = new FileInfo(path);
        var bytes = Encoding.UTF8.GetByteCount(PrivacyHtml);
        if (!info.Exists || info.LinkTarget != null || info.Length != bytes) return false;
        return File.ReadAllText(path) == PrivacyHtml;
    }

    public const string PrivacyHtml = """
        <!DOCTYPE html>
        <html lang="en">
        <head><meta charset="utf-8"><title>Curbside: privacy</title>
        <style>body{font-family:sans-serif;max-width:40em;margin:3em auto;padding:0 1em;line-height:1.5;color:#222}
        h1{color:#e27814}</style></head>
        <body>
        <h1>Curbside privacy policy</h1>
        <p>Curbside collects nothing. It has no accounts, no analytics, no tracking and no network code.</p>
        <p>Your progress (cash, levels, vehicles owned) and your settings are saved in one file,
        <code>prefs.json</code>, in the game's data folder on your own computer. Nothing leaves it.</p>
        <p>The adverts in the game are the game's own promotions, drawn by the game itself; no advertising
        network is contacted and nothing about you is shared.</p>
        <p>Links in the menu open pages in your browser; what those sites do is up to them.</p>
        <p>To remove every trace of the game, delete its data folder.</p>
        </body>
        </html>
        """;
}
