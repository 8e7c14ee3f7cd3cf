using Curbside.Runtime;
using Curbside.Runtime.UI;

namespace Curbside.Game.Driving;

/// <summary>
/// Names what clicks the button it is written on without the mouse: Enter, or the pad's A when the pad was used
/// last. Read from the input, not sensed here, so a dialog that opens later agrees with the press before it.
/// </summary>
public sealed class ConfirmKeyHint : Component
{
    public const string Keyboard = "Enter", Pad = "A";

    private UiText? _text;

    protected override void Awake() => _text = GetComponent<UiText>();

    protected override void OnEnable() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        if (_text != null) _text.Text = Runtime.Input.PadLastUsed ? Pad : Keyboard;
    }
}
