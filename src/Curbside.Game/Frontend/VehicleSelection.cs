/*
 * Runs the garage screen, where the player browses vehicles, buys one or takes one on to mode
 * selection. ActiveIndex ties it together: models, names, prices, ratings and ownership keys are
 * all looked up with it, so the arrays must share one order. Browsing refreshes the buttons, price
 * and name at once, while Update eases the bars, refreshes the cash and reads the keys. A purchase
 * starts in BuyBtnFunc, which just picks a dialog, and is paid for in UnlockFunc. The side keys
 * are claimed on enable and released on disable or destroy.
 */
using Curbside.Game.Core;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Input;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// The garage: one vehicle on show at a time with its four rating bars, its price, Buy or Select,
/// the purchase and not-enough-cash dialogs, and an exit dialog.
/// </summary>
public sealed class VehicleSelection : Component
{
    public GameObject[] Vehicles = Array.Empty<GameObject>();
    public int[] Price = Array.Empty<int>();
    /// <summary>
    /// Ratings are out of 100: a 75 fills its bar to 0.75.
    /// </summary>
    public int[] speed = Array.Empty<int>();
    public int[] handling = Array.Empty<int>();
    public int[] grip = Array.Empty<int>();
    public int[] brake = Array.Empty<int>();

    public GameObject? InsufficientCashDialoge;
    public GameObject? UnlockDialoge;
    public GameObject? ExitDialoge;
    public int ActiveIndex;
    public GameObject? SelectBtn;
    public GameObject? BuyBtn;
    public UiText? PriceInBuyBtn;
    public UiText? EarningTxt;
    public UiImage? Speedfill, handlingfill, Gripfill, Brakefill;
    public GameObject? VSS;
    public GameObject? VSP;
    public GameObject? ModeSelectionPanel, Modeselectionscript;
    public GameObject? MainMenuPanel, Mainmenuscript;
    public AudioSource? ClickSource;
    /// <summary>The name of the vehicle on show, beside the model.</summary>
    public string[] Names = Array.Empty<string>();
    public UiText? NameTxt;

    private static readonly GameLocal<VehicleSelection?> s_instance = new();
    public static VehicleSelection? instance { get => s_instance.Value; set => s_instance.Value = value; }

