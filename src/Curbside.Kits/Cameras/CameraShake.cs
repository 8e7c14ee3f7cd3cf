using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Kits.Cameras;

/// <summary>On the main camera: enabling it shakes the view with decaying noise, then it switches itself off.</summary>
public sealed class CameraShake : Component
{
    private Camera? _camera;
    private float _elapsed;
    private float _seed;

    public float Duration { get; set; } = 1f;
    /// <summary>Metres of offset at the start of the shake.</summary>
    public float Magnitude { get; set; } = 0.25f;
    public float Frequency { get; set; } = 22f;
    public bool Shaking => IsActiveAndEnabled && _elapsed < Duration;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void OnEnable()
    {
        _elapsed = 0;
        _seed += 1.618f;
    }

    protected override void Update()
    {
        if (_camera == null) { Enabled = false; return; }
        // real time, so a paused game's shake still ends
        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed >= Duration)
        {
            _camera.ShakeOffset = Vector3.Zero;
            Enabled = false;
            return;
        }
        var fade = 1f - _elapsed / Duration;
        var a = Magnitude * fade * fade;
        var t = _elapsed * Frequency + _seed;
        _camera.ShakeOffset = new Vector3(Noise(t), Noise(t * 1.31f + 7.1f), Noise(t * 0.77f + 3.3f) * 0.5f) * a;
    }

    protected override void OnDisable()
    {
        if (_camera != null) _camera.ShakeOffset = Vector3.Zero;
    }

    // smooth pseudo-noise in -1..1 from incommensurate sines
    private static float Noise(float t) => (MathF.Sin(t) + MathF.Sin(t * 2.17f + 1.3f) * 0.6f + MathF.Sin(t * 3.91f + 2.1f) * 0.3f) / 1.9f;
}
