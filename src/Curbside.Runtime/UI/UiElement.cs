using System.Numerics;
using Curbside.Runtime.Rendering;

namespace Curbside.Runtime.UI;

/// <summary>A rectangle of the 1280 x 720 canvas, placed relative to its parent element.</summary>
public class UiElement : Component
{
    public const float CanvasWidth = 1280, CanvasHeight = 720;

    /// <summary>Point of the parent's rectangle the element hangs from (0,0 top left, 1,1 bottom right).</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    /// <summary>Point of the element that sits on the anchor.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 40);
    /// <summary>Stretch to the parent's rectangle minus this margin (x left/right, y top/bottom) when set.</summary>
    public Vector2? Stretch { get; set; }
    public float Alpha { get; set; } = 1f;
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Catches the pointer (panels behind dialogs do, decorations don't).</summary>
    public bool RaycastTarget { get; set; }

    public UiRect ComputeRect()
    {
        var parent = GameObject.Parent?.GetComponent<UiElement>();
        var pr = parent?.ComputeRect() ?? new UiRect(0, 0, CanvasWidth, CanvasHeight);
        if (Stretch is { } m)
            return new UiRect(pr.X + m.X, pr.Y + m.Y, pr.W - 2 * m.X, pr.H - 2 * m.Y).ScaledAboutCenter(Scale);
        var ax = pr.X + pr.W * Anchor.X + Offset.X;
        var ay = pr.Y + pr.H * Anchor.Y + Offset.Y;
        var w = Size.X * Scale.X;
        var h = Size.Y * Scale.Y;
        return new UiRect(ax - Pivot.X * w, ay - Pivot.Y * h, w, h);
    }

    /// <summary>Alpha multiplied down the UI hierarchy.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var a = Alpha;
            for (var p = GameObject.Parent; p != null; p = p.Parent)
                if (p.GetComponent<UiElement>() is { } e) a *= e.Alpha;
            return a;
        }
    }

    public UiCanvas? Canvas => GameObject.GetComponentInParent<UiCanvas>();
}

public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public UiRect ScaledAboutCenter(Vector2 s) =>
        s == Vector2.One ? this : new UiRect(X + W * (1 - s.X) / 2, Y + H * (1 - s.Y) / 2, W * s.X, H * s.Y);
}

/// <summary>Root of a UI tree; higher sort orders draw on top and get the pointer first.</summary>
public sealed class UiCanvas : UiElement
{
    public int SortOrder { get; set; }

    public UiCanvas()
    {
        Stretch = Vector2.Zero;
    }

    protected override void OnEnable() => Runtime.Ui.Register(this);
    protected override void OnDisable() => Runtime.Ui.Unregister(this);
}

/// <summary>A filled rounded rectangle (panels, backgrounds, dialog cards).</summary>
public class UiPanel : UiElement
{
    public Color32 Color { get; set; } = new(30, 34, 46, 230);
    public float CornerRadius { get; set; } = 16;
    public bool Shadow { get; set; } = true;
    public Color32? Border { get; set; }
    /// <summary>Vertical gradient to this colour at the bottom, when set.</summary>
    public Color32? GradientBottom { get; set; }

    public UiPanel() => RaycastTarget = true;
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>An image; a fill image's amount is clamped to 0..1 on every write.</summary>
public class UiImage : UiElement
{
    private float _fill = 1f;

    public Color32 Color { get; set; } = Color32.White;
    public TextureData? Texture { get; set; }
    /// <summary>A named picture the renderer draws in code (icons: "coin", "fuel", "lock", ...).</summary>
    public string? Icon { get; set; }
    public float CornerRadius { get; set; }
    public bool Filled { get; set; }
    public FillMethod FillMethod { get; set; }
    public Color32 BackColor { get; set; } = new(0, 0, 0, 90);

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

public enum TextAlign { Left, Center, Right }

public sealed class UiText : UiElement
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28;
    public Color32 Color { get; set; } = Color32.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public bool Outline { get; set; }
    public bool Wrap { get; set; }
}
