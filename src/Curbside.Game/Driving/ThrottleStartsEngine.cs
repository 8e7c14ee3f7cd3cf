using Curbside.Runtime;
using Curbside.Runtime.Input;
using Curbside.Runtime.UI;

namespace Curbside.Game.Driving;

/// <summary>
/// The throttle (W, Up, the pad's trigger) on the start-engine button presses it: a new player's first try at
/// driving starts the engine instead of doing nothing.
/// </summary>
public sealed class ThrottleStartsEngine : Component
{
    private UiButton? _button;

    protected override void Awake() => _button = GetComponent<UiButton>();

    protected override void Update()
    {
        if (_button is not { IsActiveAndEnabled: true, Interactable: true }) return;
        var input = Runtime.Input;
        if (!input.ActionPressed(GameAction.Accelerate) && input.TriggerThrottle <= 0.5f) return;
        // not through a dialog that covers it ("?" before the start)
        for (var o = Runtime.Ui.HitTest(_button.ComputeRect().Center)?.GameObject; o != null; o = o.Parent)
            if (o == _button.GameObject)
            {
                _button.Click();
                return;
            }
    }
}
