using System.Numerics;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Runtime.Services;

/// <summary>
/// The in-house advertising service: no network, it shows the game's own promotions, as a desktop player expects.
/// Banners are small tiles that sit in their corner (top left, top right, bottom left) wherever nothing of the game is:
/// they slide along the edges past buttons, the HUD and dialogs, and stay away while no place is free. A full-screen
/// card comes at most once every <see cref="CardSpacing"/> seconds of play and never in the first
/// <see cref="CardHoldOff"/>; it closes at once (its X, or the back key). Every request is counted either way.
/// Its object survives scene changes.
/// </summary>
public sealed class AdService : Component
{
    public const float StartupSeconds = 1.5f;
    /// <summary>The card's close button is there from the start.</summary>
    public const float InterstitialCloseDelay = 0f;
    /// <summary>Seconds of play before the first card, and between two cards.</summary>
    public const float FirstCardAfter = 180f, CardGap = 180f;

    private sealed class Tile
    {
        public GameObject Go = null!;
        public UiPanel Panel = null!;
        public UiText Text = null!;
        public UiRect Home;
        public bool Right, Bottom, Wanted;
    }

    private Tile _topLeft = null!, _topRight = null!, _bottomLeft = null!;
    private GameObject _interstitial = null!, _close = null!;
    private UiText _interstitialText = null!;
    private float _startupClock;
    private float _playClock;
    private float _lastCard = float.NegativeInfinity;
    private int _promo;
    private int _frame;
    private readonly List<UiRect> _obstacles = new(256);

    public bool StartupComplete { get; private set; }
    public event Action? StartupCompleted;
    /// <summary>The game's own promotions, shown in turn.</summary>
    public List<string> Promotions { get; } = new() { "Fifteen fares across the city", "New buses in the garage", "Free drive: no clock, just fares" };
    /// <summary>Cards actually shown.</summary>
    public int InterstitialsShown { get; private set; }
    /// <summary>Cards the game asked for, shown or held back.</summary>
    public int InterstitialsRequested { get; private set; }
    /// <summary>Seconds of play before any card (a desktop game does not greet its player with one).</summary>
    public float CardHoldOff { get; set; } = FirstCardAfter;
    /// <summary>Seconds of play between two cards.</summary>
    public float CardSpacing { get; set; } = CardGap;
    /// <summary>Seconds since the game started (real time, paused or not).</summary>
    public float PlaySeconds => _playClock;

    /// <summary>Asked for by the game (whether or not a free place has been found for it yet).</summary>
    public bool TopLeftShown => _topLeft.Wanted;
    public bool TopRightShown => _topRight.Wanted;
    public bool BottomLeftShown => _bottomLeft.Wanted;
    public bool InterstitialShown => _interstitial.ActiveSelf;

    /// <summary>Each banner's home in its corner, in canvas coordinates; a banner slides away from it when something is there.</summary>
    public static readonly UiRect TopLeftRect = new(8, 8, 236, 44);
    public static readonly UiRect TopRightRect = new(UiElement.CanvasWidth - 244, 8, 236, 44);
    public static readonly UiRect BottomLeftRect = new(8, UiElement.CanvasHeight - 104, 220, 96);

    /// <summary>Where the banners stand now (only meaningful while shown).</summary>
    public UiRect TopLeftPlace => _topLeft.Panel.ComputeRect();
    public UiRect TopRightPlace => _topRight.Panel.ComputeRect();
    public UiRect BottomLeftPlace => _bottomLeft.Panel.ComputeRect();

    internal static AdService Create(GameRuntime runtime, Scene persistent)
    {
        var go = persistent.CreateObject("AdManager");
        go.Persistent = true;
        var canvas = go.AddComponent<UiCanvas>();
        canvas.SortOrder = 1000;
        var ads = go.AddComponent<AdService>();
        ads.Build(go);
        return ads;
    }

