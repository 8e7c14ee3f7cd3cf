using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.UI;

namespace Curbside.Game.Driving;

/// <summary>
/// A built-in driver's finger: taps the start button, the objective OKs and the advert's close like a player,
/// one tap and then a pause so each screen can answer before the next.
/// </summary>
public sealed class ButtonTapper
{
    private readonly GameHost _host;
    private readonly string[] _names;
    // the buttons worth tapping, found once a scene (a search of the whole scene each frame costs more than the game)
    private readonly List<UiButton> _buttons = new();
    private UiButton? _closeAdvert;
    private int _cooldown;

    /// <summary>Taps the start button, the free drive's objective OK and the OK of every level's objective dialog.</summary>
    public ButtonTapper(GameHost host)
    {
        _host = host;
        _names = new[] { "StartEngineBtn", "FreeModeObjectiveOk" };
    }

    /// <summary>Finds the buttons of a newly loaded scene.</summary>
    public void Find(Scene scene)
    {
        _buttons.Clear();
        foreach (var name in _names)
            if (scene.Find(name)?.GetComponent<UiButton>() is { } b) _buttons.Add(b);
        // one objective per row of the level table, numbered from 1
        for (var i = 1; scene.Find("ObjectiveDialog" + i + "Ok")?.GetComponent<UiButton>() is { } ok; i++) _buttons.Add(ok);
        _closeAdvert ??= _host.Runtime.Scenes.Persistent.Find("InterstitialClose")?.GetComponent<UiButton>();
    }

    /// <summary>Call once a frame.</summary>
    public void Step()
    {
        if (_cooldown > 0) _cooldown--;
        else if (Tap(_closeAdvert) || TapAny()) _cooldown = 20;
    }

    private bool TapAny()
    {
        foreach (var b in _buttons)
            if (Tap(b)) return true;
        return false;
    }

    private bool Tap(UiButton? b)
    {
        if (b is not { Interactable: true, IsActiveAndEnabled: true }) return false;
        _host.Click(b);
        return true;
    }
}
