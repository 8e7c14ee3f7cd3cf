/*
 * Builds the menu scene in steps, yielding a progress fraction that climbs from 0.15 to 1. Build
 * makes the showroom, sets one model per playable vehicle on its turntable, then creates the panel
 * controllers as loose objects. Each panel builder binds its buttons to a controller's methods and
 * stores the widgets in that controller's fields, which are the only state the builders share.
 * Build then points the controllers at each other's panels, hides all but the main menu, and
 * attaches the controllers last. Order matters: the mode panel reads the highway panel, and the
 * level controller copies the loading widgets from the mode controller.
 */
using System.Numerics;
using Curbside.Game.Highway;
using Curbside.Game.Content.Sounds;
using Curbside.Game.Content.Ui;
using Curbside.Game.Content.Vehicles;
using Curbside.Game.Core;
using Curbside.Game.Level;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// "MainMenu": a showroom with the browsed vehicle on a turntable, and every front-end panel over it:
/// main menu with settings and exit dialog, garage, mode and level selection, the loading screen.
/// Buttons keep clear of the banner rectangles.
/// </summary>
public static class MainMenuScene
{
    /// <summary>The longest a vehicle stands on the turntable, in metres.</summary>
    public const float ShowroomLength = 6.6f;

    /// <summary>Three-quarters from the front as the camera first sees it.</summary>
    public const float ShowroomHeading = 215f;

    /// <summary>
    /// An iterator, so nothing is built until the caller enumerates it, and work advances only from
    /// one yield to the next. It must be run to the end: the controllers are attached just before
    /// the final yield, and a scene abandoned earlier has buttons bound to controllers that sit on
    /// no object.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        var (turntable, camera) = Showroom(scene);
        yield return 0.15f;

        // The garage offers the playable prefix of the catalogue, so its indices are catalogue indices.
        var catalog = VehicleCatalog.Playable;
        // Slot i holds the model of catalogue entry i. The garage's price, name and rating arrays
        // use the same index, so this order must not change on its own.
        var models = new GameObject[catalog.Count];
        for (var i = 0; i < catalog.Count; i++)
        {
            // Parented to the turntable, so the position, heading and scale below are relative to
            // it and the model turns with it.
            var m = scene.Instantiate(catalog[i].Template, turntable);
            // Lifts the model by the 0.3 height that Showroom gives the turntable disc; change the
            // two together.
            m.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            m.Transform.Heading = ShowroomHeading;
            // a bus on show is a model of itself, so that it fits between the arrows like a car
            var fit = Math.Min(1f, ShowroomLength / catalog[i].Tuning.Length);
            // Only ever shrinks. A 12 m bus gets 6.6 / 12 = 0.55, while a 4.4 m car would get 1.5
            // and is held at 1.
            m.Transform.LocalScale = new Vector3(fit);
            m.Name = "Vehicle" + i;
            // on show, not on the road: nothing should move it but the turntable
            if (m.GetComponent<Rigidbody>() is { } body)
            {
                body.IsKinematic = true;
                body.UseGravity = false;
            }
            models[i] = m;
            // Spreads the models over the range 0.15 to 0.6 whatever their number: three vehicles
            // report 0.30, 0.45 and 0.60.
            yield return 0.15f + 0.45f * (i + 1) / catalog.Count;
        }

        var canvas = UiKit.Canvas(scene, "MenuCanvas");
        // The game's sound bank when it was made at start-up; the menu's own small clips otherwise.
        var click = GameSounds.Bank?.Click ?? MenuSounds.Click;

        // Controller objects: each panel's controller rides on an object shown and hidden with the panel.
        var menuGo = scene.CreateObject("MainmenuScript");
        var buttonsSound = menuGo.Alias("ButtonsSound").AddComponent<AudioSource>();
        var musicSound = scene.CreateObject("MenuMusic").Alias("MusicSound").AddComponent<AudioSource>();
        musicSound.Loop = true;
        musicSound.Volume = 0.8f;
        // Created here but attached to its object only at the end of Build, so the panel builders
        // can bind to its methods and fill its fields first. The other three controllers follow
        // the same pattern.
        var menu = new MainMenuScript { Click = click, MainMenuMusic = GameSounds.Bank?.MenuMusic ?? MenuSounds.Music, ButtonsSound = buttonsSound, MusicSound = musicSound };

        var vssGo = scene.CreateObject("Vehicleselectionscript").Alias("VSS");
        var garageClick = vssGo.Alias("ClickSource").AddComponent<AudioSource>();
        garageClick.Clip = click;
        // the garage opens on the vehicle the player drives
        var driven = PrefKeys.ReadVehicle(scene.Runtime.Prefs, catalog.Count);
        // Leaves one model active, the one at the driven index. The same index goes into
        // ActiveIndex next, and the two must agree or the garage would describe a vehicle other
        // than the one on show.
        for (var i = 0; i < models.Length; i++) models[i].SetActive(i == driven);
        var garage = new VehicleSelection { ClickSource = garageClick, ActiveIndex = driven };