    private void Build(GameObject root)
    {
        _topLeft = Banner(root, "TopLeftBanner", TopLeftRect, right: false, bottom: false);
        _topRight = Banner(root, "TopRightBanner", TopRightRect, right: true, bottom: false);
        _bottomLeft = Banner(root, "BottomLeftBanner", BottomLeftRect, right: false, bottom: true);

        _interstitial = root.Scene.CreateObject("Interstitial", root);
        var shade = _interstitial.AddComponent<UiPanel>();
        shade.Stretch = Vector2.Zero;
        shade.Color = new Color32(8, 10, 20, 235);
        shade.CornerRadius = 0;
        shade.Shadow = false;
        var card = root.Scene.CreateObject("InterstitialCard", _interstitial).AddComponent<UiPanel>();
        card.Size = new Vector2(760, 440);
        card.Color = new Color32(255, 190, 40);
        card.GradientBottom = new Color32(240, 110, 30);
        card.CornerRadius = 28;
        _interstitialText = root.Scene.CreateObject("InterstitialText", card.GameObject).AddComponent<UiText>();
        _interstitialText.Size = new Vector2(680, 200);
        _interstitialText.FontSize = 44;
        _interstitialText.Bold = true;
        _interstitialText.Wrap = true;
        _interstitialText.Color = new Color32(40, 20, 10);
        var brand = root.Scene.CreateObject("InterstitialBrand", card.GameObject).AddComponent<UiText>();
        brand.Anchor = new Vector2(0.5f, 0f);
        brand.Pivot = new Vector2(0.5f, 0f);
        brand.Offset = new Vector2(0, 26);
        brand.Size = new Vector2(600, 40);
        brand.FontSize = 26;
        brand.Text = "CURBSIDE";
        brand.Color = new Color32(90, 40, 10);
        _close = root.Scene.CreateObject("InterstitialClose", _interstitial);
        var close = _close.AddComponent<UiButton>();
        close.Anchor = new Vector2(0.5f, 0.5f);
        close.Offset = new Vector2(380 - 36, -220 + 36);
        close.Size = new Vector2(64, 64);
        close.CornerRadius = 32;
        close.Color = new Color32(30, 30, 40);
        close.Label = "X";
        close.Bind(CloseInterstitial);
        _interstitial.SetActive(false);
    }

    private static Tile Banner(GameObject root, string name, UiRect r, bool right, bool bottom)
    {
        var go = root.Scene.CreateObject(name, root);
        var p = go.AddComponent<UiPanel>();
        p.Anchor = Vector2.Zero;
        p.Pivot = Vector2.Zero;
        p.Offset = new Vector2(r.X, r.Y);
        p.Size = new Vector2(r.W, r.H);
        p.Color = new Color32(255, 255, 255, 230);
        p.Border = new Color32(255, 176, 32);
        p.CornerRadius = 10;
        p.Shadow = false;
        var text = root.Scene.CreateObject(name + "Text", go).AddComponent<UiText>();
        text.Stretch = new Vector2(8, 3);
        text.FontSize = r.H > 60 ? 22 : 17;
        text.Wrap = true;
        text.Bold = true;
        text.Color = new Color32(40, 40, 60);
        go.SetActive(false);
        return new Tile { Go = go, Panel = p, Text = text, Home = r, Right = right, Bottom = bottom };
    }

    private string NextPromo() => Promotions.Count == 0 ? "Curbside" : Promotions[_promo++ % Promotions.Count];

    public void ShowTopLeftBanner() => Show(_topLeft);
    public void ShowTopRightBanner() => Show(_topRight);
    public void ShowBottomLeftBanner() => Show(_bottomLeft);
    public void HideTopLeftBanner() => Hide(_topLeft);
    public void HideTopRightBanner() => Hide(_topRight);
    public void HideBottomLeftBanner() => Hide(_bottomLeft);

    public void HideAllBanners()
    {
        Hide(_topLeft);
        Hide(_topRight);
        Hide(_bottomLeft);
    }

    private void Show(Tile t)
    {
        if (!t.Wanted)
        {
            // a different promotion from the other banners on screen
            var text = NextPromo();
            for (var i = 1; i < Promotions.Count && ShownElsewhere(t, text); i++) text = NextPromo();
            t.Text.Text = text;
        }
        t.Wanted = true;
        PlaceBanners();
    }

