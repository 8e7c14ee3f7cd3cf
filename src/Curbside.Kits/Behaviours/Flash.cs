using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.UI;

namespace Curbside.Kits.Behaviours;

/// <summary>An effect that plays once: shown, it rises a little and hides itself, like a burst of particles.</summary>
public sealed class Flash : Component
{
    public float Seconds = 1.4f;
    /// <summary>How far it rises, in canvas pixels.</summary>
    public const float Rise = 30f;
    private float _age;
    private UiElement? _element;
    private Vector2 _rest;

    /// <summary>Where it starts its rise (its offset when built, unless something that lays it out moves it).</summary>
    public Vector2 Rest { get => _rest; set => _rest = value; }

    protected override void Awake()
    {
        _element = GetComponent<UiElement>();
        _rest = _element?.Offset ?? Vector2.Zero;
    }

    protected override void OnEnable() => _age = 0;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_element != null) _element.Offset = _rest - new Vector2(0, Rise * MathF.Min(1f, _age / Seconds));
        if (_age >= Seconds) GameObject.SetActive(false);
    }
}
