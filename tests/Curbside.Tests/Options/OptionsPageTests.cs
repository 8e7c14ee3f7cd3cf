/*
 * Drives the options menu with small scripts of clicks and keys, and checks what is left of each
 * choice. Launch plays a script in one host, shuts it down and boots a second on the same folder,
 * so a value seen afterwards must have gone through the saved prefs. Other tests stay within one
 * host to check labels, the layout of each tab and the way Escape and Enter move between the
 * panels.
 */
using Curbside.Game.Frontend;
using Curbside.Game.Frontend.Options;
using Curbside.Kits.Cameras;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Input;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.Services;
using Curbside.Tests.Frontend;

namespace Curbside.Tests.Options;

/// <summary>Each page of the options changed by a player's clicks and keys, then the game started again on the same folder.</summary>
public class OptionsPageTests
{
    /// <summary>
    /// The given script starts with the options already open, as the clicks that lead there are put
    /// in front of it. The host returned is the second one, booted but not yet stepped.
    /// </summary>
    private static GameHost Launch(string folder, string script)
    {
        var host = Menu.Boot(PrefsStore.Open(folder));
        Menu.Play(host, "frames 1\nclick Settings\nclick Options\n" + script);
        // Has to come before the second boot, so that the first host is finished with the folder
        // when it is opened again.
        host.Runtime.Shutdown();
        // a new launch reads only the file
        return Menu.Boot(PrefsStore.Open(folder));
    }

    private static string Folder() => Directory.CreateTempSubdirectory("curbside-options-").FullName;

    [Fact]
    public void A_key_captured_on_the_controls_page_is_the_key_after_a_restart()
    {
        var folder = Folder();
        // A click on a binding waits for the next key. The first capture takes J; the second gets
        // Escape, which must end the capture only and leave the panel open.
        var again = Launch(folder, """
            click BindHorn
            key J 0.1
            expect text BindHorn J
            click BindResetPad
            key Escape 0.1
            expect visible OptionsPanel
            expect text BindResetPad Y
            """);
        var b = again.Runtime.Input.Bindings;
        Assert.Equal(Key.J, b[GameAction.Horn].Key1);
        Assert.Equal(PadButton.Y, b[GameAction.Reset].Pad1); // Escape gave up without binding
        Menu.Play(again, "frames 1\nclick Settings\nclick Options\nclick Reset to defaults");
        Assert.Equal(Key.H, again.Runtime.Input.Bindings[GameAction.Horn].Key1);
        // Resetting also has to clear the saved entry, or J would be back at the next start.
        Assert.False(again.Runtime.Prefs.HasKey("Bind.Horn"));
    }

    [Fact]
    public void The_pad_column_names_the_triggers_and_the_stick_where_no_button_drives()
    {
        // "None" beside Accelerate read as a pad that cannot drive
        var host = Menu.Boot(PrefsStore.InMemory());
        Menu.Play(host, """
            frames 1
            click Settings
            click Options
            expect text BindAcceleratePad RT
            expect text BindBrakePad LT
            expect text BindSteerLeftPad Stick
            expect text BindSteerRightPad Stick
            expect text BindHornPad LB
            """);
        host.Runtime.Input.Bindings.SetPad(GameAction.Accelerate, 0, PadButton.A);
        // The binding was changed behind the menu's back, so the labels have to be rebuilt by
        // hand.
        host.Get<OptionsMenu>().Refresh();
        // A chosen button is listed in front of the trigger, which goes on working beside it.
        Assert.Equal("A / RT", host.Object("BindAcceleratePad").GetComponent<Curbside.Runtime.UI.UiButton>()!.Label);
    }

    [Fact]
    public void The_display_page_keeps_its_mode_and_frame_cap()
    {
        var again = Launch(Folder(), """
            click Display
            click Full screen
            click 120
            click Off
            """);
        var d = again.Runtime.Platform.Display;
        Assert.Equal(DisplayMode.FullScreen, d.Mode);
        Assert.Equal(120, d.FrameCap);
        Assert.False(d.VSync);
    }

