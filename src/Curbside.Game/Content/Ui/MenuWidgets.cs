using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Content.Ui;

/// <summary>Pieces the front-end panels share: a screen-wide layer, dialogs, selection rings, the cash chip.</summary>
public static class MenuWidgets
{
    /// <summary>A panel covering the screen that draws nothing and lets the pointer through to the showroom.</summary>
    public static GameObject Layer(GameObject parent, string name)
    {
        var p = parent.Scene.CreateObject(name, parent).AddComponent<UiPanel>();
        p.Stretch = Vector2.Zero;
        p.Color = Color32.Transparent;
        p.Shadow = false;
        p.CornerRadius = 0;
        p.RaycastTarget = false;
        return p.GameObject;
    }

    /// <summary>A dimmed screen with a card (child 0 of the dimmer) holding a title and a message.</summary>
    public static (GameObject Root, GameObject Card) Dialog(GameObject parent, string name, string title, string message,
        Vector2 size, Vector2? offset = null)
    {
        var dim = UiKit.Fill(parent, name, new Color32(8, 10, 20, 170));
        var card = UiKit.Panel(dim.GameObject, name + "Card", size, UiKit.Card, UiKit.Center, offset ?? new Vector2(90, 0));
        card.CornerRadius = 28;
        card.Border = new Color32(255, 184, 28, 160);
        UiKit.Text(card.GameObject, name + "Title", title, 40, UiKit.Top, new Vector2(0, 24), new Vector2(size.X - 40, 52),
            UiKit.Accent, bold: true);
        if (message.Length > 0)
        {
            var m = UiKit.Text(card.GameObject, name + "Message", message, 28, UiKit.Top, new Vector2(0, 90),
                new Vector2(size.X - 60, 90), UiKit.Light);
            m.Wrap = true;
        }
        dim.GameObject.SetActive(false);
        return (dim.GameObject, card.GameObject);
    }

    /// <summary>A ring around a choice button, shown when the choice is the current one. Made child 0 of the button.</summary>
    public static GameObject Ring(UiButton button, string name)
    {
        var ring = button.Scene.CreateObject(name, button.GameObject).AddComponent<UiPanel>();
        ring.Stretch = new Vector2(-6, -6);
        ring.Color = Color32.Transparent;
        ring.Border = UiKit.Accent; // the current choice, plain to see on the dark card
        ring.Shadow = false;
        ring.CornerRadius = button.CornerRadius + 6;
        ring.RaycastTarget = false;
        ring.GameObject.SetSiblingIndex(0);
        return ring.GameObject;
    }

    /// <summary>The cash chip below the top-right banner: a coin and the amount.</summary>
    public static UiText CashChip(GameObject parent, string name)
    {
        var chip = UiKit.Panel(parent, name, new Vector2(250, 64), new Color32(20, 24, 36, 220), UiKit.TopRight, new Vector2(-24, 80));
        chip.CornerRadius = 32;
        chip.RaycastTarget = false;
        var coin = chip.Scene.CreateObject(name + "Coin", chip.GameObject).AddComponent<UiImage>();
        UiKit.Place(coin, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(44, 44));
        coin.Icon = "coin";
        coin.Color = UiKit.Accent;
        return UiKit.Text(chip.GameObject, name + "Text", "$0", 36, new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(170, 50),
            UiKit.Accent, TextAlign.Left, bold: true);
    }

    /// <summary>A centred screen title in the free strip between the two top banners.</summary>
    public static UiText Title(GameObject parent, string name, string text, float size = 56)
    {
        var t = UiKit.Text(parent, name, text, size, UiKit.Top, new Vector2(0, 14), new Vector2(600, 70), UiKit.Light, bold: true);
        t.Outline = true;
        return t;
    }
}
