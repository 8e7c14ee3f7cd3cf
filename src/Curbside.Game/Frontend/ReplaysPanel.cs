/*
 * Builds and runs a dialog that lists recorded runs and asks the platform to play one. Build
 * creates the widgets once and gives each row's button its row number. Open then fills the rows
 * from the platform's listing and keeps each replay's id, which WatchRow looks up when a button is
 * clicked. Index i in Lines, Watch and _ids has to mean the same run, so Open fills them in one
 * loop.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Game.Content.Ui;
using Curbside.Game.Content.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Services;
using Curbside.Runtime.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// The kept runs, newest first (bests marked), each with Watch: the run plays again in a window of its own, from its
/// own copy of the save, so watching changes nothing here.
/// </summary>
public sealed class ReplaysPanel : Component
{
    public const int Rows = 7;
    public MainMenuScript? Menu;
    public UiText[] Lines = null!;
    public UiButton[] Watch = null!;
    public UiText Empty = null!;
    private readonly string[] _ids = new string[Rows];

    public static ReplaysPanel Build(GameObject canvas, MainMenuScript menu)
    {
        var (root, card) = MenuWidgets.Dialog(canvas, "ReplaysPanel", "Replays", "", new Vector2(980, 640), new Vector2(0, 16));
        var face = card.GetComponent<UiPanel>()!;
        face.Color = face.Color with { A = 255 };
        var panel = root.AddComponent<ReplaysPanel>();
        panel.Menu = menu;
        panel.Lines = new UiText[Rows];
        panel.Watch = new UiButton[Rows];
        for (var i = 0; i < Rows; i++)
        {
            // Rows are 52 high and 62 apart, leaving a gap of 10; the seventh starts at 96 + 6 *
            // 62 = 468 and ends at 520.
            var y = 96 + i * 62;
            panel.Lines[i] = UiKit.Text(card, "ReplayLine" + i, "", 24, UiKit.TopLeft, new Vector2(40, y), new Vector2(720, 52), UiKit.Light, TextAlign.Left);
            var b = UiKit.Button(card, "ReplayWatch" + i, "Watch", UiKit.TopLeft, new Vector2(780, y), new Vector2(160, 52), UiKit.Sky, "play");
            b.FontSize = 24;
            // The row number is passed by value here; a lambda capturing i would see Rows on every
            // button once the loop ended.
            b.Bind(panel.WatchRow, i);
            panel.Watch[i] = b;
        }
        panel.Empty = UiKit.Text(card, "ReplaysEmpty", "No runs yet: every drive is kept here, the last twenty and your best of each mode.",
            26, UiKit.Center, new Vector2(0, -20), new Vector2(820, 100), UiKit.Muted);
        panel.Empty.Wrap = true;
        UiKit.Button(card, "ReplaysClose", "Close", UiKit.Bottom, new Vector2(0, -24), new Vector2(220, 64), UiKit.Card, "close")
            .Bind(panel.Close);
        return panel;
    }

    public void Open()
    {
        Menu?.PlayClickSound();
        // Asked again at each opening; a platform with no listing counts as an empty list.
        var list = Runtime.Platform.ListReplays?.Invoke() ?? Array.Empty<ReplayListing>();
        for (var i = 0; i < Rows; i++)
        {
            var shown = i < list.Count;
            Lines[i].GameObject.SetActive(shown);
            Watch[i].GameObject.SetActive(shown);
            // A hidden row keeps its earlier text and id until a later opening fills it again.
            if (!shown) continue;
            var r = list[i];
            _ids[i] = r.Id;
            var vehicle = VehicleCatalog.At(r.Vehicle).Name;
            var when = r.RecordedUtc.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture);
            Lines[i].Text = $"{(r.Best ? "Best  " : "")}{when}   {r.Mode}   {vehicle}   ${r.Earned.ToString("N0", CultureInfo.InvariantCulture)}";
        }
        Empty.GameObject.SetActive(list.Count == 0);
        GameObject.SetActive(true);
    }

    public void WatchRow(int row)
    {
        Menu?.PlayClickSound();
        // An id is null until Open has filled that row, and then nothing is played.
        if (row >= 0 && row < Rows && _ids[row] is { } id) Runtime.Platform.WatchReplay(id);
    }

    public void Close()
    {
        Menu?.PlayClickSound();
        GameObject.SetActive(false);
    }
}
