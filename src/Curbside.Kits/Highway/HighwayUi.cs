using System.Globalization;
using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.UI;

namespace Curbside.Kits.Highway;

/// <summary>
/// A number shown one digit per text, right-aligned in fixed slots like an odometer: every digit is one of ten
/// strings made once, so a counter that changes every frame never allocates.
/// </summary>
public sealed class DigitsLabel
{
    private static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private readonly UiText[] _slots;
    private readonly int _decimals;
    private long _shown = long.MinValue;

    /// <summary>Slots in reading order; with decimals, one of them is the point.</summary>
    public DigitsLabel(UiText[] slots, int decimals = 0)
    {
        _slots = slots;
        _decimals = decimals;
    }

    /// <summary>Lays out <paramref name="count"/> slots of a width, the last at the right edge of a box.</summary>
    public static UiText[] Slots(GameObject parent, string name, int count, float slotWidth, float height, float fontSize, Vector2 rightEdge,
        Runtime.Rendering.Color32 color, bool bold)
    {
        var slots = new UiText[count];
        for (var i = 0; i < count; i++)
        {
            var t = parent.Scene.CreateObject(name + i, parent).AddComponent<UiText>();
            t.Anchor = Vector2.Zero;
            t.Pivot = new Vector2(1, 0);
            t.Offset = rightEdge - new Vector2((count - 1 - i) * slotWidth, 0);
            t.Size = new Vector2(slotWidth + 4, height);
            t.FontSize = fontSize;
            t.Color = color;
            t.Bold = bold;
            t.Align = TextAlign.Center;
            t.RaycastTarget = false;
            slots[i] = t;
        }
        return slots;
    }

    /// <summary>Shows value / 10^decimals; leading zeros stay blank (one digit always shows before the point).</summary>
    public void Write(long value)
    {
        if (value == _shown) return;
        _shown = value;
        var v = Math.Max(0, value);
        var pointAt = _decimals > 0 ? _slots.Length - 1 - _decimals : -1;
        for (var i = _slots.Length - 1; i >= 0; i--)
        {
            var slot = _slots[i];
            if (i == pointAt)
            {
                slot.Text = ".";
                continue;
            }
            var mustShow = pointAt >= 0 ? i >= pointAt - 1 : i == _slots.Length - 1;
            slot.Text = v > 0 || mustShow ? Digits[v % 10] : "";
            v /= 10;
        }
    }
}

/// <summary>
/// The dashboard: speed in km/h, the score, the distance, and the sub-mode's own number: the clock in
/// time attack, the bomb's speed in bomb mode (red once armed).
/// </summary>
public sealed class HighwayDashboard : Component
{
    public UiText? SpeedText, ModeText, ModeLabel;
    public DigitsLabel? Score, Distance;
    public GameObject? ModeGroup;
    /// <summary>"+25 s" by the clock when a checkpoint adds its time; it rises and fades.</summary>
    public UiText? CheckpointText;
    public float CheckpointSeconds = 1.8f;
    private int _checkpointsSeen;
    private float _checkpointAge = float.MaxValue;
    private Vector2 _checkpointRest;

    private static readonly string[] Whole = BuildWhole(400, "");
    private static readonly string[] Kmh = BuildWhole(400, " km/h");
    private readonly string[] _clock = BuildClock(600);

    private static string[] BuildWhole(int max, string suffix)
    {
        var a = new string[max + 1];
        for (var i = 0; i <= max; i++) a[i] = i.ToString(CultureInfo.InvariantCulture) + suffix;
        return a;
    }

    private static void Show(UiText? t, string[] table, float value)
    {
        if (t == null) return;
        var s = table[Math.Clamp((int)MathF.Round(value), 0, table.Length - 1)];
        if (!ReferenceEquals(t.Text, s)) t.Text = s;
    }
    private HighwayRules? _labelled;

