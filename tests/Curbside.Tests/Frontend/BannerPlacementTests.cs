/*
 * Checks that the promotion banners overlap nothing else on screen in the menu, the pause and the
 * results. Each test brings the game to a screen and hands the host to Covered, which gathers the
 * visible elements of the game's canvases and compares their rectangles with those of the active
 * banners. It returns one line for each overlap and also counts the banners, because a screen with
 * no banner would have no overlap either.
 */
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.UI;
using Curbside.Tests.Level;

namespace Curbside.Tests.Frontend;

/// <summary>The promotion banners, screen by screen, against everything the game shows there.</summary>
public class BannerPlacementTests
{
    private static readonly string[] BannerNames = { "TopLeftBanner", "TopRightBanner", "BottomLeftBanner" };

    /// <summary>
    /// The comparisons are strict, so rectangles that share just an edge do not overlap: one from X
    /// 0 to 10 and one starting at X 10 are apart.
    /// </summary>
    private static bool Overlaps(UiRect a, UiRect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>Every banner on screen, checked against every button, panel, text and image the game's canvases show.</summary>
    private static List<string> Covered(GameHost host, out int banners)
    {
        var faults = new List<string>();
        banners = 0;
        // The banners live in the persistent scene. Its canvases are skipped, or a banner would be
        // reported as covering itself.
        var persistent = host.Runtime.Scenes.Persistent;
        var things = new List<UiElement>();
        foreach (var canvas in host.Runtime.Ui.Canvases)
            if (canvas.GameObject.Scene != persistent) Walk(canvas.GameObject, things);
        foreach (var name in BannerNames)
        {
            var banner = persistent.Find(name)!;
            // A hidden banner is neither compared nor counted.
            if (!banner.ActiveInHierarchy) continue;
            banners++;
            var r = banner.GetComponent<UiPanel>()!.ComputeRect();
            foreach (var e in things)
            {
                var o = e.ComputeRect();
                // full-screen layers and shades are backgrounds; what stands on them counts
                if (o.W * o.H > 0.45f * UiElement.CanvasWidth * UiElement.CanvasHeight) continue;
                if (Overlaps(r, o)) faults.Add($"{name} at {r} covers {e.GameObject.Name} at {o}");
            }
        }
        return faults;
    }

    private static void Walk(GameObject go, List<UiElement> into)
    {
        // An inactive object ends the branch, so children of a closed panel are left out even if
        // they are active themselves.
        if (!go.ActiveSelf) return;
        // Canvases are left out as mere containers, and so are texts with nothing written in them,
        // since a banner over those hides nothing.
        if (go.GetComponent<UiElement>() is { } e and not UiCanvas && (e is not UiText t || t.Text.Length > 0)) into.Add(e);
        for (var i = 0; i < go.ChildCount; i++) Walk(go.GetChild(i), into);
    }

    [Theory]
    // a screen of the menu, and how many banners it shows
    [InlineData("", 2)]
    [InlineData("click SettingBtn", 2)]
    [InlineData("click ExitClick", 2)]
    [InlineData("click PlayClick", 2)]
    [InlineData("click PlayClick\nclick ExitFunc", 2)]
    [InlineData("click PlayClick\nclick RightFunc\nclick BuyBtnFunc", 2)]
    [InlineData("click PlayClick\nclick SelectFunc", 2)]
    [InlineData("click PlayClick\nclick SelectFunc\nclick LoadLevelSelection", 2)]
    [InlineData("click PlayClick\nclick SelectFunc\nclick LoadLevelSelection\nclick LoadLevel 4", 2)]
    public void Banners_in_the_menu_cover_no_button_text_dialog_or_the_garage_vehicle(string steps, int shown)
    {
        // The steps follow two settling frames, and an empty string leaves the main menu itself as
        // the screen. The half second at the end lets the last click take effect.
        var host = Menu.Session("frames 2\n" + steps + "\nwait 0.5");
        var faults = Covered(host, out var banners);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Equal(shown, banners);
    }

    [Fact]
    public void Banners_of_the_pause_menu_keep_off_the_driving_screen_and_the_menu()
    {
        var s = new LevelSession(2);
        s.StartDriving();
        s.Host.StepSeconds(1f);
        s.Click("Pause");
        s.Host.StepSeconds(2.5f);
        var faults = Covered(s.Host, out var banners);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Equal(2, banners); // top left and the bottom-left rectangle, as the pause asks
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Banners_of_the_results_keep_off_its_panel_and_buttons(bool complete)
    {
        var s = new LevelSession(0);
        // The level is ended by a direct call, as both outcomes lead to the same GameOver scene
        // with different content.
        if (complete) s.Controller.LevelComplete();
        else s.Controller.LevelFailed();
        s.Host.StepUntil(() => s.Host.Scene!.Name == "GameOver", 5);
        s.Host.StepSeconds(3f);
        var faults = Covered(s.Host, out var banners);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Equal(2, banners);
    }
}
