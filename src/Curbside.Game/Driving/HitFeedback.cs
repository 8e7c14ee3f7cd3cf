using Curbside.Kits.Cameras;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Driving;

/// <summary>
/// Every hit is felt: the chase view jolts a little, harder the harder the hit (the crash sound is the vehicle's own),
/// and where a hit costs something the health bar flashes red.
/// </summary>
public sealed class HitFeedback : Component
{
    public const float JoltSeconds = 0.3f, FlashSeconds = 0.5f;
    /// <summary>Closing speed of a hit, m/s, below which it is a touch, not a hit.</summary>
    public const float FeltAbove = 1f;
    public static readonly Color32 FlashColor = new(255, 70, 60);

    public CarController? Car;
    public UiImage? Health;
    public int Jolts { get; private set; }
    public bool Flashing => _flash > 0f;

    private CarController? _subscribed;
    private float _flash, _lastHealth = -1f;
    private Color32 _healthColor;

    protected override void Start()
    {
        if (Health != null) (_healthColor, _lastHealth) = (Health.Color, Health.FillAmount);
    }

    protected override void Update()
    {
        if (Car != _subscribed)
        {
            if (_subscribed != null) _subscribed.Collided -= OnHit;
            _subscribed = Car;
            if (Car != null) Car.Collided += OnHit;
        }
        if (Health == null) return;
        // health lost to a hit, a hurdle or a bomb: the bar flashes
        if (Health.FillAmount < _lastHealth - 1e-4f) _flash = FlashSeconds;
        _lastHealth = Health.FillAmount;
        if (_flash <= 0f) return;
        _flash = Math.Max(0f, _flash - Time.DeltaTime);
        var k = _flash / FlashSeconds;
        Health.Color = Lerp(_healthColor, FlashColor, k);
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.Collided -= OnHit;
    }

    private void OnHit(Collision hit)
    {
        var speed = hit.RelativeVelocity.Length();
        if (speed < FeltAbove) return;
        Jolts++;
        var shake = Camera.Main(Runtime)?.GetComponent<CameraShake>();
        // a bomb's blast shakes longer: a knock does not cut it short
        if (shake == null || shake.Shaking && shake.Duration > JoltSeconds) return;
        shake.Duration = JoltSeconds;
        shake.Magnitude = Math.Clamp(0.02f * speed, 0.04f, 0.2f);
        shake.Enabled = false;
        shake.Enabled = true;
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}
