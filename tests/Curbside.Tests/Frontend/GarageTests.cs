/*
 * Checks the garage of the menu scene: prices and purchases, browsing, rating bars, the exit
 * dialog and the turning camera. Most tests seed a PrefsStore, hand Menu.Session a script of
 * clicks and expectations, then look at the prefs or at VehicleSelection directly. Others boot the
 * menu and step frames by hand where the exact motion per frame matters. Vehicle indices are
 * shared by the catalogue, the pref keys and the model names, so the tests use one number for all
 * three.
 */
using System.Numerics;
using Curbside.Game.Content.Vehicles;
using Curbside.Game.Core;
using Curbside.Game.Frontend;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Frontend;

public class GarageTests
{
    private static IReadOnlyList<VehicleInfo> Garage => VehicleCatalog.Playable;
    /// <summary>
    /// Index of the last playable vehicle, which is where browsing left from vehicle 0 must land.
    /// </summary>
    private static int Last => Garage.Count - 1;

    /// <summary>
    /// Counts active models rather than looking for a particular one, so a result of 1 also rules
    /// out a second model left on.
    /// </summary>
    private static int ShownModels(VehicleSelection garage) => garage.Vehicles.Count(v => v.ActiveSelf);

    [Fact]
    public void A_fresh_garage_owns_vehicle_0_and_offers_the_others_at_their_price()
    {
        // In these interpolated scripts only the braces are replaced. The dollar sign before them
        // is literal text, so a price of 500 is expected on screen as $500.
        var host = Menu.Session($"""
            frames 1
            click PlayClick
            expect pref Car0 1
            expect text EarningTxt $0
            expect visible SelectBtn
            expect hidden BuyBtn
            click RightFunc
            expect hidden SelectBtn
            expect visible BuyBtn
            expect text PriceInBuyBtn ${Garage[1].Price}
            expect hidden Vehicle0
            expect visible Vehicle1
            """);
        Assert.Equal(0, Garage[0].Price);
        // Opening the garage and browsing do not store a chosen vehicle; the key stays absent
        // until one is selected.
        Assert.False(host.Runtime.Prefs.HasKey(PrefKeys.Vehicle));
    }

