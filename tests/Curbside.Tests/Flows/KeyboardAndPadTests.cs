using Curbside.Game.Core;
using Curbside.Runtime.Input;
using Curbside.Tests.FreeMode;
using Curbside.Tests.Frontend;
using Curbside.Tests.Level;
using Curbside.Tests.Support;

namespace Curbside.Tests.Flows;

public class KeyboardAndPadTests
{
    [Fact]
    public void A_level_starts_pauses_and_resumes_from_the_keyboard_alone()
    {
        var s = new LevelSession(2);
        var host = s.Host;
        host.Runtime.Ads.CardHoldOff = 0; // as if the game had run a while: the pause brings a card
        host.Runtime.Ads.CardSpacing = 0;
        host.PressKey(Key.Enter); // the biggest button: start engine
        host.Step();
        Assert.False(s.Button("StartEngineBtn").Interactable);
        host.StepSeconds(1f);
        Assert.True(s.Shown("ObjectiveDialog3"));
        host.PressKey(Key.Enter);
        host.Step();
        Assert.True(s.Shown("AllControlls"));

        // while the pedals are shown the arrows drive, not the focus
        host.PressKey(Key.Up, holdFrames: 60);
        host.Step(60);
        Assert.Null(host.Runtime.Ui.Focused);
        Assert.True(VehicleSpeed(s) > 5f);

        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(s.Shown("pauseDialog"));
        host.StepSeconds(3.2f); // the advert panel, then the advert with its close button
        host.PressKey(Key.Enter);
        host.Step();
        Assert.False(host.Runtime.Ads.InterstitialShown);
        host.PressKey(Key.Down); // the first press shows where the focus is
        host.Step();
        Assert.Equal("ResumeButton", host.Runtime.Ui.Focused?.GameObject.Name);
        host.PressKey(Key.Down);
        host.Step();
        Assert.Equal("RestartButton", host.Runtime.Ui.Focused?.GameObject.Name);
        host.PressKey(Key.Up);
        host.Step();
        host.PressKey(Key.Enter);
        host.Step();
        Assert.False(s.Shown("pauseDialog"));
        Assert.Equal(1f, host.Runtime.Time.TimeScale);

        // and the back key closes the menu once the advert is gone
        host.PressKey(Key.P);
        host.Step();
        host.StepSeconds(3.2f);
        host.PressKey(Key.Escape); // closes the advert
        host.Step();
        Assert.True(s.Shown("pauseDialog"));
        host.PressKey(Key.Escape);
        host.Step();
        Assert.False(s.Shown("pauseDialog"));
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1.9f)]
    public void Escape_again_while_the_pause_is_still_opening_takes_it_back(float after)
    {
        var s = new LevelSession(2);
        s.StartDriving();
        s.Host.PressKey(Key.Escape);
        s.Host.Step();
        Assert.True(s.Shown("pauseDialog"));
        s.Host.StepSeconds(after); // "One moment..." still up
        s.Host.PressKey(Key.Escape);
        s.Host.Step();
        Assert.False(s.Shown("pauseDialog"));
        s.Host.StepSeconds(3f); // and the stop that was on its way never comes
        Assert.Equal(1f, s.Host.Runtime.Time.TimeScale);
        Assert.True(s.Shown("AllControlls"));
    }

    public static TheoryData<bool, Key?, PadButton?> PauseKeys() => new()
    {
        { false, Key.P, null }, { false, null, PadButton.Start }, { true, Key.P, null }, { true, null, PadButton.Start },
    };

    /// <summary>The key or button that opened the pause closes it again, as Escape does, in a level and in free drive.</summary>
    [Theory]
    [MemberData(nameof(PauseKeys))]
    public void The_pause_key_that_opened_the_pause_menu_resumes_the_drive(bool free, Key? key, PadButton? pad)
    {
        SceneSession s;
        if (free) { var f = new FreeSession(); f.StartDriving(); s = f; }
        else { var l = new LevelSession(2); l.StartDriving(); s = l; }
        void Press()
        {
            if (key is { } k) s.Host.PressKey(k);
            else s.Host.PressPad(pad!.Value);
            s.Host.Step();
        }
        Press();
        Assert.True(s.Shown("pauseDialog"));
        s.Host.StepSeconds(3.2f); // the advert panel, then the advert with its close button
        s.Host.Runtime.Ads.CloseInterstitial();
        s.Host.Step();
        Assert.True(s.Shown("pauseDialog"));
        Press();
        Assert.False(s.Shown("pauseDialog"));
        Assert.Equal(1f, s.Host.Runtime.Time.TimeScale);
        // and it pauses again, not left swallowed
        s.Host.Step(2);
        Press();
        Assert.True(s.Shown("pauseDialog"));
    }

    [Theory]
    [InlineData(Key.W, true)]
    [InlineData(Key.Up, true)]
    [InlineData(Key.S, false)]
    public void The_throttle_key_starts_the_engine(Key key, bool starts)
    {
        var s = new LevelSession(0);
        s.Host.PressKey(key);
        s.Host.Step();
        Assert.Equal(starts, !s.Button("StartEngineBtn").Interactable);
    }

    [Fact]
    public void The_start_and_the_objective_name_the_pads_A_once_the_pad_is_used_and_Enter_again_after_a_key()
    {
        var s = new LevelSession(0);
        var host = s.Host;
        string Hint(string name) => s.Scene.Find(name)!.GetComponent<Curbside.Runtime.UI.UiText>()!.Text;
        Assert.Equal("Enter", Hint("EngineKey"));
        host.PressPad(PadButton.A); // the biggest button: start engine
        host.Step();
        Assert.False(s.Button("StartEngineBtn").Interactable);
        host.StepSeconds(1f);
        // the dialog was hidden when the pad was pressed, and still agrees
        Assert.True(s.Shown("ObjectiveDialog1"));
        Assert.Equal("A", Hint("ObjectiveDialog1Key"));
        host.PressKey(Key.Tab); // a key: the focus, and the hint goes back to the keyboard's
        host.Step();
        Assert.Equal("Enter", Hint("ObjectiveDialog1Key"));
        host.PressPad(PadButton.A);
        host.Step();
        Assert.True(s.Shown("AllControlls"));
    }

    [Fact]
    public void The_gamepad_walks_the_menu_to_the_garage_and_back_out()
    {
        var host = Menu.Boot();
        host.Step(5);
        host.PressPad(PadButton.A); // Play, the biggest button
        host.Step(2);
        Assert.True(host.Shown("VehicleSelectionPanel"));
        host.PressPad(PadButton.B); // back: one panel, to the main menu
        host.Step(2);
        Assert.Equal(SceneNames.MainMenu, host.Scene!.Name);
        Assert.False(host.Shown("VehicleSelectionPanel"));
        Assert.True(host.Shown("MainmenuPanel"));
        host.PressPad(PadButton.B); // and on the main menu, the question whether to leave
        host.Step(2);
        Assert.True(host.Shown("ExitDialog"));
    }

    [Fact]
    public void Back_from_a_panel_opened_by_the_keyboard_the_focus_is_on_the_button_that_opened_it()
    {
        var host = Menu.Boot();
        Menu.Play(host, "frames 1\nclick PlayClick\nclick SelectFunc");
        Assert.True(host.Shown("ModeSelectionPanel"));
        for (var i = 0; i < 20 && host.Runtime.Ui.Focused?.GameObject.Name != "HighwayModeButton"; i++)
        {
            host.PressKey(Key.Tab);
            host.Step();
        }
        Assert.Equal("HighwayModeButton", host.Runtime.Ui.Focused?.GameObject.Name);
        host.PressKey(Key.Enter);
        host.Step(2);
        Assert.True(host.Shown("submodsSelectionMenu"));
        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.True(host.Shown("ModeSelectionPanel"));
        host.PressKey(Key.Down);
        host.Step();
        // back where the player left, not on the biggest button as if the panel had just opened
        Assert.Equal("HighwayModeButton", host.Runtime.Ui.Focused?.GameObject.Name);
        // and once the menu is gone, its button is let go with it
        host.PressKey(Key.Enter);
        host.Step(2);
        Assert.NotNull(host.Runtime.Ui.LeftBy);
        Menu.Play(host, "click TimeAttackButton\nclick NightSceneButton");
        host.StepUntil(() => host.Scene!.Name == SceneNames.HighwayNight, 10);
        host.Step(2);
        Assert.Null(host.Runtime.Ui.LeftBy);
    }

    private static float VehicleSpeed(LevelSession s) =>
        Curbside.Kits.Vehicles.VehicleKit.For(s.Scene).CurrentVehicle!.SpeedKmh;
}
