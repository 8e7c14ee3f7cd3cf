using System.Numerics;
using Curbside.Game.Content.Ui;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Core;

/// <summary>The loading screen and the advert panel every leaving controller owns.</summary>
public static class LoadingScreenBuilder
{
    public static void Wire(SceneController controller, GameObject canvas, string textAlias = "LoadingTxt")
    {
        var panel = UiKit.Fill(canvas, "LoadingPanel", new Color32(22, 30, 52), new Color32(10, 12, 24)).GameObject;
        UiKit.Text(panel, "LoadingTitle", "CURBSIDE", 84, UiKit.Center, new Vector2(0, -120), new Vector2(900, 110), UiKit.Accent, bold: true);
        UiKit.Text(panel, "LoadingHint", "Tip: stop gently: passengers like a smooth ride.", 26, UiKit.Center, new Vector2(0, -30),
            new Vector2(1000, 40), UiKit.Muted);
        var slider = UiKit.Slider(panel, "LoadingSlider", UiKit.Center, new Vector2(0, 70), new Vector2(760, 26));
        slider.ShowKnob = false;
        slider.Interactable = false;
        var text = UiKit.Text(panel, "LoadingTxt", "0%", 32, UiKit.Center, new Vector2(0, 120), new Vector2(300, 44), bold: true);
        text.GameObject.Alias(textAlias);
        panel.SetActive(false);

        // a short dim pause over the scene, which stays in sight beneath; the words on a solid card of their own, since
        // they land on whatever sits mid-screen (the pause menu's buttons, the level grid)
        var ads = UiKit.Fill(canvas, "LoadingAdsPanel", new Color32(8, 10, 20, 150)).GameObject;
        var card = UiKit.Panel(ads, "AdsCard", new Vector2(420, 96), new Color32(34, 40, 58, 255)).GameObject;
        card.GetComponent<UiPanel>()!.Border = new Color32(255, 184, 28, 160);
        var moment = UiKit.Text(card, "AdsText", "One moment\u2026", 40, UiKit.Center, Vector2.Zero, new Vector2(400, 60), bold: true);
        moment.Outline = true;
        ads.SetActive(false);

        controller.LoadingPanel = panel;
        controller.LoadingSlider = slider;
        controller.LoadingTxt = text;
        controller.LoadingAdsPanel = ads;
    }
}