        var msGo = scene.CreateObject("Modeselectionscript");
        var modeClick = msGo.Alias("ClickSource").AddComponent<AudioSource>();
        modeClick.Clip = click;
        var mode = new ModeSelection { ClickSource = modeClick };

        var lsGo = scene.CreateObject("Levelselectionscript");
        var levelClick = lsGo.AddComponent<AudioSource>();
        // This controller is handed the clip itself, while the garage and mode controllers are
        // handed a source that already carries it.
        var levels = new LevelSelection { Click = click };
        // every panel's click follows the sound slider, not only the main menu's
        menu.ClickSources.AddRange(new[] { garageClick, modeClick, levelClick });

        var menuPanel = BuildMainMenu(canvas, menu);
        yield return 0.7f;
        // Needs ActiveIndex to be set already, since the vehicle name first shown is looked up
        // with it.
        var garagePanel = BuildGarage(canvas, garage, catalog, models);
        yield return 0.8f;
        var highway = HighwayMenuBuilder.Build(canvas);
        (mode.SubModesPanel, mode.subModeSelectionScript) = (highway.Panel, highway.Script);
        // Must come after the highway panel is stored in the mode controller: BuildModes tests
        // that field to lay out three cards or two. It must also come before Link, which needs the
        // finished mode panel.
        var modePanel = BuildModes(canvas, mode);
        highway.Link(modePanel, msGo);
        var levelPanel = BuildLevels(canvas, levels);

        var loadingCanvas = UiKit.Canvas(scene, "LoadingCanvas", 10);
        // There is one loading screen for both ways into a drive. Wire sets it up through the mode
        // controller, and the level controller then copies the same four references, so copying
        // before this call would pick up unset fields.
        LoadingScreenBuilder.Wire(mode, loadingCanvas, "LoadingText");
        levels.LoadingPanel = mode.LoadingPanel;
        levels.LoadingSlider = mode.LoadingSlider;
        levels.LoadingText = mode.LoadingText;
        levels.LoadingAdsPanel = mode.LoadingAdsPanel;

        // The panel flow, wired both ways.
        menu.MainmenuPanel = menuPanel;
        menu.MainmenuScript = menuGo;
        // The same panel object is held by several controllers under different field names, and
        // each alias repeats the name of the field it feeds.
        menu.VehicleSelectionPanel = garagePanel.Alias("VehicleSelectionPanel");
        menu.Vehicleselectionscript = vssGo;
        garage.VSS = vssGo;
        garage.VSP = garagePanel.Alias("VSP");
        garage.ModeSelectionPanel = modePanel;
        garage.Modeselectionscript = msGo;
        garage.MainMenuPanel = menuPanel.Alias("MainMenuPanel");
        garage.Mainmenuscript = menuGo.Alias("Mainmenuscript");
        // The alias is spelled letter for letter like this field, which differs from the spelling
        // used in the main menu's controller.
        mode.VehicleSelecionPanel = garagePanel.Alias("VehicleSelecionPanel");
        mode.Vehicleselectionscript = vssGo;
        mode.ModeSelectionPanel = modePanel;
        mode.Modeselectionscript = msGo;
        mode.LevelSelectionPanel = levelPanel;
        mode.Levelselectionscript = lsGo;
        levels.LevelSelectionPanel = levelPanel;
        levels.Levelselectionscript = lsGo;
        levels.ModeSelectionPanel = modePanel;
        levels.Modeselectionscript = msGo;

        var rotate = camera.AddComponent<CameraRotate>();
        // Given the turntable rather than one model, so it holds for whichever vehicle the garage
        // makes active.
        rotate.vehicleRoot = turntable.Transform;
        turntable.Alias("vehicleRoot");

