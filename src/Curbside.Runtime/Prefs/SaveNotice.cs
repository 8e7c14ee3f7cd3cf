using System.Numerics;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Runtime.Prefs;

/// <summary>
/// Tells the player, once per run of failures, that progress is not reaching the disk: a strip at the
/// bottom of the screen over every scene for a few seconds. It takes no clicks.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string Prefix = "Progress can't be saved: ";
    public const float ShowSeconds = 8f;
    // two lines of the strip
    const int MaxReasonLength = 110;

    private GameObject _strip = null!;
    private UiText _text = null!;
    private float _clock;

    public bool Shown => _strip.ActiveSelf;
    public string Text => _text.Text;
    /// <summary>How many times the player was told.</summary>
    public int TimesShown { get; private set; }

    internal static SaveNotice Create(GameRuntime runtime, Scene persistent)
    {
        var go = persistent.CreateObject("SaveNotice");
        go.Persistent = true;
        var canvas = go.AddComponent<UiCanvas>();
        canvas.SortOrder = 2000; // above the promotions
        var notice = go.AddComponent<SaveNotice>();
        notice.Build(go);
        runtime.Prefs.SaveFailed += notice.Show;
        return notice;
    }

    private void Build(GameObject root)
    {
        _strip = root.Scene.CreateObject("SaveNoticeStrip", root);
        var p = _strip.AddComponent<UiPanel>();
        p.Anchor = new Vector2(0.5f, 1f);
        p.Pivot = new Vector2(0.5f, 1f);
        // under the menus' buttons, clear of the corner ones
        p.Offset = new Vector2(0, -8);
        p.Size = new Vector2(760, 60);
        p.Color = new Color32(120, 24, 24, 235);
        p.CornerRadius = 12;
        p.RaycastTarget = false;
        _text = root.Scene.CreateObject("SaveNoticeText", _strip).AddComponent<UiText>();
        _text.Stretch = new Vector2(14, 4);
        _text.FontSize = 18;
        _text.Wrap = true;
        _text.Bold = true;
        _text.Color = Color32.White;
        _strip.SetActive(false);
    }

    internal void Detach() => Runtime.Prefs.SaveFailed -= Show;

    public void Show(string reason)
    {
        reason = reason.ReplaceLineEndings(" ");
        if (reason.Length > MaxReasonLength) reason = reason[..(MaxReasonLength - 1)] + "…";
        Say(Prefix + reason, Failure);
    }

    private static readonly Color32 Failure = new(120, 24, 24, 235), Information = new(26, 58, 110, 235);
    public const string OtherCopyText = "Curbside is already running on this save. Both copies keep their progress.";

    /// <summary>Something the player should know that is not a failure: another copy shares the save.</summary>
    public void Tell(string text) => Say(text, Information);

    private void Say(string text, Color32 color)
    {
        _strip.GetComponent<UiPanel>()!.Color = color;
        _text.Text = text;
        _clock = 0;
        TimesShown++;
        _strip.SetActive(true);
    }

    protected override void Update()
    {
        if (!_strip.ActiveSelf) return;
        _clock += Time.UnscaledDeltaTime;
        if (_clock >= ShowSeconds) _strip.SetActive(false);
    }
}
