using Curbside.Game.Driving;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Input;
using Curbside.Runtime.UI;

namespace Curbside.Game.Taxi;

/// <summary>
/// The pause button of a stop at the kerb: while the guest walks up, gets in or gets out, or a stop holds the bus (and
/// before the engine is started), the driving controls (and their pause button) are away, so this one stands in their
/// place and the pause keys work as they do on the road.
/// </summary>
public sealed class RidePause : Component
{
    public UiButton? Button;
    /// <summary>The key or pad button that pauses, shown as the driving controls show theirs.</summary>
    public UiText? Hint;

    /// <summary>Puts the stand-in pause on the HUD's kerb-side button.</summary>
    public static RidePause Attach(DriveHud hud)
    {
        var pause = hud.Canvas.AddComponent<RidePause>();
        pause.Button = hud.RidePause;
        pause.Hint = hud.RidePauseKey;
        hud.RidePause.Bind(pause.Pause);
        return pause;
    }

    /// <summary>Bound to the button: the run's pause.</summary>
    public void Pause() => DrivingController.Current?.PauseClick();

    /// <summary>The start-engine button is up and not yet pressed (once pressed, the objective follows at once).</summary>
    private static bool BeforeTheStart(DrivingController ctl) =>
        ctl.StartEnginePanel is { ActiveSelf: true } && ctl.StartEngineBtn is { Interactable: true };

    protected override void Update()
    {
        var ctl = DrivingController.Current;
        // the driving controls (and their pause) are away while a guest gets in or out, or a stop holds the bus, and
        // before the engine is started: a player who wants out then has a way to the pause menu too
        var show = ctl != null && !ctl.IsOver && (Passenger.instance is { AtTheKerb: true } || ctl.VehicleHeld || BeforeTheStart(ctl))
                   && ctl.AllControlls is { ActiveSelf: false } && ctl.pauseDialog is not { ActiveSelf: true };
        if (Button != null && Button.GameObject.ActiveSelf != show) Button.GameObject.SetActive(show);
        if (!show) return;
        if (Hint != null && ctl!.AllControlls?.GetComponent<ControlsDisplay>() is { } display)
        {
            var on = display.Device != DriveDevice.Touch;
            if (Hint.GameObject.ActiveSelf != on) Hint.GameObject.SetActive(on);
            Hint.Text = display.Device == DriveDevice.Pad ? ControlsDisplay.PadHint(Runtime.Input, GameAction.Pause) : "Esc";
        }
        var input = Runtime.Input;
        if (input.BackPressed || input.ActionPressed(GameAction.Pause))
        {
            input.ConsumeKey(Key.Escape);
            input.ConsumeAction(GameAction.Pause);
            Pause();
        }
    }
}