    private bool ShownElsewhere(Tile t, string text) =>
        _topLeft != t && _topLeft.Wanted && _topLeft.Text.Text == text || _topRight != t && _topRight.Wanted && _topRight.Text.Text == text
        || _bottomLeft != t && _bottomLeft.Wanted && _bottomLeft.Text.Text == text;

    private static void Hide(Tile t)
    {
        t.Wanted = false;
        t.Go.SetActive(false);
    }

    /// <summary>
    /// A full-screen card of a promotion, unless one was shown less than <see cref="CardSpacing"/> seconds ago or the game
    /// started less than <see cref="CardHoldOff"/> ago. It takes the pointer until closed; the game goes on beneath.
    /// </summary>
    public void ShowInterstitial()
    {
        InterstitialsRequested++;
        if (_playClock < CardHoldOff || _playClock - _lastCard < CardSpacing) return;
        _lastCard = _playClock;
        InterstitialsShown++;
        _interstitialText.Text = NextPromo();
        _close.SetActive(true);
        _interstitial.SetActive(true);
    }

    public void CloseInterstitial() => _interstitial.SetActive(false);

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        _playClock += dt;
        if (!StartupComplete)
        {
            _startupClock += dt;
            if (_startupClock >= StartupSeconds)
            {
                StartupComplete = true;
                StartupCompleted?.Invoke();
            }
        }
        if (_interstitial.ActiveSelf && Runtime.Input.BackPressed)
        {
            Runtime.Input.ConsumeKey(Input.Key.Escape);
            CloseInterstitial();
        }
    }

    // The screen changes under the banners (a dialog opens, the HUD shows): they look again for a free place.
    protected override void LateUpdate()
    {
        if (++_frame % 6 == 0) PlaceBanners();
    }

    private void PlaceBanners()
    {
        if (!_topLeft.Wanted && !_topRight.Wanted && !_bottomLeft.Wanted) return;
        CollectObstacles();
        Place(_topLeft);
        Place(_topRight);
        Place(_bottomLeft);
    }

    private const float Step = 24f, Margin = 6f;

    private void Place(Tile t)
    {
        if (!t.Wanted) return;
        // along the top or bottom edge towards the middle, then along the side edge
        for (var i = 0; i < 40; i++)
        {
            var r = t.Home;
            if (i < 22) r = r with { X = r.X + (t.Right ? -1 : 1) * i * Step };
            else r = r with { Y = r.Y + (t.Bottom ? -1 : 1) * (i - 21) * Step };
            if (!Free(r)) continue;
            t.Panel.Offset = new Vector2(r.X, r.Y);
            if (!t.Go.ActiveSelf) t.Go.SetActive(true);
            _obstacles.Add(r); // the next banner keeps clear of this one
            return;
        }
        t.Go.SetActive(false);
    }

    private bool Free(UiRect r)
    {
        if (r.X < 0 || r.Y < 0 || r.X + r.W > UiElement.CanvasWidth || r.Y + r.H > UiElement.CanvasHeight) return false;
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (r.X < o.X + o.W + Margin && o.X < r.X + r.W + Margin && r.Y < o.Y + o.H + Margin && o.Y < r.Y + r.H + Margin) return false;
        }
        return true;
    }

    /// <summary>Everything the game shows on its canvases, but for full-screen layers and shades (their contents count).</summary>
    private void CollectObstacles()
    {
        _obstacles.Clear();
        var own = GameObject;
        var canvases = Runtime.Ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].GameObject != own) Collect(canvases[i].GameObject);
    }

    private const float ScreenShare = 0.45f * UiElement.CanvasWidth * UiElement.CanvasHeight;

    private void Collect(GameObject go)
    {
        if (!go.ActiveSelf) return;
        var e = go.GetComponent<UiElement>();
        if (e != null && e is not UiCanvas && e.Enabled && e.Alpha > 0.01f)
        {
            var r = e.ComputeRect();
            if (r.W * r.H < ScreenShare && r.W > 0 && r.H > 0) _obstacles.Add(r);
        }
        for (var i = 0; i < go.ChildCount; i++) Collect(go.GetChild(i));
    }
}