    private readonly CashLabel _cash = new();
    private string[] _priceTexts = Array.Empty<string>();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer garage may have taken the slot already, so it is cleared only if it still holds
        // this one.
        if (instance == this) instance = null;
        ReleaseSideKeys();
    }

    protected override void OnDisable() => ReleaseSideKeys();

    private void ReleaseSideKeys()
    {
        // Another screen may have claimed the keys since, and its claim must survive this release.
        if (Runtime.Ui.SideKeysTaken == _browsing) Runtime.Ui.SideKeysTaken = null;
    }

    // Left and Right browse while no dialog is open; in a dialog they choose between its buttons
    private bool Browsing() => UnlockDialoge is not { ActiveSelf: true } && InsufficientCashDialoge is not { ActiveSelf: true } &&
                               ExitDialoge is not { ActiveSelf: true };

    /// <summary>
    /// Null until the first enable, then reused, so claim and release compare the same function.
    /// </summary>
    private Func<bool>? _browsing;

    protected override void OnEnable()
    {
        // A function is handed over instead of a flag because the answer changes as dialogs open
        // and close.
        Runtime.Ui.SideKeysTaken = _browsing ??= Browsing;
        Runtime.Platform.ScreenNeverSleeps = true;
        // Marks vehicle 0 as owned at each enable, so even a new save has something to select.
        Runtime.Prefs.SetInt(PrefKeys.Car(0), 1);
        // ShowCar refreshes the price only for a vehicle not yet owned, so it is also set here.
        ShowPrice();
        EaseBars();
        ShowCar(ActiveIndex);
    }

    protected override void Update()
    {
        if (EarningTxt != null) EarningTxt.Text = _cash.For(Runtime.Prefs.GetInt(PrefKeys.TotalEarning));
        EaseBars();
        // The back key comes first, and a frame that takes it does not browse as well.
        if (BackKey.Take(Runtime)) Back();
        else if (Browsing())
        {
            var input = Runtime.Input;
            if (input.KeyPressed(Key.Left)) LeftFunc();
            else if (input.KeyPressed(Key.Right)) RightFunc();
        }
    }

    /// <summary>The back key closes the open dialog, else leaves the garage for the main menu.</summary>
    private void Back()
    {
        // One press closes one dialog, the first found open in this order; the garage is left only
        // when none is.
        if (UnlockDialoge is { ActiveSelf: true }) UnlockFuncNO();
        else if (InsufficientCashDialoge is { ActiveSelf: true }) InsufficientCashOk();
        else if (ExitDialoge is { ActiveSelf: true }) ExitFuncNo();
        else BackFunc();
    }

    /// <summary>
    /// Does not hide the model shown before, so a caller passing a new index must hide the old one
    /// first, as RightFunc and LeftFunc do for themselves.
    /// </summary>
    public void ShowCar(int CarIndex)
    {
        ActiveIndex = CarIndex;
        if (Owned(CarIndex))
        {
            SelectBtn?.SetActive(true);
            BuyBtn?.SetActive(false);
        }
        else
        {
            SelectBtn?.SetActive(false);
            BuyBtn?.SetActive(true);
            ShowPrice();
        }
        // The cast turns a negative index into a huge number, so one comparison rejects both ends:
        // -1 becomes 4294967295.
        if ((uint)CarIndex < (uint)Vehicles.Length) Vehicles[CarIndex].SetActive(true);
        ShowName();
        PlayClick();
    }

    public void RightFunc()
    {
        var n = Vehicles.Length;
        if (n == 0) return;
        // ActiveIndex is used unchecked here, so it must already lie inside Vehicles.
        Vehicles[ActiveIndex].SetActive(false);
        // Wraps at the end: with five vehicles, 3 goes to 4 and 4 goes to 0.
        ActiveIndex = ActiveIndex < n - 1 ? ActiveIndex + 1 : 0;
        Vehicles[ActiveIndex].SetActive(true);
        AfterBrowse();
    }

    public void LeftFunc()
    {
        var n = Vehicles.Length;
        if (n == 0) return;
        Vehicles[ActiveIndex].SetActive(false);
        // Wraps the other way: with five vehicles, 0 goes to 4.
        ActiveIndex = ActiveIndex > 0 ? ActiveIndex - 1 : n - 1;
        Vehicles[ActiveIndex].SetActive(true);
        AfterBrowse();
    }

    public void BuyBtnFunc()
    {
        // Cash equal to the price is enough. Nothing is spent here; this check only chooses the
        // dialog, and UnlockFunc has the final word.
        if (Runtime.Prefs.GetInt(PrefKeys.TotalEarning) < PriceOf(ActiveIndex)) InsufficientCashDialoge?.SetActive(true);
        else UnlockDialoge?.SetActive(true);
        PlayClick();
    }

    public void UnlockFunc()
    {
        PlayClick();
        // paid from the cash in the save file under its lock: another copy of the game may have spent it already
        var bought = Runtime.Prefs.TryPurchase(PrefKeys.TotalEarning, PriceOf(ActiveIndex), PrefKeys.Car(ActiveIndex));
        // Shows the balance the purchase itself reported, whatever the outcome.
        if (EarningTxt != null) EarningTxt.Text = _cash.For(bought.Cash);
        // Closed before the outcome is handled, so that on Short the not-enough-cash dialog
        // replaces this one instead of opening along with it.
        UnlockDialoge?.SetActive(false);
        switch (bought.Outcome)
        {
            case PurchaseOutcome.Bought:
                SelectBtn?.SetActive(true);
                BuyBtn?.SetActive(false);
                break;
            case PurchaseOutcome.Short:
                InsufficientCashDialoge?.SetActive(true);
                break;
            // not saved: nothing is bought, and the save notice tells the player why
        }
    }

    public void UnlockFuncNO()
    {
        PlayClick();
        UnlockDialoge?.SetActive(false);
    }

    public void InsufficientCashOk()
    {
        PlayClick();
        InsufficientCashDialoge?.SetActive(false);
    }

    public void SelectFunc()
    {
        PlayClick();
        ModeSelectionPanel?.SetActive(true);
        Modeselectionscript?.SetActive(true);
        VSS?.SetActive(false);
        VSP?.SetActive(false);
        // Browsing leaves the stored choice alone; it changes here, when the player selects.
        Runtime.Prefs.SetInt(PrefKeys.Vehicle, ActiveIndex);
    }

    public void BackFunc()
    {
        PlayClick();
        MainMenuPanel?.SetActive(true);
        Mainmenuscript?.SetActive(true);
        VSP?.SetActive(false);
        VSS?.SetActive(false);
    }

    public void ExitFunc()
    {
        PlayClick();
        ExitDialoge?.SetActive(true);
    }

    public void ExitFuncYes()
    {
        PlayClick();
        ExitDialoge?.SetActive(false);
        Runtime.Platform.Quit();
    }

    public void ExitFuncNo()
    {
        PlayClick();
        ExitDialoge?.SetActive(false);
    }

    private void AfterBrowse()
    {
        // One reading drives both buttons, so Select and Buy are never shown together.
        var owned = Owned(ActiveIndex);
        SelectBtn?.SetActive(owned);
        BuyBtn?.SetActive(!owned);
        ShowPrice();
        ShowName();
        PlayClick();
    }

    private void ShowName()
    {
        // With no name for this index, the label keeps its previous text.
        if (NameTxt != null && (uint)ActiveIndex < (uint)Names.Length) NameTxt.Text = Names[ActiveIndex];
    }

    /// <summary>
    /// Only a stored 1 counts as owned, and a negative index is refused before a key is made from
    /// it.
    /// </summary>
    private bool Owned(int index) => index >= 0 && Runtime.Prefs.GetInt(PrefKeys.Car(index)) == 1;

    /// <summary>
    /// An index with no price costs 0, matching the label ShowPrice falls back to.
    /// </summary>
    private int PriceOf(int index) => (uint)index < (uint)Price.Length ? Price[index] : 0;

    private void ShowPrice()
    {
        if (PriceInBuyBtn == null) return;
        // Labels are formatted once and reused. Only the array's length is compared, so prices
        // altered later at the same length keep their earlier texts.
        if (_priceTexts.Length != Price.Length)
        {
            _priceTexts = new string[Price.Length];
            for (var i = 0; i < Price.Length; i++) _priceTexts[i] = CashLabel.Format(Price[i]);
        }
        PriceInBuyBtn.Text = (uint)ActiveIndex < (uint)_priceTexts.Length ? _priceTexts[ActiveIndex] : CashLabel.Format(0);
    }

    /// <summary>Each bar covers a share of the way to its rating every frame, so a change glides instead of jumping.</summary>
    private void EaseBars()
    {
        // At 60 frames a second t is 0.05, so a bar at 0.5 heading for 0.8 moves 0.015 to 0.515.
        // The clamp matters for frames longer than a third of a second: the bar lands on its
        // rating instead of overshooting.
        var t = Math.Clamp(Time.DeltaTime * 3f, 0f, 1f);
        Ease(Speedfill, speed, t);
        Ease(handlingfill, handling, t);
        Ease(Gripfill, grip, t);
        Ease(Brakefill, brake, t);
    }

    private void Ease(UiImage? bar, int[] ratings, float t)
    {
        // A vehicle without a rating leaves the bar where it was.
        if (bar == null || (uint)ActiveIndex >= (uint)ratings.Length) return;
        bar.FillAmount += (ratings[ActiveIndex] / 100f - bar.FillAmount) * t;
    }

    private void PlayClick() => ClickSource?.PlayOneShot(ClickSource.Clip);
}
