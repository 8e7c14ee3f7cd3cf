/*
 * Builds UI trees in code from a shared palette and a set of anchor points. The builders that take
 * a parent create a child object in the parent's scene, add one UI component, set its look and
 * return that component for further changes. Fixed-size elements go through Place, which sets
 * anchor, pivot, offset and size together, while Fill stretches over its parent instead. Canvas
 * makes the root object such a tree hangs from.
 */
using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Content.Ui;

/// <summary>The game's palette and shortcuts for building UI trees in code.</summary>
public static class UiKit
{
    public static readonly Color32 Ink = new(24, 28, 40);
    public static readonly Color32 Card = new(34, 40, 58, 236);
    public static readonly Color32 Accent = new(255, 184, 28);
    public static readonly Color32 AccentDark = new(226, 120, 20);
    public static readonly Color32 Go = new(64, 196, 110);
    public static readonly Color32 Stop = new(232, 76, 70);
    public static readonly Color32 Sky = new(90, 170, 235);
    public static readonly Color32 Light = new(246, 244, 238);
    public static readonly Color32 Muted = new(170, 178, 196);

    public static GameObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<UiCanvas>().SortOrder = sortOrder;
        return go;
    }

    public static T Place<T>(T e, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null) where T : UiElement
    {
        e.Anchor = anchor;
        // Without a pivot the element hangs by the same point it is anchored to. With anchor (1,
        // 0) its own top-right corner sits on the parent's top-right corner, so an offset of (-24,
        // 80) moves it inward and down whatever its size.
        e.Pivot = pivot ?? anchor;
        e.Offset = offset;
        e.Size = size;
        return e;
    }

    public static UiPanel Panel(GameObject parent, string name, Vector2 size, Color32? color = null, Vector2? anchor = null, Vector2? offset = null)
    {
        var p = parent.Scene.CreateObject(name, parent).AddComponent<UiPanel>();
        p.Color = color ?? Card;
        // A panel given no anchor is centred, since Place then uses (0.5, 0.5) as the pivot too.
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        Place(p, a, offset ?? Vector2.Zero, size);
        return p;
    }

    /// <summary>A panel that covers its parent (backgrounds, dimmers).</summary>
    public static UiPanel Fill(GameObject parent, string name, Color32 color, Color32? bottom = null)
    {
        var p = parent.Scene.CreateObject(name, parent).AddComponent<UiPanel>();
        p.Stretch = Vector2.Zero;
        p.Color = color;
        p.GradientBottom = bottom;
        p.CornerRadius = 0;
        p.Shadow = false;
        return p;
    }

    public static UiText Text(GameObject parent, string name, string text, float size, Vector2 anchor, Vector2 offset,
        Vector2 box, Color32? color = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var t = parent.Scene.CreateObject(name, parent).AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color ?? Light;
        t.Align = align;
        t.Bold = bold;
        Place(t, anchor, offset, box);
        return t;
    }

    public static UiButton Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size,
        Color32? color = null, string? icon = null)
    {
        var b = parent.Scene.CreateObject(name, parent).AddComponent<UiButton>();
        b.Label = label;
        b.Icon = icon;
        b.Color = color ?? Accent;
        // Picks a readable label from the red and green sum, leaving blue out. Accent gives 255 +
        // 184 = 439, above 380, so its label is the dark Ink; Go gives 64 + 196 = 260 and Stop 232
        // + 76 = 308, so both get Light.
        b.LabelColor = (color ?? Accent).R + (color ?? Accent).G > 380 ? Ink : Light;
        // The font follows the height alone: a long label in a narrow button is not shrunk here.
        b.FontSize = size.Y >= 70 ? 34 : 26;
        Place(b, anchor, offset, size);
        return b;
    }

    public static UiSlider Slider(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, float min = 0, float max = 1)
    {
        var s = parent.Scene.CreateObject(name, parent).AddComponent<UiSlider>();
        s.Min = min;
        s.Max = max;
        Place(s, anchor, offset, size);
        return s;
    }

    public static UiImage Bar(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color32 color)
    {
        var i = parent.Scene.CreateObject(name, parent).AddComponent<UiImage>();
        i.Filled = true;
        i.FillMethod = FillMethod.Horizontal;
        i.Color = color;
        // Half the height as radius turns both ends of the bar into half circles.
        i.CornerRadius = size.Y / 2;
        Place(i, anchor, offset, size);
        return i;
    }

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>
    /// Y counts downward, 0 at the top edge and 1 at the bottom.
    /// </summary>
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}
