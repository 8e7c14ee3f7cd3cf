/*
 * Runs the options page on top of the runtime's services and the stored preferences. Open shows
 * the first tab, and ShowTab ends in Refresh, which reads the values in effect and redraws labels,
 * sliders and rings from them. Most handlers follow the same path: change the service or
 * preference, then call Refresh, so the page keeps no copy of the settings. Rebinding takes two
 * steps, with Capture starting the wait and Captured storing the answer. The control arrays are
 * filled by OptionsPage.Build and must be complete before Open is called.
 */
using Curbside.Game.Core;
using Curbside.Kits.Cameras;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Input;
using Curbside.Runtime.Services;
using Curbside.Runtime.UI;

namespace Curbside.Game.Frontend.Options;

/// <summary>The options page's controller: shows the saved choices, and saves each change the moment it is made.</summary>
public sealed class OptionsMenu : Component
{
    public MainMenuScript? Menu;
    public UiButton[] Tabs = null!;
    public GameObject[] Pages = null!;
    /// <summary>
    /// Three buttons per action in one flat array, at action * 3 + column: index 7 is action 2,
    /// column 1, its second key.
    /// </summary>
    public UiButton[] BindButtons = null!;
    /// <summary>
    /// In each row the place of a button is the number its handler receives. VSync and ghosts count
    /// the other way from their values: place 0 is on, place 1 is off.
    /// </summary>
    public UiButton[] ModeChoices = null!, VSyncChoices = null!, CapChoices = null!, DistanceChoices = null!, AssistChoices = null!,
        TextSizeChoices = null!, GhostChoices = null!;
    /// <summary>
    /// In the order SetVolume expects: master, music, effects.
    /// </summary>
    public UiSlider[] VolumeSliders = null!;
    public UiText SizeText = null!, FovText = null!, Status = null!;
    public UiButton ResetButton = null!;

    private const float VolumeStep = 0.1f;
    private int _tab;
    /// <summary>
    /// Index in BindButtons of the button waiting for a press, or -1 when none is.
    /// </summary>
    private int _capturing = -1;

    public int Tab => _tab;

    /// <summary>
    /// Which banners were up when the page opened; Close brings back only those.
    /// </summary>
    private bool _topLeft, _topRight, _bottomLeft;

    public void Open()
    {
        Menu?.PlayClickSound();
        // the page is the width of the screen: the banners step aside while it is up
        var ads = Runtime.Ads;
        (_topLeft, _topRight, _bottomLeft) = (ads.TopLeftShown, ads.TopRightShown, ads.BottomLeftShown);
        // The three states must be read before these calls, or Close would find nothing to bring
        // back.
        ads.HideTopLeftBanner();
        ads.HideTopRightBanner();
        ads.HideBottomLeftBanner();
        GameObject.SetActive(true);
        Status.Text = "";
        ShowTab(0);
    }

    public void Close()
    {
        // Ends a wait still in progress, so a key pressed after the page is gone does not become a
        // binding.
        if (Runtime.Ui.Capturing) Runtime.Ui.CancelCapture();
        Menu?.PlayClickSound();
        GameObject.SetActive(false);
        var ads = Runtime.Ads;
        if (_topLeft) ads.ShowTopLeftBanner();
        if (_topRight) ads.ShowTopRightBanner();
        if (_bottomLeft) ads.ShowBottomLeftBanner();
    }

    public void ShowTab(int tab)
    {
        // A number out of range goes to the nearest tab: with five pages, 9 opens page 4. Tabs and
        // Pages must have the same length, since the loop uses one index for both.
        _tab = Math.Clamp(tab, 0, Pages.Length - 1);
        for (var i = 0; i < Pages.Length; i++)
        {
            Pages[i].SetActive(i == _tab);
            Tabs[i].GameObject.GetChild(0)?.SetActive(i == _tab);
        }
        // The button resets only the key and pad bindings, so it shows on the controls tab alone.
        ResetButton.GameObject.SetActive(_tab == 0);
        Status.Text = "";
        Refresh();
    }

    /// <summary>
    /// The pad's way to an action: the triggers and the stick drive whatever buttons are bound, so a pad player reads
    /// "RT", not "None", beside Accelerate.
    /// </summary>
    public static string PadLabel(GameAction action, PadButton button)
    {
        var analog = action switch
        {
            GameAction.Accelerate => "RT",
            GameAction.Brake => "LT",
            GameAction.SteerLeft or GameAction.SteerRight => "Stick",
            _ => null,
        };
        // Actions without a trigger or stick show just the bound button, whatever it is.
        if (analog == null) return KeyNames.Name(button);
        // Accelerate with no button bound reads "RT"; with one bound it reads that button's name
        // followed by " / RT".
        return button == PadButton.None ? analog : KeyNames.Name(button) + " / " + analog;
    }