    private static string[] BuildClock(int seconds)
    {
        var a = new string[seconds + 1];
        for (var s = 0; s <= seconds; s++) a[s] = (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
        return a;
    }

    private HighwayKitScene? _kit;

    protected override void Update()
    {
        var player = (_kit ??= HighwayKit.For(Scene))?.Player;
        if (player == null) return;
        Show(SpeedText, Whole, player.SpeedKmh);
        Score?.Write((long)player.Score);
        Distance?.Write((long)(player.Distance * 10f));
        var rules = player.Rules;
        if (!ReferenceEquals(rules, _labelled))
        {
            _labelled = rules;
            ModeGroup?.SetActive(rules.EndsByRule);
            if (ModeLabel != null) ModeLabel.Text = rules.Clock ? "TIME" : "BOMB";
        }
        if (player.Checkpoints != _checkpointsSeen)
        {
            if (player.Checkpoints > _checkpointsSeen && CheckpointText != null)
            {
                if (_checkpointAge == float.MaxValue) _checkpointRest = CheckpointText.Offset;
                _checkpointAge = 0;
                CheckpointText.GameObject.SetActive(true);
            }
            _checkpointsSeen = player.Checkpoints;
        }
        if (_checkpointAge != float.MaxValue && CheckpointText != null)
        {
            _checkpointAge += Time.DeltaTime;
            var k = Math.Min(1f, _checkpointAge / CheckpointSeconds);
            CheckpointText.Alpha = 1f - k * k * k;
            CheckpointText.Offset = _checkpointRest + new Vector2(0, -18f * k);
            CheckpointText.Scale = new Vector2(1f + 0.4f * (1 - k) * (1 - k));
            if (k >= 1)
            {
                _checkpointAge = float.MaxValue;
                CheckpointText.Offset = _checkpointRest;
                CheckpointText.GameObject.SetActive(false);
            }
        }
        if (rules.Clock && ModeText != null)
        {
            var s = Math.Clamp((int)MathF.Ceiling(player.TimeLeft), 0, _clock.Length - 1);
            if (!ReferenceEquals(ModeText.Text, _clock[s])) ModeText.Text = _clock[s];
        }
        else if (rules.Bomb)
        {
            Show(ModeText, Kmh, MathF.Ceiling(player.BombKmh));
            if (ModeLabel != null)
            {
                var label = player.BombArmed ? "ARMED: KEEP ABOVE" : "ARMS ABOVE";
                if (!ReferenceEquals(ModeLabel.Text, label)) ModeLabel.Text = label;
            }
        }
    }
}

/// <summary>
/// A near miss: its score rises and fades on the side the vehicle was passed; a chain shows its count beside it
/// ("x2", "x3", ...) with its own chime, higher for every link.
/// </summary>
public sealed class NearMissPopup : Component
{
    public UiText? Left, Right;
    /// <summary>The chain's count, one beside each side's pop-up.</summary>
    public UiText? LeftChain, RightChain;
    public AudioSource? ChainSound;
    public float Seconds = 1.1f;
    private float _leftAge = float.MaxValue, _rightAge = float.MaxValue;
    private static readonly string[] Texts = BuildTexts(3000);
    private static readonly string[] Chains = BuildChains(64);