    /// <summary>
    /// The two cases sit on either side of the limit: cash equal to the price opens the unlock
    /// dialog, and one less opens the not-enough-cash dialog.
    /// </summary>
    [Theory]
    [InlineData(0, "UnlockDialoge")]
    [InlineData(-1, "InsufficientCashDialoge")]
    public void Buy_opens_the_purchase_dialog_only_when_the_cash_covers_the_price(int cashOverPrice, string dialog)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.TotalEarning, Garage[1].Price + cashOverPrice);
        var host = Menu.Session($"""
            frames 1
            click PlayClick
            click RightFunc
            click BuyBtnFunc
            expect visible {dialog}
            """, prefs);
        // Opening either dialog must not record ownership yet; that waits for the confirming
        // click.
        Assert.False(host.Runtime.Prefs.HasKey(PrefKeys.Car(1)));
    }

    [Fact]
    public void Buying_with_cash_exactly_equal_to_the_price_leaves_0_and_the_vehicle_owned()
    {
        var price = Garage[2].Price;
        var prefs = PrefsStore.InMemory();
        // The cash matches the price of vehicle 2 exactly, so the purchase must pass and leave 0.
        // Two clicks to the right lead there from vehicle 0.
        prefs.SetInt(PrefKeys.TotalEarning, price);
        Menu.Session($"""
            frames 1
            click PlayClick
            click RightFunc
            click RightFunc
            expect text EarningTxt ${price}
            click BuyBtnFunc
            click UnlockFunc
            expect hidden UnlockDialoge
            expect pref TotalEarning 0
            expect pref Car2 1
            expect text EarningTxt $0
            expect visible SelectBtn
            expect hidden BuyBtn
            click SelectFunc
            expect pref Vehicle 2
            expect visible ModeSelectionPanel
            expect hidden VSP
            """, prefs);
    }

    [Fact]
    public void A_purchase_another_copy_of_the_game_left_no_cash_for_is_refused_with_the_not_enough_cash_dialog()
    {
        var dir = Curbside.Tests.Support.GameProcess.TempDir();
        var (p1, p2) = (Garage[1].Price, Garage[2].Price);
        // The larger price covers either vehicle but not both. With prices of 300 and 500 the cash
        // is 500, buying vehicle 1 leaves 200, and vehicle 2 can no longer be paid for.
        var cash = Math.Max(p1, p2);
        var seed = PrefsStore.Open(dir);
        seed.SetInt(PrefKeys.TotalEarning, cash);
        // The save has to reach the folder before the next two stores open it, as they start from
        // what is stored there.
        Assert.True(seed.SaveNow());
        var mine = PrefsStore.Open(dir);
        // the other copy buys vehicle 1 after this one read the cash
        Assert.Equal(PurchaseOutcome.Bought, PrefsStore.Open(dir).TryPurchase(PrefKeys.TotalEarning, p1, PrefKeys.Car(1)).Outcome);
        // The garage first shows the old cash, since this store was opened before the other
        // purchase. Confirming has to notice the change, refuse, and bring the displayed amount up
        // to date.
        Menu.Session($"""
            frames 1
            click PlayClick
            click RightFunc
            click RightFunc
            expect text EarningTxt ${cash}
            click BuyBtnFunc
            click UnlockFunc
            expect hidden UnlockDialoge
            expect visible InsufficientCashDialoge
            expect text EarningTxt ${cash - p1}
            expect visible BuyBtn
            expect hidden SelectBtn
            """, mine);
        Assert.NotEqual(1, mine.GetInt(PrefKeys.Car(2)));
        // A newly opened store reads the folder afresh, so this checks what was stored and not
        // merely what this copy holds in memory.
        var after = PrefsStore.Open(dir);
        Assert.Equal(cash - p1, after.GetInt(PrefKeys.TotalEarning));
        Assert.False(after.HasKey(PrefKeys.Car(2)));
    }

    [Fact]
    public void Declining_and_being_short_change_nothing()
    {
        var prefs = PrefsStore.InMemory();
        // The cash is just enough for vehicle 1, which is declined. The second half then expects
        // vehicle 2 to be too dear, so this test relies on it costing more than vehicle 1.
        prefs.SetInt(PrefKeys.TotalEarning, Garage[1].Price);
        Menu.Session($"""
            frames 1
            click PlayClick
            click RightFunc
            click BuyBtnFunc
            click UnlockFuncNO
            expect hidden UnlockDialoge
            expect visible BuyBtn
            click RightFunc
            click BuyBtnFunc
            click InsufficientCashOk
            expect hidden InsufficientCashDialoge
            expect pref TotalEarning {Garage[1].Price}
            """, prefs);
        Assert.False(prefs.HasKey(PrefKeys.Car(1)));
    }

    [Fact]
    public void Browsing_wraps_both_ways_with_one_model_on_show()
    {
        var host = Menu.Boot();
        Menu.Play(host, $"""
            frames 1
            click PlayClick
            click LeftFunc
            expect visible Vehicle{Last}
            expect hidden Vehicle0
            click RightFunc
            expect visible Vehicle0
            expect hidden Vehicle{Last}
            """);
        var garage = host.Get<VehicleSelection>();
        // The script ends on vehicle 0, so as many steps right as there are vehicles make one full
        // circle. No frame runs between calls, which means RightFunc itself must swap the models.
        for (var i = 0; i < Garage.Count; i++)
        {
            Assert.Equal(1, ShownModels(garage));
            garage.RightFunc();
        }
        Assert.Equal(0, garage.ActiveIndex);
    }

    [Fact]
    public void The_garage_reopens_on_the_vehicle_it_was_left_on_and_back_keeps_the_selection()
    {
        // A raw string has no line break at its end, so the second part starts with an empty line.
        // Without it the last click and the first expectation would join into one line.
        var host = Menu.Session("""
            frames 1
            click PlayClick
            click LeftFunc
            click BackFunc
            expect visible MainmenuPanel
            expect hidden VehicleSelectionPanel
            click PlayClick
            """ + $"""

            expect visible Vehicle{Last}
            expect visible BuyBtn
            """);
        Assert.Equal(Last, host.Get<VehicleSelection>().ActiveIndex);
        Assert.Equal(1, ShownModels(host.Get<VehicleSelection>()));
        // Remembering the browsed vehicle must not make it the selected one, which here is not
        // even owned.
        Assert.False(host.Runtime.Prefs.HasKey(PrefKeys.Vehicle));
    }

    [Fact]
    public void The_garage_opens_on_the_vehicle_driven_and_the_side_keys_browse()
    {
        var prefs = PrefsStore.InMemory();
        // Ownership and selection are separate keys, and both are set so that vehicle 3 opens with
        // the select button.
        prefs.SetInt(PrefKeys.Car(3), 1);
        prefs.SetInt(PrefKeys.Vehicle, 3);
        var host = Menu.Session($"""
            frames 1
            click PlayClick
            expect visible Vehicle3
            expect visible SelectBtn
            expect text NameTxt {Garage[3].Name}
            key Right 0.1
            expect visible Vehicle4
            expect hidden Vehicle3
            key Left 0.1
            key Left 0.1
            expect visible Vehicle2
            click BuyBtnFunc
            expect visible InsufficientCashDialoge
            """, prefs);
        // in a dialog the side keys choose between its buttons and leave the vehicle alone
        host.PressKey(Curbside.Runtime.Input.Key.Right, 2);
        host.Step(2);
        // Right moves from 3 to 4 and two lefts lead to 2, where the dialog opened. The later key
        // press must leave it there, and the stored selection stays 3.
        Assert.Equal(2, host.Get<VehicleSelection>().ActiveIndex);
        Assert.Equal(1, ShownModels(host.Get<VehicleSelection>()));
        Assert.Equal(3, prefs.GetInt(PrefKeys.Vehicle));
    }

    [Fact]
    public void Rating_bars_glide_to_their_ratings()
    {
        var host = Menu.Boot();
        Menu.Play(host, "frames 1\nclick PlayClick\nwait 4");
        var garage = host.Get<VehicleSelection>();
        Assert.Equal(garage.speed[0] / 100f, garage.Speedfill!.FillAmount, 0.01f);
        Assert.Equal(garage.brake[0] / 100f, garage.Brakefill!.FillAmount, 0.01f);

        // A vehicle at least 10 rating points away from the first gives a gap of about 0.1 or more
        // on the bar. One step is then about 0.005, well above the tolerance of 0.0001. First
        // throws if no vehicle differs that much.
        var target = Enumerable.Range(0, Garage.Count).First(i => Math.Abs(garage.speed[i] - garage.speed[0]) >= 10);
        while (garage.ActiveIndex != target) garage.RightFunc();
        var from = garage.Speedfill.FillAmount;
        // Exactly one frame runs between the two readings, so the difference is the size of a
        // single step.
        host.Step();
        var step = garage.Speedfill.FillAmount - from;
        var gap = garage.speed[target] / 100f - from;
        Assert.Equal(gap * 0.05f, step, 1e-4f); // a twentieth of the way at 60 fps: no jump
        // If each frame leaves 95 percent of the gap, 240 frames leave practically none, so the
        // bar must have arrived.
        host.Step(240);
        Assert.Equal(garage.speed[target] / 100f, garage.Speedfill.FillAmount, 0.01f);
    }

    [Fact]
    public void Ratings_come_from_the_tuning_of_each_vehicle()
    {
        var garage = Menu.Boot().Get<VehicleSelection>();
        for (var i = 0; i < Garage.Count; i++)
        {
            // Tuning ratings are fractions while the garage holds whole percentages: 0.734 becomes
            // 73. The bars divide by 100 again to get their fill.
            var t = Garage[i].Tuning;
            Assert.Equal((int)MathF.Round(t.SpeedRating * 100), garage.speed[i]);
            Assert.Equal((int)MathF.Round(t.HandlingRating * 100), garage.handling[i]);
            Assert.Equal((int)MathF.Round(t.GripRating * 100), garage.grip[i]);
            Assert.Equal((int)MathF.Round(t.BrakeRating * 100), garage.brake[i]);
            Assert.Equal(Garage[i].Price, garage.Price[i]);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_garage_offers_a_prefix_of_the_catalogue_so_its_indices_are_catalogue_indices(bool buses)
    {
        // The switch is static and outlives the test, so its old value is kept and put back in the
        // finally block even when an assertion fails.
        var was = VehicleCatalog.BusesEnabled;
        try
        {
            VehicleCatalog.BusesEnabled = buses;
            // Same object at the same index is required because ownership and selection are stored
            // by index. A gap in the playable list would make a saved number point to another
            // vehicle.
            for (var i = 0; i < VehicleCatalog.Playable.Count; i++) Assert.Same(VehicleCatalog.All[i], VehicleCatalog.Playable[i]);
            var garage = Menu.Boot().Get<VehicleSelection>();
            Assert.Equal(VehicleCatalog.Playable.Count, garage.Vehicles.Length);
        }
        finally { VehicleCatalog.BusesEnabled = was; }
    }

    [Fact]
    public void The_garage_exit_dialog_quits_or_closes()
    {
        // The dialog is declined once and opened again, so closing it must leave it usable. The
        // quit itself shows as a request flag on the platform.
        var host = Menu.Session("""
            frames 1
            click PlayClick
            click ExitFunc
            expect visible ExitDialoge
            click ExitFuncNo
            expect hidden ExitDialoge
            click ExitFunc
            click ExitFuncYes
            """);
        Assert.True(host.Runtime.Platform.QuitRequested);
    }

    [Fact]
    public void With_no_finger_the_camera_eases_to_a_slow_idle_turn()
    {
        var host = Menu.Boot();
        // Ten seconds' worth of frames let the turn rate settle before it is measured.
        host.Step(600);
        var rotate = host.Get<CameraRotate>();
        Assert.Equal(0.1f, rotate.TurnRate, 1e-3f);
        var cam = host.Object("Main Camera").Transform;
        var root = rotate.vehicleRoot!.Position;
        // Distance is taken in the ground plane, from the camera to the vehicle root, and must be
        // unchanged after the turn: the camera circles and does not drift.
        var radius = Vector2.Distance(new(cam.Position.X, cam.Position.Z), new(root.X, root.Z));
        var heading = cam.WorldHeading;
        host.Step(60);
        // The rate is in degrees per frame, so 60 frames at 0.1 give 6 degrees. The absolute value
        // accepts either direction.
        Assert.Equal(6f, Math.Abs(Curbside.Runtime.Transform.DeltaHeading(heading, cam.WorldHeading)), 0.05f);
        Assert.Equal(radius, Vector2.Distance(new(cam.Position.X, cam.Position.Z), new(root.X, root.Z)), 1e-3f);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, -1)]
    [InlineData(true, 1)]
    public void A_drag_turns_the_camera_unless_it_starts_on_a_button(bool onButton, int direction)
    {
        var host = Menu.Boot();
        Menu.Play(host, "frames 1\nclick PlayClick");
        host.Step(600);
        // The drag begins either at the centre of a button or at a free spot on the canvas; only
        // the start decides whether the camera follows.
        var start = onButton ? host.Button("RightButton").ComputeRect().Center : new Vector2(640, 300);
        host.PointerDown(start);
        host.Step();
        // Thirty moves of 8 units, one per frame, give a steady drag of 240 units in the chosen
        // direction.
        for (var i = 1; i <= 30; i++)
        {
            host.PointerMove(start + new Vector2(direction * 8 * i, 0));
            host.Step();
        }
        // Multiplying by the direction below tests sign and size together: a rate of -4 on a
        // leftward drag becomes 4 and passes.
        var rate = host.Get<CameraRotate>().TurnRate;
        if (onButton) Assert.Equal(0.1f, rate, 1e-3f);
        else Assert.True(rate * direction > 3f, $"turn rate {rate}");

        // resting on the screen keeps the rate
        host.Step(10);
        Assert.Equal(rate, host.Get<CameraRotate>().TurnRate);
        host.PointerUp();
        // After release the rate must ease back to the idle value, and it does so to the positive
        // one even after a leftward drag.
        host.Step(600);
        Assert.Equal(0.1f, host.Get<CameraRotate>().TurnRate, 1e-3f);
    }
}