    /// <summary>Every label and ring from what is in effect now.</summary>
    public void Refresh()
    {
        var bindings = Runtime.Input.Bindings;
        // Relies on the actions being numbered from 0 up to Count without gaps, and on BindButtons
        // holding three entries for each.
        for (var i = 0; i < (int)GameAction.Count; i++)
        {
            ref readonly var b = ref bindings[(GameAction)i];
            BindButtons[i * 3].Label = KeyNames.Name(b.Key1);
            BindButtons[i * 3 + 1].Label = KeyNames.Name(b.Key2);
            BindButtons[i * 3 + 2].Label = PadLabel((GameAction)i, b.Pad1);
        }
        var d = Runtime.Platform.Display;
        Mark(ModeChoices, (int)d.Mode);
        SizeText.Text = $"{d.Width} x {d.Height}";
        Mark(VSyncChoices, d.VSync ? 0 : 1);
        // A cap missing from the list gives -1, and then Mark leaves the whole row without a ring.
        Mark(CapChoices, Array.IndexOf(DisplaySettings.Caps, d.FrameCap));
        // Set without notifying, because the sliders' change handler is SetVolume, which would
        // write the preferences again on each redraw.
        VolumeSliders[0].SetValueWithoutNotify(Runtime.Audio.MasterVolume);
        // With nothing stored yet, the main menu's slider supplies the value, and 1 stands in if
        // there is no slider.
        VolumeSliders[1].SetValueWithoutNotify(Runtime.Prefs.GetFloat(PrefKeys.MusicVolume, Menu?.MusicSlider?.Value ?? 1f));
        VolumeSliders[2].SetValueWithoutNotify(Runtime.Prefs.GetFloat(PrefKeys.SoundVolume, Menu?.SoundSlider?.Value ?? 1f));
        var cam = CameraOptions.For(Runtime);
        FovText.Text = $"{cam.FieldOfView}°";
        Mark(DistanceChoices, cam.ChaseDistance);
        // Clamped so that an odd stored number still marks a button: 7 would show as 2. A fresh
        // store reads 1.
        Mark(AssistChoices, Math.Clamp(Runtime.Prefs.GetInt(PrefKeys.SteeringAssist, 1), 0, 2));
        Mark(TextSizeChoices, d.TextSize);
        // A missing setting counts as on, and so does any number but 0.
        Mark(GhostChoices, Runtime.Prefs.GetInt(Driving.GhostCar.SettingKey, 1) != 0 ? 0 : 1);
    }

    private static void Mark(UiButton[] row, int current)
    {
        for (var i = 0; i < row.Length; i++) row[i].GameObject.GetChild(0)?.SetActive(i == current);
    }

    // ---- controls ---------------------------------------------------------------------------------

    /// <summary>Waits for the key (columns 0 and 1) or pad button (column 2) for one action.</summary>
    public void Capture(int index)
    {
        Menu?.PlayClickSound();
        // The old wait is cancelled before the new index is set, because Captured resets
        // _capturing to -1.
        if (Runtime.Ui.Capturing) Runtime.Ui.CancelCapture();
        _capturing = index;
        BindButtons[index].Label = index % 3 == 2 ? "Press a button" : "Press a key";
        Status.Text = "Escape or a click gives up";
        Runtime.Ui.CaptureNext(Captured);
    }

    private void Captured(Key key, PadButton pad)
    {
        // The index is taken and cleared at once, so a second report for the same wait stops at
        // the test below.
        var index = _capturing;
        _capturing = -1;
        if (index < 0) return;
        // Undoes the flat numbering: index 7 gives action 2 and column 1.
        var action = (GameAction)(index / 3);
        var column = index % 3;
        var bindings = Runtime.Input.Bindings;
        GameAction? clash = null;
        string? name = null;
        // Only a press of the kind the column holds is accepted; a pad button in a key column
        // leaves name null.
        if (column < 2 && key != Key.None) { clash = bindings.SetKey(action, column, key); name = KeyNames.Name(key); }
        else if (column == 2 && pad != PadButton.None) { clash = bindings.SetPad(action, 0, pad); name = KeyNames.Name(pad); }
        if (name == null)
        {
            // Nothing usable arrived, so the bindings stay and Refresh replaces the "Press a key"
            // prompt with the old label.
            Status.Text = "";
            Refresh();
            return;
        }
        bindings.Save(Runtime.Prefs);
        // A clash with the same action, such as its own other column, is not reported.
        Status.Text = clash is { } other && other != action
            ? $"{name} was {OptionsPage.ActionLabels[(int)other]}'s: they swapped"
            : "";
        Refresh();
    }

    public void ResetBindings()
    {
        Menu?.PlayClickSound();
        if (Runtime.Ui.Capturing) Runtime.Ui.CancelCapture();
        Runtime.Input.Bindings.ResetToDefaults();
        Runtime.Input.Bindings.Save(Runtime.Prefs);
        Status.Text = "Keys and buttons are back to their defaults";
        Refresh();
    }

    // ---- display ----------------------------------------------------------------------------------

