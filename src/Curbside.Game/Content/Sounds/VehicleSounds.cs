using Curbside.Game.Core;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Audio;

namespace Curbside.Game.Content.Sounds;

/// <summary>
/// The driven vehicle's voice: the engine note follows the revs and the throttle, the tyres squeal in a
/// slide, and a knock sounds on every hit. Loudness follows the stored effects volume.
/// </summary>
public sealed class VehicleSounds : Component
{
    private CarController? _car;
    private AudioSource _engine = null!, _skid = null!, _knock = null!;
    private int _hits;
    private float _volume = 1f;

    protected override void Awake()
    {
        _car = GetComponent<CarController>();
        var bank = GameSounds.Bank;
        _engine = Source("EngineSound", bank?.Engine, loop: true);
        _skid = Source("SkidSound", bank?.Skid, loop: true);
        _knock = Source("KnockSound", null, loop: false);
        _knock.Volume = 1f;
        _volume = Runtime.Prefs.GetFloat(PrefKeys.SoundVolume, 1f);
    }

    private AudioSource Source(string name, AudioClip? clip, bool loop)
    {
        var s = Scene.CreateObject(name, GameObject).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = 0;
        return s;
    }

    protected override void Update()
    {
        if (_car == null) return;
        var running = _car.EngineRunning && Time.TimeScale > 0;
        if (running && !_engine.IsPlaying && _engine.Clip != null) _engine.Play();
        else if (!running && _engine.IsPlaying) _engine.Stop();
        _engine.Pitch = _car.EnginePitch;
        _engine.Volume = _volume * (0.28f + 0.3f * _car.Throttle);

        // a slide, or the handbrake held at speed, squeals; fades in and out with the slip
        var slip = MathF.Max(_car.SlipSpeed - 1.5f, _car.Handbrake && _car.SpeedKmh > 15f ? 2f : 0f);
        var squeal = Math.Clamp(slip / 4f, 0f, 1f) * _volume * 0.7f;
        if (squeal > 0.02f && !_skid.IsPlaying && _skid.Clip != null) _skid.Play();
        else if (squeal <= 0.02f && _skid.IsPlaying) _skid.Stop();
        _skid.Volume = squeal;

        if (_car.CollisionCount != _hits)
        {
            _hits = _car.CollisionCount;
            _knock.PlayOneShot(GameSounds.Bank?.Crash, _volume);
        }
    }

    protected override void OnDisable()
    {
        _engine.Stop();
        _skid.Stop();
    }
}
