/*
 * Checks the timed loading screen frame by frame, and the advert panel that covers the pause menu.
 * The loading tests build a small scene through Setup, click its button, and read the list of
 * percentages that a render handler fills as frames are drawn. Steps have a fixed length, so
 * positions in that list stand for exact times. The advert test instead plays a level session and
 * compares the rectangles of texts, buttons and panels.
 */
using Curbside.Game.Core;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.UI;
using Curbside.Tests.Support;

namespace Curbside.Tests.Game;

public class LoadingScreenTests
{
    private sealed class Leaver : SceneController
    {
        public float Seconds = 3f;
        /// <summary>
        /// Has to match the name of the extra scene that Setup registers, since that is where the
        /// tests expect to arrive.
        /// </summary>
        protected override string LoadTarget => "Next";
        public void Go() => StartLoading(Seconds);
    }

    /// <summary>A scene with the loading screen and a button that starts it; records what each drawn frame shows.</summary>
    private static (GameHost Host, Leaver Leaver, UiButton Go, List<string> Shown) Setup(float seconds)
    {
        // Both are assigned inside the scene builder, so they hold real objects only once the host
        // has built the scene.
        Leaver leaver = null!;
        UiButton go = null!;
        var host = TestWorld.Host(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            leaver = s.CreateObject("Ctl").AddComponent<Leaver>();
            leaver.Seconds = seconds;
            LoadingScreenBuilder.Wire(leaver, canvas);
            go = s.CreateObject("GoButton", canvas).AddComponent<UiButton>();
            go.Size = new System.Numerics.Vector2(200, 80);
            go.Bind(leaver.Go);
        }, null, ("Next", _ => { }));
        var shown = new List<string>();
        host.Runtime.Render += () =>
        {
            // Recording stops when the scene changes, so the last entry is the last frame the
            // loading screen drew.
            if (host.Scene!.Name == "Test") shown.Add(leaver.LoadingTxt!.Text);
        };
        return (host, leaver, go, shown);
    }

    [Fact]
    public void Three_seconds_at_60_fps_show_0_then_1_and_reach_100_on_frame_181()
    {
        var (host, leaver, go, shown) = Setup(3f);
        host.Step();
        // Drops what was drawn before the click, so index 0 is the first frame of the loading run.
        shown.Clear();
        host.Click(go);
        host.Step(180);
        Assert.True(leaver.LoadingPanel!.ActiveSelf);
        // The first frame already counts its own step: 1/180 is 0.56%, shown as 0%, and the
        // second, 1.1%, shows 1%. Frame 180 still reads 99%, so the end comes on frame 181.
        Assert.Equal("0%", shown[0]);
        Assert.Equal("1%", shown[1]);
        Assert.Equal("99%", shown[179]);
        Assert.Null(leaver.Load); // the load waits for the full time
        host.Step();
        Assert.Equal("100%", shown[180]);
        host.StepUntil(() => host.Scene!.Name == "Next", 1f);
        Assert.Equal("Next", host.Scene!.Name);
        Assert.Equal("100%", shown[^1]);
    }

    [Fact]
    public void A_long_frame_ends_the_bar_at_exactly_100()
    {
        var (host, leaver, go, shown) = Setup(0.25f);
        host.Step();
        shown.Clear();
        host.Click(go);
        // Each 0.1 second frame adds 40% of 0.25 seconds. The third would reach 120%, so the value
        // has to be capped for text and slider alike.
        host.Step(4, 0.1f);
        Assert.Equal(new[] { "40%", "80%", "100%" }, shown.Take(3));
        Assert.Equal(1f, leaver.LoadingSlider!.Value);
    }

    [Fact]
    public void A_time_scale_of_0_2_stretches_bar_and_wait_fivefold()
    {
        var (host, leaver, go, shown) = Setup(3f);
        host.Step();
        shown.Clear();
        host.Runtime.Time.TimeScale = 0.2f;
        host.Click(go);
        // Three seconds at a scale of 0.2 take 15 real seconds, or 900 frames at 60 fps. Checking
        // at 880 and 920 leaves 20 frames of slack on either side.
        host.Step(880);
        Assert.DoesNotContain("100%", shown);
        Assert.Null(leaver.Load);
        host.Step(40);
        Assert.Contains("100%", shown);
        host.StepUntil(() => host.Scene!.Name == "Next", 1f);
        Assert.Equal("Next", host.Scene!.Name);
    }
}

public class AdvertPanelTests
{
    /// <summary>
    /// Shared edges count as inside here, whereas in Overlaps rectangles that only touch do not
    /// overlap.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.W <= outer.X + outer.W && inner.Y + inner.H <= outer.Y + outer.H;

    private static bool Overlaps(UiRect a, UiRect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Fact]
    public void Its_words_over_the_pause_menu_sit_on_a_solid_card_not_across_a_buttons_label()
    {
        var s = new Curbside.Tests.Level.LevelSession(0);
        s.StartDriving();
        s.Host.StepSeconds(0.5f);
        s.Click("Pause");
        s.Host.Step();
        Assert.True(s.Shown("LoadingAdsPanel"));
        var words = s.Scene.Find("AdsText")!.GetComponent<UiText>()!.ComputeRect();
        var pause = s.Scene.Find("pauseDialog")!;
        var buttons = new List<UiButton>();
        pause.GetComponentsInChildren(buttons);
        Assert.Contains(buttons, b => Overlaps(words, b.ComputeRect())); // else there is nothing to cover

        var cards = new List<UiPanel>();
        s.Scene.Find("LoadingAdsPanel")!.GetComponentsInChildren(cards);
        // The card must be a panel other than the full LoadingAdsPanel, with alpha 255 so no label
        // shines through, and must hold the whole text rectangle.
        Assert.Contains(cards, c => c.GameObject.Name != "LoadingAdsPanel" && c.Color.A == 255 && Inside(words, c.ComputeRect()));
    }
}