    public void SetMode(int mode)
    {
        Menu?.PlayClickSound();
        Runtime.Platform.Display.SetMode((DisplayMode)Math.Clamp(mode, 0, 2));
        Refresh();
    }

    public void StepSize(int dir)
    {
        Menu?.PlayClickSound();
        var d = Runtime.Platform.Display;
        var sizes = d.Sizes;
        // With an empty list there is no entry to step to, and the index below would be invalid.
        if (sizes.Count == 0) return;
        var at = sizes.FindIndex(s => s.Width == d.Width && s.Height == d.Height);
        // For a window of 1600 x 900 between listed sizes 1280 x 720 and 1920 x 1080, up picks the
        // larger and down the smaller. This compares areas and needs the list to run from small to
        // large.
        if (at < 0)
        {
            // not in the list: the nearest one the way asked
            at = dir > 0 ? sizes.FindIndex(s => s.Width * s.Height > d.Width * d.Height) : sizes.FindLastIndex(s => s.Width * s.Height < d.Width * d.Height);
            // Nothing lies further that way, so the end of the list is taken: the last size going
            // up, the first going down.
            if (at < 0) at = dir > 0 ? sizes.Count - 1 : 0;
        }
        else at = Math.Clamp(at + Math.Sign(dir), 0, sizes.Count - 1);
        d.SetSize(sizes[at].Width, sizes[at].Height);
        Refresh();
    }

    public void SetVSync(int choice)
    {
        Menu?.PlayClickSound();
        Runtime.Platform.Display.SetVSync(choice == 0);
        Refresh();
    }

    public void SetCap(int choice)
    {
        Menu?.PlayClickSound();
        Runtime.Platform.Display.SetFrameCap(DisplaySettings.Caps[Math.Clamp(choice, 0, DisplaySettings.Caps.Length - 1)]);
        Refresh();
    }

    /// <summary>The best run of a level beside the player: on (0) or off (1).</summary>
    public void SetGhosts(int choice)
    {
        Menu?.PlayClickSound();
        Runtime.Prefs.SetInt(Driving.GhostCar.SettingKey, choice == 0 ? 1 : 0);
        Refresh();
    }

    public void SetTextSize(int choice)
    {
        Menu?.PlayClickSound();
        Runtime.Platform.Display.SetTextSize(choice);
        Refresh();
    }

    // ---- sound ------------------------------------------------------------------------------------

    /// <summary>0 master, 1 music, 2 effects; the music and effects are the settings' own sliders and keys.</summary>
    public void SetVolume(int which, float v)
    {
        // Steps may overshoot, such as 1.1 from a full slider, so the range is enforced here for
        // all callers.
        v = Math.Clamp(v, 0f, 1f);
        switch (which)
        {
            case 0:
                Runtime.Audio.MasterVolume = v;
                Runtime.Prefs.SetFloat(AudioSystem.MasterVolumeKey, v);
                break;
            case 1:
                // The first settings page must follow, because its SettingSave stores this
                // slider's value and would otherwise put the old volume back.
                if (Menu?.MusicSlider != null) Menu.MusicSlider.Value = v;
                Runtime.Prefs.SetFloat(PrefKeys.MusicVolume, v);
                break;
            default:
                if (Menu?.SoundSlider != null) Menu.SoundSlider.Value = v;
                Runtime.Prefs.SetFloat(PrefKeys.SoundVolume, v);
                break;
        }
        // The slider's own handler calls this method, so notifying here would enter it again.
        VolumeSliders[which].SetValueWithoutNotify(v);
    }

    /// <summary>The keyboard's way to a slider: argument 2·slider, +1 for up.</summary>
    public void StepVolume(int arg)
    {
        // Even arguments step down and odd ones up: 4 lowers slider 2 and 5 raises it.
        var which = arg / 2;
        var up = arg % 2 == 1;
        var v = VolumeSliders[which].Value + (up ? VolumeStep : -VolumeStep);
        // Rounding brings a dragged value back onto tenths: 0.47 stepped up is 0.57, which becomes
        // 0.6.
        SetVolume(which, MathF.Round(v * 10f) / 10f);
        Menu?.PlayClickSound();
    }

    // ---- camera -----------------------------------------------------------------------------------

    public void StepFov(int dir)
    {
        Menu?.PlayClickSound();
        var cam = CameraOptions.For(Runtime);
        // Only the sign of dir counts, so each call moves the angle by 5 degrees at most.
        cam.SetFieldOfView(Runtime, cam.FieldOfView + 5 * Math.Sign(dir));
        Refresh();
    }

    public void SetDistance(int choice)
    {
        Menu?.PlayClickSound();
        CameraOptions.For(Runtime).SetChaseDistance(Runtime, choice);
        Refresh();
    }

    public void SetAssist(int choice)
    {
        Menu?.PlayClickSound();
        Runtime.Prefs.SetInt(PrefKeys.SteeringAssist, Math.Clamp(choice, 0, 2));
        Refresh();
    }
}