    private static string[] BuildTexts(int max)
    {
        var a = new string[max + 1];
        for (var i = 0; i <= max; i++) a[i] = "NEAR MISS\n+" + i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    private static string[] BuildChains(int max)
    {
        var a = new string[max + 1];
        for (var i = 0; i <= max; i++) a[i] = "x" + i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    // the tables are made while the scene builds, not at the first near miss
    protected override void Awake() => _ = Texts.Length + Chains.Length;

    protected override void OnEnable() => HighwayPlayer.OnNearMiss += Show;
    protected override void OnDisable() => HighwayPlayer.OnNearMiss -= Show;

    private void Show(HighwayPlayer player, int score, int side)
    {
        if (player.Scene != Scene) return;
        var text = (uint)score < Texts.Length ? Texts[score] : "NEAR MISS\n+" + score.ToString(CultureInfo.InvariantCulture);
        var t = side < 0 ? Left : Right;
        if (t == null) return;
        t.Text = text;
        t.GameObject.SetActive(true);
        var chain = side < 0 ? LeftChain : RightChain;
        if (chain != null)
        {
            var shown = player.Chain >= 2;
            chain.GameObject.SetActive(shown);
            if (shown) chain.Text = Chains[Math.Min(player.Chain, Chains.Length - 1)];
        }
        if (player.Chain >= 2 && ChainSound != null)
        {
            ChainSound.Pitch = MathF.Min(2f, 0.9f + 0.12f * player.Chain);
            ChainSound.Play();
        }
        if (side < 0) _leftAge = 0;
        else _rightAge = 0;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        Age(Left, LeftChain, ref _leftAge, dt);
        Age(Right, RightChain, ref _rightAge, dt);
    }

    private void Age(UiText? t, UiText? chain, ref float age, float dt)
    {
        if (t == null || age == float.MaxValue) return;
        age += dt;
        var k = Math.Min(1f, age / Seconds);
        t.Alpha = 1f - k * k;
        t.Scale = new Vector2(1f + 0.25f * (1 - k) * (1 - k));
        if (chain != null)
        {
            chain.Alpha = t.Alpha;
            chain.Scale = new Vector2(1f + 0.5f * (1 - k) * (1 - k));
        }
        if (age >= Seconds)
        {
            age = float.MaxValue;
            t.GameObject.SetActive(false);
            chain?.GameObject.SetActive(false);
        }
    }
}

/// <summary>
/// On "GetNumber" the number in its text counts up from zero to what it says, keeping its decimals and any
/// words after it, in real time (the results count up whatever the time scale).
/// </summary>
public sealed class CountUpNumber : Component
{
    public float Seconds = 1.2f;
    private UiText? _text;
    private double _target;
    private int _decimals;
    private string _prefix = "", _suffix = "";
    private float _age = -1;
    private long _shown = long.MinValue;

    public bool Counting => _age >= 0;
    public double Target => _target;

    protected override void Awake() => _text = GetComponent<UiText>();

    protected override void OnMessage(string message)
    {
        if (message != "GetNumber" || _text == null) return;
        var s = _text.Text;
        var start = 0;
        while (start < s.Length && !char.IsDigit(s[start]) && s[start] != '-') start++;
        var end = start;
        while (end < s.Length && (char.IsDigit(s[end]) || s[end] == '.' || (end == start && s[end] == '-'))) end++;
        if (end == start || !double.TryParse(s.AsSpan(start, end - start), NumberStyles.Float, CultureInfo.InvariantCulture, out _target)) return;
        var dot = s.IndexOf('.', start, end - start);
        _decimals = dot < 0 ? 0 : end - dot - 1;
        _prefix = s[..start];
        _suffix = s[end..];
        _age = 0;
        _shown = long.MinValue;
        Show(0);
    }

    protected override void Update()
    {
        if (_age < 0) return;
        _age += Time.UnscaledDeltaTime;
        var k = Math.Min(1f, _age / Seconds);
        Show(_target * (1 - (1 - k) * (1 - k)));
        if (k >= 1) _age = -1;
    }

    private void Show(double value)
    {
        if (_age < 0 || _text == null) return;
        var scale = Math.Pow(10, _decimals);
        var units = (long)Math.Round(Math.Min(value, _target) * scale);
        if (_age >= Seconds) units = (long)Math.Round(_target * scale);
        if (units == _shown) return;
        _shown = units;
        _text.Text = _prefix + (units / scale).ToString("F" + _decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) + _suffix;
    }
}

/// <summary>On "Animate" the element slides up into place and fades in, after a delay of its own.</summary>
public sealed class SlideIn : Component
{
    public float Delay;
    public float Seconds = 0.35f;
    public Vector2 From = new(0, 60);
    private UiElement? _element;
    private Vector2 _rest;
    private float _age = -1;

    public bool Sliding => _age >= 0;

    protected override void Awake()
    {
        _element = GetComponent<UiElement>();
        _rest = _element?.Offset ?? Vector2.Zero;
    }

    protected override void OnMessage(string message)
    {
        if (message != "Animate" || _element == null) return;
        _age = 0;
        Apply(0);
    }

    protected override void Update()
    {
        if (_age < 0) return;
        _age += Time.UnscaledDeltaTime;
        var k = Math.Clamp((_age - Delay) / Seconds, 0f, 1f);
        Apply(k);
        if (k >= 1) _age = -1;
    }

    private void Apply(float k)
    {
        var e = 1 - (1 - k) * (1 - k) * (1 - k);
        _element!.Offset = _rest + From * (1 - e);
        _element.Alpha = e;
    }
}