    [Fact]
    public void The_master_volume_scales_every_sound_after_a_restart()
    {
        var again = Launch(Folder(), """
            click Sound
            click MasterDown
            click MasterDown
            click MasterDown
            """);
        // Three presses must end at 0.7; the comparison is to three decimals because tenths are
        // not exact in floating point.
        Assert.Equal(0.7f, again.Runtime.Audio.MasterVolume, 3);
        Menu.Play(again, "frames 2");
        var music = again.Get<MainMenuScript>().MusicSound!;
        // The master volume enters only into the effective value, while the sound's own volume
        // stays as it was set.
        Assert.Equal(music.Volume * 0.7f, music.EffectiveVolume, 3);
    }

    [Fact]
    public void The_camera_page_keeps_the_view_angle_distance_and_steering_help()
    {
        var again = Launch(Folder(), """
            click Camera
            click FovUp
            click FovUp
            click Far
            click Strong
            """);
        var cam = CameraOptions.For(again.Runtime);
        Assert.Equal(70, cam.FieldOfView);
        Assert.Equal(2, cam.ChaseDistance);
        Assert.Equal(2, again.Runtime.Prefs.GetInt(Curbside.Game.Core.PrefKeys.SteeringAssist));
    }

    [Fact]
    public void Large_text_chosen_on_the_access_page_is_large_after_a_restart()
    {
        var again = Launch(Folder(), """
            click Access
            click Large
            """);
        Assert.Equal(1, again.Runtime.Platform.Display.TextSize);
        Assert.Equal(DisplaySettings.LargeTextScale, again.Runtime.Platform.Display.TextScale);
    }

    [Fact]
    public void Every_tab_shows_its_buttons_on_screen_apart_and_clear_of_each_other()
    {
        // The half second lets the page settle before its buttons are measured.
        var host = Menu.Session("frames 1\nclick Settings\nclick Options\nwait 0.5");
        var options = host.Get<OptionsMenu>();
        for (var tab = 0; tab < OptionsPage.TabNames.Length; tab++)
        {
            options.ShowTab(tab);
            host.Step();
            var shown = new List<Curbside.Runtime.UI.UiButton>();
            options.GameObject.GetComponentsInChildren(shown);
            // Buttons of the tabs not on show also hang under the menu and would be reported as
            // overlapping.
            shown.RemoveAll(b => !b.GameObject.ActiveInHierarchy);
            // Asks for more than the tab buttons and one other, so an empty page cannot pass the
            // layout checks below.
            Assert.True(shown.Count > OptionsPage.TabNames.Length + 1, $"tab {tab} shows no choices");
            for (var i = 0; i < shown.Count; i++)
            {
                var a = shown[i].ComputeRect();
                Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= 1280 && a.Y + a.H <= 720, $"{shown[i].Name} is off screen");
                // Starting at i + 1 takes each pair once: five buttons make ten comparisons.
                for (var j = i + 1; j < shown.Count; j++)
                {
                    var b = shown[j].ComputeRect();
                    // Strict comparisons let edges touch: spans of 0 to 100 and 100 to 200 do not
                    // overlap.
                    Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H,
                        $"tab {tab}: {shown[i].Name} overlaps {shown[j].Name}");
                }
            }
        }
        // the banners step aside for the page and come back after it
        Assert.False(host.Runtime.Ads.BottomLeftShown);
        options.Close();
        Assert.True(host.Runtime.Ads.BottomLeftShown);
    }

    /// <summary>
    /// Each Escape closes just one panel, so options lead to settings and settings to the menu.
    /// Enter on the exit question must close it without asking the platform to quit.
    /// </summary>
    [Fact]
    public void Escape_leaves_the_options_for_the_settings_and_Enter_on_the_exit_question_says_no()
    {
        var host = Menu.Session("""
            frames 1
            click Settings
            click Options
            key Escape 0.1
            expect hidden OptionsPanel
            expect visible SettingsPanel
            key Escape 0.1
            expect hidden SettingsPanel
            click Exit
            wait 0.5
            key Enter 0.1
            wait 1
            expect hidden ExitDialog
            """);
        Assert.False(host.Runtime.Platform.QuitRequested);
    }
}
