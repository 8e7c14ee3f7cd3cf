using System.Numerics;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Runtime.Services;

/// <summary>
/// The in-house advertising service: no network, it shows the game's own promotions. Banners at the
/// top left, top right and a rectangle at the bottom left; an interstitial card whose close button
/// appears after a second. Its object survives scene changes.
/// </summary>
public sealed class AdService : Component
{
    public const float StartupSeconds = 1.5f;
    public const float InterstitialCloseDelay = 1f;

    private GameObject _topLeft = null!, _topRight = null!, _bottomLeft = null!, _interstitial = null!, _close = null!;
    private UiText _topLeftText = null!, _topRightText = null!, _bottomLeftText = null!, _interstitialText = null!;
    private float _startupClock;
    private float _interstitialClock;
    private int _promo;

    public bool StartupComplete { get; private set; }
    public event Action? StartupCompleted;
    /// <summary>The game's own promotions, shown in turn.</summary>
    public List<string> Promotions { get; } = new() { "Fifteen fares across the city", "New buses in the garage", "Free drive: no clock, just fares" };
    public int InterstitialsShown { get; private set; }

    public bool TopLeftShown => _topLeft.ActiveSelf;
    public bool TopRightShown => _topRight.ActiveSelf;
    public bool BottomLeftShown => _bottomLeft.ActiveSelf;
    public bool InterstitialShown => _interstitial.ActiveSelf;

    /// <summary>Banner rectangles in canvas coordinates, so menus can keep their buttons clear.</summary>
    public static readonly UiRect TopLeftRect = new(8, 8, 320, 56);
    public static readonly UiRect TopRightRect = new(UiElement.CanvasWidth - 328, 8, 320, 56);
    public static readonly UiRect BottomLeftRect = new(8, UiElement.CanvasHeight - 258, 300, 250);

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
        _topLeft = Banner(root, "TopLeftBanner", TopLeftRect, out _topLeftText);
        _topRight = Banner(root, "TopRightBanner", TopRightRect, out _topRightText);
        _bottomLeft = Banner(root, "BottomLeftBanner", BottomLeftRect, out _bottomLeftText);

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

    private static GameObject Banner(GameObject root, string name, UiRect r, out UiText text)
    {
        var go = root.Scene.CreateObject(name, root);
        var p = go.AddComponent<UiPanel>();
        p.Anchor = Vector2.Zero;
        p.Pivot = Vector2.Zero;
        p.Offset = new Vector2(r.X, r.Y);
        p.Size = new Vector2(r.W, r.H);
        p.Color = new Color32(255, 255, 255, 240);
        p.Border = new Color32(255, 176, 32);
        p.CornerRadius = 10;
        text = root.Scene.CreateObject(name + "Text", go).AddComponent<UiText>();
        text.Stretch = new Vector2(10, 4);
        text.FontSize = r.H > 100 ? 30 : 20;
        text.Wrap = true;
        text.Bold = true;
        text.Color = new Color32(40, 40, 60);
        go.SetActive(false);
        return go;
    }

    private string NextPromo() => Promotions.Count == 0 ? "Curbside" : Promotions[_promo++ % Promotions.Count];

    public void ShowTopLeftBanner() { if (!_topLeft.ActiveSelf) _topLeftText.Text = NextPromo(); _topLeft.SetActive(true); }
    public void ShowTopRightBanner() { if (!_topRight.ActiveSelf) _topRightText.Text = NextPromo(); _topRight.SetActive(true); }
    public void ShowBottomLeftBanner() { if (!_bottomLeft.ActiveSelf) _bottomLeftText.Text = NextPromo(); _bottomLeft.SetActive(true); }
    public void HideTopLeftBanner() => _topLeft.SetActive(false);
    public void HideTopRightBanner() => _topRight.SetActive(false);
    public void HideBottomLeftBanner() => _bottomLeft.SetActive(false);

    public void HideAllBanners()
    {
        _topLeft.SetActive(false);
        _topRight.SetActive(false);
        _bottomLeft.SetActive(false);
    }

    /// <summary>A full-screen card; it takes the pointer until closed, while the game goes on beneath.</summary>
    public void ShowInterstitial()
    {
        InterstitialsShown++;
        _interstitialText.Text = NextPromo();
        _interstitialClock = 0;
        _close.SetActive(false);
        _interstitial.SetActive(true);
    }

    public void CloseInterstitial() => _interstitial.SetActive(false);

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (!StartupComplete)
        {
            _startupClock += dt;
            if (_startupClock >= StartupSeconds)
            {
                StartupComplete = true;
                StartupCompleted?.Invoke();
            }
        }
        if (_interstitial.ActiveSelf && !_close.ActiveSelf)
        {
            _interstitialClock += dt;
            if (_interstitialClock >= InterstitialCloseDelay) _close.SetActive(true);
        }
        if (_interstitial.ActiveSelf && _close.ActiveSelf && Runtime.Input.BackPressed)
        {
            Runtime.Input.ConsumeKey(Input.Key.Escape);
            CloseInterstitial();
        }
    }
}