        // Only the main menu shows at first; the other controllers wake when their panel opens.
        foreach (var hidden in new[] { garagePanel, modePanel, levelPanel, vssGo, msGo, lsGo }) hidden.SetActive(false);
        // Attached only now, when every panel reference is wired and the other panels are hidden,
        // so a controller that starts up finds its fields filled.
        menuGo.AddComponent(menu);
        vssGo.AddComponent(garage);
        msGo.AddComponent(mode);
        lsGo.AddComponent(levels);
        yield return 1f;
    }

    // ---- the showroom -------------------------------------------------------------------------

    private static (GameObject Turntable, GameObject Camera) Showroom(Scene scene)
    {
        var sun = scene.CreateObject("Sun").AddComponent<DirectionalLight>();
        sun.Direction = Vector3.Normalize(new Vector3(-0.3f, -1f, -0.5f));
        sun.Ambient = new Color32(130, 120, 125);
        sun.FogColor = new Color32(40, 34, 48);
        // Fog begins behind the back wall as first seen: the camera stands at z 14 and the far
        // panels at z -22, about 36 away, so the walls stay clear and only the floor beyond them
        // fades.
        sun.FogStart = 40;
        sun.FogEnd = 90;
        sun.SkyTop = new Color32(28, 22, 40);
        sun.SkyHorizon = new Color32(70, 48, 60);

        var room = new MeshBuilder(4096);
        room.AddCylinder(Matrix4x4.CreateTranslation(0, -0.05f, 0), 40f, 0.1f, 48, new Color32(58, 52, 62));
        for (var i = 0; i < 12; i++)
        {
            // a ring of warm wall panels with light strips, behind the turntable
            var a = MathF.Tau * i / 12f;
            // Twelve panels at 30 degree steps on a radius of 22 have centres about 11.4 apart, so
            // panels 11 wide almost meet. A change of radius or count needs a new width.
            var at = new Vector3(MathF.Sin(a) * 22f, 4f, MathF.Cos(a) * 22f);
            // Turn first, then move: System.Numerics applies the left matrix first. In the other
            // order each panel would swing round the origin a second time. After the turn, local
            // +Z points away from the room's centre.
            var face = Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(at);
            room.AddBox(face, new Vector3(11f, 8f, 0.6f), i % 2 == 0 ? new Color32(200, 92, 52) : new Color32(230, 150, 60));
            // Local -Z faces the turntable, so the strip sits on the inner side. The panel reaches
            // 0.3 from its middle and the strip, 0.2 deep and centred at 0.4, starts exactly
            // there.
            room.AddBox(Matrix4x4.CreateTranslation(0, 2.5f, -0.4f) * face, new Vector3(10f, 0.3f, 0.2f), new Color32(255, 236, 180));
        }
        var roomObj = scene.CreateObject("ShowroomFloor").AddComponent<MeshRenderer>();
        roomObj.Mesh = room.Build("Showroom");
        roomObj.Static = true;

        var turntable = scene.CreateObject("Turntable");
        var disc = new MeshBuilder();
        disc.AddCylinder(Matrix4x4.CreateTranslation(0, 0.15f, 0), 7f, 0.3f, 40, new Color32(226, 220, 210));
        // The rim is wider than the disc but its top lies at 0.29 against the disc's 0.30, so the
        // two surfaces do not share a plane and flicker.
        disc.AddCylinder(Matrix4x4.CreateTranslation(0, 0.16f, 0), 7.3f, 0.26f, 40, new Color32(255, 184, 28));
        turntable.AddComponent<MeshRenderer>().Mesh = disc.Build("Turntable");

        foreach (var x in new[] { -6f, 6f })
        {
            var lamp = scene.CreateObject("ShowroomLamp").AddComponent<PointLight>();
            // Both lamps stand on the camera's side of the turntable, one to each side. Its centre
            // is about 9.4 away, well inside the range of 16.
            lamp.Transform.Position = new Vector3(x, 6f, 4f);
            lamp.Range = 16f;
            lamp.Color = new Color32(255, 226, 180);
        }

        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 4.2f, 14f);
        // Tilts the view down 12 degrees. From height 4.2 and 14 away, the line of sight crosses
        // the turntable's axis at 4.2 - 14 x tan 12°, about 1.2, which is roughly the middle of a
        // vehicle.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -12f * MathF.PI / 180f);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60;
        c.ClearColor = new Color32(40, 30, 46);
        return (turntable, cam);
    }

    // ---- main menu, settings, exit --------------------------------------------------------------

    private static GameObject BuildMainMenu(GameObject canvas, MainMenuScript menu)
    {
        var panel = MenuWidgets.Layer(canvas, "MainmenuPanel");
        var title = UiKit.Text(panel, "Title", "CURBSIDE", 84, UiKit.Top, new Vector2(0, 8), new Vector2(600, 96), UiKit.Accent, bold: true);
        title.Outline = true;
        var tag = UiKit.Text(panel, "Tagline", "City bus & taxi driver", 30, UiKit.Top, new Vector2(0, 102), new Vector2(600, 40), UiKit.Light);
        tag.Outline = true;
        menu.EarningTxt = Wired(MenuWidgets.CashChip(panel, "Cash"), "EarningTxt");

        // Top left corner of the button column. Steps of 86 leave 14 between buttons 72 high, so
        // the fifth runs from 454 to 526; a sixth would need the space below that.
        var col = new Vector2(24, 110);
        UiKit.Button(panel, "SettingsButton", "Settings", UiKit.TopLeft, col, new Vector2(280, 72), UiKit.Sky, "gear").Bind(menu.SettingBtn);
        UiKit.Button(panel, "RateButton", "Rate Us", UiKit.TopLeft, col + new Vector2(0, 86), new Vector2(280, 72), UiKit.Accent, "star")
            .Bind(menu.RateUsClick);
        UiKit.Button(panel, "MoreButton", "More Games", UiKit.TopLeft, col + new Vector2(0, 172), new Vector2(280, 72), UiKit.AccentDark, "games")
            .Bind(menu.MoreAppClick);
        UiKit.Button(panel, "PrivacyButton", "Privacy", UiKit.TopLeft, col + new Vector2(0, 258), new Vector2(280, 72), UiKit.Card, "shield")
            .Bind(menu.PrivacyPolicyClick);
        UiKit.Button(panel, "ReplaysButton", "Replays", UiKit.TopLeft, col + new Vector2(0, 344), new Vector2(280, 72), UiKit.Card, "camera")
            .Bind(menu.ReplaysClick);

        // Offsets run right and down from the anchor, so widgets tied to the bottom or right edge
        // take negative values to stay on screen.
        var play = UiKit.Button(panel, "PlayButton", "Play", UiKit.Bottom, new Vector2(0, -54), new Vector2(380, 120), UiKit.Go, "play");
        play.FontSize = 40;
        play.CornerRadius = 32;
        play.Bind(menu.PlayClick);
        UiKit.Button(panel, "ExitButton", "Exit", UiKit.BottomRight, new Vector2(-24, -24), new Vector2(200, 72), UiKit.Stop, "exit")
            .Bind(menu.ExitClick);

        // The settings, replays and exit panels are built on the canvas rather than inside this
        // panel, so hiding the main menu does not by itself hide them.
        menu.SettingsPanel = Wired(BuildSettings(canvas, menu), "SettingsPanel");
        menu.Replays = ReplaysPanel.Build(canvas, menu);
        var (exit, card) = YesNo(canvas, "ExitDialog", "ExitYes", "ExitNo", "Leave Curbside?", "Your cash and vehicles are saved.",
            menu.ExitYesClick, menu.ExitNoClick, UiKit.Stop, UiKit.Go);
        menu.ExitDialog = exit;
        // The animator rides on the dialog's root but changes only the card. The card must carry a
        // UiPanel, or Pop would have nothing to work on.
        menu.ExitDialogAnimator = DialogAnimator(exit, card.GetComponent<UiPanel>()!);
        exit.GetComponent<Animator>()!.GameObject.Alias("ExitDialogAnimator");
        return panel;
    }

    /// <summary>A question with a Yes button on the left and a No button on the right.</summary>
    private static (GameObject Root, GameObject Card) YesNo(GameObject canvas, string name, string yesName, string noName, string title,
        string message, Action yes, Action no, Color32 yesColor, Color32 noColor, string? yesIcon = null)
    {
        var (root, card) = MenuWidgets.Dialog(canvas, name, title, message, new Vector2(620, 330));
        UiKit.Button(card, yesName, "Yes", UiKit.Bottom, new Vector2(-140, -30), new Vector2(220, 76), yesColor, yesIcon).Bind(yes);
        // Enter on a question that just opened answers No
        UiKit.Button(card, noName, "No", UiKit.Bottom, new Vector2(140, -30), new Vector2(220, 76), noColor).Bind(no).DefaultFocus = true;
        return (root, card);
    }

    /// <summary>Opens with a quick pop; the bool "true" plays the closing shrink.</summary>
    private static Animator DialogAnimator(GameObject dialog, UiPanel card)
    {
        var anim = dialog.AddComponent<Animator>();
        // Min holds the card at full size once t passes 0.2, because the state lasts until the
        // dialog is told to close. At t = 0.1, k is 0.5, giving scale 0.85 and half opacity.
        anim.AddState(new AnimatorState("Open", (_, t) => Pop(card, Math.Min(1f, t / 0.2f)), 0.2f), initial: true);
        // Runs the same curve backwards over 0.3 and ends with an invisible card. It does not
        // deactivate the dialog object.
        anim.AddState(new AnimatorState("Close", (_, t) => Pop(card, 1f - Math.Min(1f, t / 0.3f)), 0.3f));
        // The only transition: nothing leads from Close back to Open. The parameter's name is
        // literally "true", so code that closes the dialog must set a bool of that name.
        anim.AddTransition("Open", "Close", static a => a.GetBool("true"));
        return anim;
    }

    private static void Pop(UiPanel card, float k)
    {
        // Expects k from 0 to 1, which both callers ensure by clamping. Scale runs from 0.7 to 1,
        // so the card grows slightly while it fades in instead of swelling from a point.
        var s = 0.7f + 0.3f * k;
        card.Scale = new Vector2(s, s);
        card.Alpha = k;
    }

    private static GameObject BuildSettings(GameObject canvas, MainMenuScript menu)
    {
        var (root, card) = MenuWidgets.Dialog(canvas, "SettingsPanel", "Settings", "", new Vector2(820, 580), new Vector2(100, 20));
        // Labels are 44 high, so a row's middle is 22 below its y. Sliders, 28 high, sit 8 lower
        // than the label and choice buttons, 64 high, sit 10 higher, which puts all of them on
        // that middle line.
        var labelAt = new Vector2(40, 0);
        UiText Label(string name, string text, float y) =>
            UiKit.Text(card, name, text, 30, UiKit.TopLeft, labelAt + new Vector2(0, y), new Vector2(200, 44), UiKit.Muted, TextAlign.Left, true);

        // the volume of the effects and clicks, apart from the switch below that silences everything
        Label("SoundLabel", "Effects", 96);
        var sound = UiKit.Slider(card, "SoundSlider", UiKit.TopLeft, new Vector2(250, 104), new Vector2(520, 28));
        // Set silently and before the handler is attached, so building the panel does not call
        // UpdateSound while the menu's fields are still being filled. The music slider does the
        // same, starting at the 0.8 given to the music source.
        sound.SetValueWithoutNotify(1f);
        // The new value is dropped here because UpdateSound takes no argument; the menu holds the
        // slider itself through SoundSlider.
        sound.OnValueChanged = _ => menu.UpdateSound();
        menu.SoundSlider = sound;
        Label("MusicLabel", "Music", 156);
        var music = UiKit.Slider(card, "MusicSlider", UiKit.TopLeft, new Vector2(250, 164), new Vector2(520, 28));
        music.SetValueWithoutNotify(0.8f);
        music.OnValueChanged = _ => menu.UpdateMusic();
        menu.MusicSlider = music;

        Label("SwitchLabel", "Sound", 226);
        var on = Choice(card, "SoundOn", "On", new Vector2(250, 216), 200, "sound", "SoundOnMark");
        // The argument is 0 for on and 1 for off, the reverse of the usual sense.
        on.Bind(menu.SoundControl, 0);
        var off = Choice(card, "SoundOff", "Off", new Vector2(470, 216), 200, "mute", "SoundOffMark");
        off.Bind(menu.SoundControl, 1);
        // These two fields take the whole button, unlike the quality and control fields below,
        // which take only the selection ring.
        menu.SoundOn = on.GameObject;
        menu.SoundOff = off.GameObject;

        Label("QualityLabel", "Quality", 316);
        // Quality is passed as 0, 1 or 2 from left to right. Three buttons of 160 with gaps of 20
        // end at 770, level with the sliders and the control buttons.
        var low = Choice(card, "Low", "Low", new Vector2(250, 306), 160, null, "LowBG");
        low.Bind(menu.GameQuality, 0);
        var med = Choice(card, "Medium", "Medium", new Vector2(430, 306), 160, null, "MediumBG");
        med.Bind(menu.GameQuality, 1);
        var high = Choice(card, "High", "High", new Vector2(610, 306), 160, null, "HighBG");
        high.Bind(menu.GameQuality, 2);
        // Relies on the ring being the button's first child, as Choice leaves it. Anything
        // inserted ahead of it would be taken for the mark.
        menu.LowBG = low.GameObject.GetChild(0);
        menu.MediumBG = med.GameObject.GetChild(0);
        menu.HighBG = high.GameObject.GetChild(0);

        Label("ControlsLabel", "Controls", 406);
        var touch = Choice(card, "TouchButtons", "Buttons", new Vector2(250, 396), 250, "touch", "TouchControl");
        touch.Bind(menu.GameControls, 0);
        var wheel = Choice(card, "SteeringWheel", "Wheel", new Vector2(520, 396), 250, "wheel", "SteeringControl");
        wheel.Bind(menu.GameControls, 1);
        menu.TouchControl = touch.GameObject.GetChild(0);
        menu.SteeringControl = wheel.GameObject.GetChild(0);

        UiKit.Button(card, "SettingsClose", "Close", UiKit.Bottom, new Vector2(-260, -26), new Vector2(220, 72), UiKit.Card, "close")
            .Bind(menu.SettingOffBtn);
        UiKit.Button(card, "SettingsOptions", "Options", UiKit.Bottom, new Vector2(0, -26), new Vector2(220, 72), UiKit.Sky, "gear")
            .Bind(menu.OptionsBtn);
        UiKit.Button(card, "SettingsSave", "Save", UiKit.Bottom, new Vector2(260, -26), new Vector2(220, 72), UiKit.Go, "check")
            .Bind(menu.SettingSave);
        menu.Options = Frontend.Options.OptionsPage.Build(canvas, menu);
        return root;
    }

    /// <summary>A choice button whose child 0 is its selection ring, named after the controller field it fills.</summary>
    private static UiButton Choice(GameObject card, string name, string label, Vector2 at, float width, string? icon, string markField)
    {
        var b = UiKit.Button(card, name, label, UiKit.TopLeft, at, new Vector2(width, 64), UiKit.Sky, icon);
        var ring = MenuWidgets.Ring(b, markField);
        ring.Alias(markField);
        // Starts hidden on every choice, so nothing looks selected until the controller shows the
        // ring for the current setting.
        ring.SetActive(false);
        return b;
    }

    // ---- garage --------------------------------------------------------------------------------

    private static GameObject BuildGarage(GameObject canvas, VehicleSelection garage, IReadOnlyList<VehicleInfo> catalog, GameObject[] models)
    {
        var n = catalog.Count;
        // The models and the six arrays below are parallel: one index must mean the same vehicle
        // in all of them, so a new per-vehicle value needs the same length and order.
        garage.Vehicles = models;
        garage.Price = new int[n];
        garage.speed = new int[n];
        garage.handling = new int[n];
        garage.grip = new int[n];
        garage.brake = new int[n];
        garage.Names = new string[n];
        for (var i = 0; i < n; i++)
        {
            var v = catalog[i];
            garage.Price[i] = v.Price;
            garage.speed[i] = Percent(v.Tuning.SpeedRating);
            garage.handling[i] = Percent(v.Tuning.HandlingRating);
            garage.grip[i] = Percent(v.Tuning.GripRating);
            garage.brake[i] = Percent(v.Tuning.BrakeRating);
            garage.Names[i] = v.Name;
        }

        var panel = MenuWidgets.Layer(canvas, "VehicleSelectionPanel");
        MenuWidgets.Title(panel, "GarageTitle", "Garage");
        // where the turntable shows the vehicle: nothing drawn, but the banners keep off it
        var vehicleArea = panel.Scene.CreateObject("VehicleArea", panel).AddComponent<UiElement>();
        UiKit.Place(vehicleArea, UiKit.Center, new Vector2(0, 20), new Vector2(700, 420));
        garage.EarningTxt = Wired(MenuWidgets.CashChip(panel, "GarageCash"), "EarningTxt");
        // The count is tested first because Math.Clamp throws when its upper bound, here n - 1, is
        // below its lower one. An empty catalogue shows a blank name, and an index out of range
        // shows the nearest vehicle.
        garage.NameTxt = UiKit.Text(panel, "VehicleName", n > 0 ? catalog[Math.Clamp(garage.ActiveIndex, 0, n - 1)].Name : "", 40, UiKit.Top, new Vector2(0, 96),
            new Vector2(560, 52), UiKit.Accent, bold: true);
        garage.NameTxt.Outline = true;
        garage.NameTxt.GameObject.Alias("NameTxt");

        // Ratings card on the right, under the cash chip.
        var stats = UiKit.Panel(panel, "Ratings", new Vector2(300, 320), UiKit.Card, UiKit.TopRight, new Vector2(-24, 168));
        stats.CornerRadius = 24;
        UiImage Row(string label, string field, int k, Color32 color)
        {
            // Rows are 74 apart. The last bar, k = 3, spans 278 to 296 on a card 320 high, so a
            // fifth rating needs a taller card.
            UiKit.Text(stats.GameObject, label + "Label", label, 28, UiKit.TopLeft, new Vector2(22, 18 + 74 * k), new Vector2(256, 34),
                UiKit.Light, TextAlign.Left, true);
            var bar = UiKit.Bar(stats.GameObject, field, UiKit.TopLeft, new Vector2(22, 56 + 74 * k), new Vector2(256, 18), color);
            // Starts empty; the caller stores the returned bar in the controller, which holds the
            // percentages to fill it from.
            bar.FillAmount = 0;
            bar.GameObject.Alias(field);
            return bar;
        }
        garage.Speedfill = Row("Speed", "Speedfill", 0, UiKit.Stop);
        garage.handlingfill = Row("Handling", "handlingfill", 1, UiKit.Accent);
        garage.Gripfill = Row("Grip", "Gripfill", 2, UiKit.Go);
        garage.Brakefill = Row("Brake", "Brakefill", 3, UiKit.Sky);

        var left = UiKit.Button(panel, "LeftButton", "", new Vector2(0, 0.5f), new Vector2(340, -20), new Vector2(96, 96), UiKit.Accent, "arrow-left");
        // Half of the 96 side, which rounds the button into a circle.
        left.CornerRadius = 48;
        left.Bind(garage.LeftFunc);
        var right = UiKit.Button(panel, "RightButton", "", new Vector2(1, 0.5f), new Vector2(-350, -20), new Vector2(96, 96), UiKit.Accent, "arrow-right");
        right.CornerRadius = 48;
        right.Bind(garage.RightFunc);

        UiKit.Button(panel, "GarageBack", "Back", UiKit.BottomLeft, new Vector2(332, -24), new Vector2(180, 76), UiKit.Card, "arrow-left")
            .Bind(garage.BackFunc);
        var select = UiKit.Button(panel, "SelectBtn", "Select", UiKit.Bottom, new Vector2(70, -24), new Vector2(320, 96), UiKit.Go, "check");
        select.CornerRadius = 28;
        select.Bind(garage.SelectFunc);
        garage.SelectBtn = select.GameObject;
        // Occupies the same rectangle as Select, so only one of the two may be active at a time.
        // Select starts visible and Buy hidden.
        var buy = UiKit.Button(panel, "BuyBtn", "Buy", UiKit.Bottom, new Vector2(70, -24), new Vector2(320, 96), UiKit.Accent, "coin");
        buy.CornerRadius = 28;
        buy.Bind(garage.BuyBtnFunc);
        garage.BuyBtn = buy.GameObject;
        buy.GameObject.SetActive(false); // vehicle 0 is always owned
        // The price rides on top of the Buy button as a tag.
        var tag = UiKit.Panel(buy.GameObject, "PriceTag", new Vector2(200, 48), UiKit.Ink, UiKit.Top, new Vector2(0, -30));
        tag.CornerRadius = 24;
        // Lets a press on the tag fall through to the Buy button it overlaps. As a child of that
        // button, the tag also appears and disappears with it.
        tag.RaycastTarget = false;
        garage.PriceInBuyBtn = UiKit.Text(tag.GameObject, "PriceInBuyBtn", "$0", 32, UiKit.Center, Vector2.Zero, new Vector2(190, 44), UiKit.Accent,
            bold: true);
        UiKit.Button(panel, "GarageExit", "Exit", UiKit.BottomRight, new Vector2(-24, -24), new Vector2(200, 76), UiKit.Stop, "exit")
            .Bind(garage.ExitFunc);

        // Keeps only the dialog's root. Unlike the main menu's exit dialog, the garage's questions
        // get no animator here.
        garage.UnlockDialoge = YesNo(canvas, "UnlockDialoge", "UnlockYes", "UnlockNo", "Buy this vehicle?", "The price comes off your cash.",
            garage.UnlockFunc, garage.UnlockFuncNO, UiKit.Go, UiKit.Card, "coin").Root;

        var (poor, pc) = MenuWidgets.Dialog(canvas, "InsufficientCashDialoge", "Not enough cash",
            "Earn more in the levels, free drive or on the highway.", new Vector2(620, 330));
        UiKit.Button(pc, "InsufficientOk", "OK", UiKit.Bottom, new Vector2(0, -30), new Vector2(240, 76), UiKit.Accent).Bind(garage.InsufficientCashOk);
        garage.InsufficientCashDialoge = poor;

        garage.ExitDialoge = YesNo(canvas, "ExitDialoge", "GarageExitYes", "GarageExitNo", "Leave Curbside?", "Your cash and vehicles are saved.",
            garage.ExitFuncYes, garage.ExitFuncNo, UiKit.Stop, UiKit.Go).Root;
        return panel;
    }

    /// <summary>
    /// Rounds before the cast, which would otherwise cut 74.6 down to 74 instead of giving 75.
    /// Exact halves go to the even number, so 12.5 becomes 12. Nothing is clamped: a rating above 1
    /// gives more than 100.
    /// </summary>
    private static int Percent(float rating) => (int)MathF.Round(rating * 100f);

    // ---- mode and level selection ----------------------------------------------------------------

    private static GameObject BuildModes(GameObject canvas, ModeSelection mode)
    {
        var panel = MenuWidgets.Layer(canvas, "ModeSelectionPanel");
        var dim = UiKit.Fill(panel, "ModeShade", new Color32(10, 10, 20, 120));
        dim.RaycastTarget = false;
        MenuWidgets.Title(panel, "ModeTitle", "Choose a mode");

        var highwayReady = mode.SubModesPanel != null;
        var count = highwayReady ? 3 : 2;
        var size = new Vector2(300, 260);
        // Centres the row on x = 690. Three cards with two gaps span 980 and start at 200; two
        // cards span 640 and start at 370.
        var x0 = 640 + 50 - (count * size.X + (count - 1) * 40) / 2;
        UiButton Card(string name, string label, string icon, Color32 color, int k)
        {
            var b = UiKit.Button(panel, name, label, UiKit.TopLeft, new Vector2(x0 + k * (size.X + 40), 200), size, color, icon);
            b.CornerRadius = 36;
            b.FontSize = 40;
            return b;
        }
        Card("LevelModeButton", "Levels", "flag", UiKit.Accent, 0).Bind(mode.LoadLevelSelection);
        Card("FreeModeButton", "Free Drive", "car", UiKit.Go, 1).Bind(mode.LoadFreeMode);
        // Created and bound even when there is no highway panel, then hidden. The two-card layout
        // leaves its slot out of the centring.
        var highway = Card("HighwayModeButton", "Highway", "road", UiKit.Sky, 2);
        highway.Bind(mode.LoadHighwayRacerMode);
        // The highway menu is its own panel; its button shows only once the scene has one.
        highway.GameObject.SetActive(highwayReady);

        UiKit.Button(panel, "ModeBack", "Back", UiKit.BottomLeft, new Vector2(332, -24), new Vector2(200, 76), UiKit.Card, "arrow-left")
            .Bind(mode.BackBtn);
        UiKit.Button(panel, "InhouseAd", "More Games", UiKit.BottomRight, new Vector2(-24, -24), new Vector2(260, 76), UiKit.AccentDark, "star")
            .Bind(mode.InhouseAdd);
        return panel;
    }

    private static GameObject BuildLevels(GameObject canvas, LevelSelection levels)
    {
        var panel = MenuWidgets.Layer(canvas, "LevelSelectionPanel");
        var dim = UiKit.Fill(panel, "LevelShade", new Color32(10, 10, 20, 150));
        dim.RaycastTarget = false;
        MenuWidgets.Title(panel, "LevelTitle", "Choose a level");

        // one button per row of the level table, five to a line
        var count = LevelTable.Of(canvas.Scene.Runtime).Count;
        // Entry i is the button for level index i, the same index passed to LoadLevel, so the
        // controller can match buttons to levels by position.
        var buttons = new GameObject[count];
        var size = new Vector2(150, 110);
        for (var i = 0; i < count; i++)
        {
            // Column is i % 5 and row is i / 5 in whole numbers. For i = 7 that is column 2, row
            // 1: x = 350 + 2 x 170 = 690 and y = 110 + 130 = 240.
            var at = new Vector2(350 + i % 5 * (size.X + 20), 110 + i / 5 * (size.Y + 20));
            var label = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var b = UiKit.Button(panel, "Level" + label, label, UiKit.TopLeft, at, size, UiKit.Accent);
            b.FontSize = 40;
            b.CornerRadius = 24;
            // Binds the zero-based index while the label counts from one, so the button reading 8
            // loads index 7.
            b.Bind(levels.LoadLevel, i);
            // Child 0: the lock, a dark veil with a padlock over the number.
            var veil = UiKit.Fill(b.GameObject, "Lock" + label, new Color32(44, 40, 34, 250));
            veil.CornerRadius = 24;
            // The veil covers the whole button, so it must not take presses itself if a locked
            // level is still to reach LoadLevel.
            veil.RaycastTarget = false;
            var padlock = veil.Scene.CreateObject("Padlock" + label, veil.GameObject).AddComponent<UiImage>();
            UiKit.Place(padlock, UiKit.Center, new Vector2(0, -12), new Vector2(44, 44));
            // The veil is nearly opaque and hides the button's own number, so the number is drawn
            // again, smaller, below the padlock.
            UiKit.Text(veil.GameObject, "LockedNumber" + label, label, 22, UiKit.Center, new Vector2(0, 30), new Vector2(120, 28), UiKit.Muted)
                .RaycastTarget = false;
            padlock.Icon = "lock";
            padlock.Color = UiKit.Light;
            buttons[i] = b.GameObject;
        }
        levels.TotalLevels = buttons;

        UiKit.Button(panel, "LevelBack", "Back", UiKit.BottomLeft, new Vector2(332, -24), new Vector2(200, 76), UiKit.Card, "arrow-left")
            .Bind(levels.BackBtn);

        var (locked, lc) = MenuWidgets.Dialog(canvas, "LockPanel", "Level locked", "Complete the levels before it to open this one.",
            new Vector2(620, 330));
        UiKit.Button(lc, "LockOk", "OK", UiKit.Bottom, new Vector2(0, -30), new Vector2(240, 76), UiKit.Accent).Bind(levels.LockOk);
        levels.LockPanel = locked;
        return panel;
    }

    private static T Wired<T>(T component, string field) where T : Component
    {
        // Names the component's object after the controller field and hands the component back
        // with its own type, so the call can sit inside the assignment. The overload below does
        // the same for a bare object.
        component.GameObject.Alias(field);
        return component;
    }

    private static GameObject Wired(GameObject go, string field) => go.Alias(field);
}
