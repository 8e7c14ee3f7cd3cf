using Curbside.Game.Content.Ui;
using Curbside.Game.Core;
using Curbside.Kits.Highway;
using Curbside.Runtime;

namespace Curbside.Game.Highway;

/// <summary>
/// The highway's four sub-modes. The menu's cards, the run's rules, its best score, the pause, the results and
/// the built-in driver all read these rows; a mode added to a runtime's table shows and plays like these.
/// </summary>
public static class HighwayModes
{
    public static readonly HighwayModeRow OneWay = new(Mode.OneWay, "OneWay", "One Way", "All lanes with you", PrefKeys.BestScoreOneWay,
        HighwayRules.Open, "road", UiKit.Sky);
    public static readonly HighwayModeRow TwoWay = new(Mode.TwoWay, "TwoWay", "Two Way", "Oncoming on the left", PrefKeys.BestScoreTwoWay,
        new HighwayRules { Oncoming = true }, "arrow-right", UiKit.Accent);
    public static readonly HighwayModeRow TimeAttack = new(Mode.TimeAttack, "TimeAttack", "Time Attack", "Checkpoints add time",
        PrefKeys.BestScoreTimeAttack, new HighwayRules { Clock = true }, "clock", UiKit.Go);
    public static readonly HighwayModeRow Bomb = new(Mode.Bomb, "Bomb", "Bomb", "Slow down and it blows", PrefKeys.BestScoreBomb,
        new HighwayRules { Bomb = true }, "bomb", UiKit.Stop);

    public static readonly HighwayModeRow[] Defaults = { OneWay, TwoWay, TimeAttack, Bomb };

    /// <summary>The runtime's table, holding the four sub-modes from the first look.</summary>
    public static HighwayModeTable Of(GameRuntime runtime)
    {
        var table = runtime.Global<HighwayModeTable>();
        if (table.Count == 0)
            foreach (var row in Defaults) table.Add(row);
        return table;
    }

    /// <summary>The stored sub-mode's row; an index no row has plays One Way.</summary>
    public static HighwayModeRow Selected(GameRuntime runtime) =>
        Of(runtime).Find(runtime.Prefs.GetInt(PrefKeys.SelectedModeIndex)) ?? OneWay;
}
