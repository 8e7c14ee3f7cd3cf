/*
 * Checks that highway modes are rows in a table, so a new mode works without code of its own.
 * Rush, a made-up fifth row, is added to a host's table before the main menu boots, and is then
 * followed from its card through a run to its saved best score. The other tests cover what is
 * refused: rows that clash with one in the table, autoplay arguments that match no row, and a menu
 * choice no row has.
 */
using Curbside.Game;
using Curbside.Game.Core;
using Curbside.Game.Highway;
using Curbside.Kits.Highway;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;
using Curbside.Tests.Frontend;

namespace Curbside.Tests.Highway;

public class HighwayModeTableTests
{
    /// <summary>A mode the game does not ship: oncoming traffic against the clock.</summary>
    private static readonly HighwayModeRow Rush = new((Mode)4, "Rush", "Rush", "Against the clock and the traffic", "bestScoreRush",
        new HighwayRules { Oncoming = true, Clock = true }, "clock", new Color32(200, 90, 200));

    private static GameHost MenuWith(HighwayModeRow extra, PrefsStore prefs)
    {
        var host = new GameHost(CurbsideGame.Catalog(), prefs);
        // The row must be in the table before Boot, so that it is there when the main menu builds
        // its cards. The table is reached through this host's runtime.
        HighwayModes.Of(host.Runtime).Add(extra);
        host.Boot(SceneNames.MainMenu);
        Menu.Play(host, "frames 1\nclick PlayClick\nclick SelectFunc\nframes 1\nclick LoadHighwayRacerMode\nframes 1\n");
        return host;
    }

    [Fact]
    public void A_fifth_mode_row_gets_its_card_and_plays_by_its_own_rules_keeping_its_own_best()
    {
        var prefs = PrefsStore.InMemory();
        // The one-way best is there to be left alone: it must still be 500 after a Rush run saves
        // its score.
        prefs.SetInt(PrefKeys.BestScoreOneWay, 500);
        prefs.SetInt("bestScoreRush", 40);
        var host = MenuWith(Rush, prefs);
        Assert.True(host.Shown("RushButton"));
        Assert.Equal("BEST SCORE\n40", host.Object("bestScoreRush").GetComponent<UiText>()!.Text);
        // five cards side by side inside the canvas, none over another
        var cards = new[] { "OneWayButton", "TwoWayButton", "TimeAttackButton", "BombButton", "RushButton" }
            .Select(n => host.Button(n).ComputeRect()).ToArray();
        for (var i = 0; i < cards.Length; i++)
        {
            // The canvas is 1280 wide, so a left edge of at most 1280 minus the card's width keeps
            // the right edge inside too.
            Assert.InRange(cards[i].X, 0, 1280 - cards[i].W);
            if (i > 0) Assert.True(cards[i].X >= cards[i - 1].X + cards[i - 1].W, $"card {i} overlaps the one before");
        }

        host.Click(host.Button("RushButton"));
        host.Step();
        Assert.Equal(4, prefs.GetInt(PrefKeys.SelectedModeIndex));
        host.Click(host.Button("DaySceneButton"));
        // A function and not a variable, because the scene is replaced while loading. Each call
        // looks in the current scene and gives null until the run's handler exists.
        HighwayGamePlayHandler? Handler() => host.Scene?.FindComponent<HighwayGamePlayHandler>();
        host.StepUntil(() => Handler()?.Player != null, 8);
        var handler = Handler()!;
        // Same, not Equal: the run must use the very row that was added, and not a copy or a
        // default row.
        Assert.Same(Rush, handler.Row);
        host.StepSeconds(8f);
        var player = handler.Player!;
        Assert.True(host.Shown("ModeChip"), "the clock shows");
        Assert.InRange(player.TimeLeft, 50f, 58f);
        // Direction below 0 is traffic coming the other way, which the row's Oncoming rule asks
        // for. The clock checked just above comes from its Clock rule.
        Assert.Contains(HighwayKit.For(host.Scene!)!.Traffic!.Active, v => v.Follower.Direction < 0);

        // 321.5 beats the stored 40 and is saved as 321, with the fraction dropped.
        player.Score = 321.5f;
        player.Die(DeathCause.TimeUp);
        host.StepSeconds(1.5f);
        Assert.Equal(321, prefs.GetInt("bestScoreRush"));
        Assert.Equal(500, prefs.GetInt(PrefKeys.BestScoreOneWay));
    }

    /// <summary>
    /// Each row is a valid one with a single clash, paired with words the error must contain. The
    /// first keeps index 0 but takes a new name and key, so only the index can be refused. The Rush
    /// rows have the free index 4, so the name or the key must be the cause.
    /// </summary>
    public static TheoryData<HighwayModeRow, string> Clashes => new()
    {
        { HighwayModes.OneWay with { Name = "Other", BestScoreKey = "bestScoreOther" }, "index 0" },
        { Rush with { Name = "TwoWay" }, "TwoWay is in the table" },
        { Rush with { BestScoreKey = PrefKeys.BestScoreOneWay }, "best-score key bestScoreOneWay" },
        { Rush with { BestScoreKey = "" }, "best-score key" },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void A_row_that_would_play_or_score_as_another_mode_is_refused(HighwayModeRow row, string said)
    {
        var table = new HighwayModeTable();
        foreach (var r in HighwayModes.Defaults) table.Add(r);
        var e = Assert.Throws<ArgumentException>(() => table.Add(row));
        Assert.Contains(said, e.Message);
        // Still the four defaults: a refused row must not be left in the table.
        Assert.Equal(4, table.Count);
    }

    /// <summary>
    /// A mode of -1 stands for an argument that must be refused. 3 is the last default index, so
    /// "4" has no row, and neither has the name Rush. Names must match in case, which is why
    /// "oneway" is refused.
    /// </summary>
    [Theory]
    [InlineData("TimeAttack", 2)]
    [InlineData("3", 3)]
    [InlineData("4", -1)]
    [InlineData("-1", -1)]
    [InlineData("Rush", -1)]
    [InlineData("oneway", -1)]
    public void Autoplay_takes_a_modes_index_or_name_and_refuses_any_other(string argument, int mode)
    {
        var auto = HighwayAutoplay.Parse(argument);
        if (mode < 0) Assert.Null(auto);
        else
        {
            var prefs = PrefsStore.InMemory();
            auto!.Prepare(prefs);
            Assert.Equal(mode, prefs.GetInt(PrefKeys.SelectedModeIndex));
        }
    }

    [Fact]
    public void The_menu_refuses_a_mode_no_row_has_and_stays_on_the_cards()
    {
        var prefs = PrefsStore.InMemory();
        var host = MenuWith(Rush, prefs);
        // A known index is stored first, so finding 1 afterwards proves that SelectMode(9) wrote
        // nothing. 9 is neither a default index nor Rush's 4.
        prefs.SetInt(PrefKeys.SelectedModeIndex, 1);
        HighwayMainMenuHandler.Instance!.SelectMode(9);
        host.Step();
        Assert.Equal(1, prefs.GetInt(PrefKeys.SelectedModeIndex));
        Assert.True(host.Shown("submodsSelectionMenu"));
    }
}
