using System.Numerics;
using Curbside.Game.Content.Sounds;
using Curbside.Game.Core;
using Curbside.Kits.Highway;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Highway;

/// <summary>
/// Rain streaks or snowflakes around the camera: a block of them falls and wraps, with a second block above
/// and a second row ahead, so the fall never jumps; the blocks stay put along the road while the car drives
/// through them.
/// </summary>
public sealed class Precipitation : Component
{
    public float BlockHeight = 24f, BlockDepth = 60f;
    public float FallSpeed = 14f;
    public float Drift;
    private readonly List<Transform> _blocks = new(4);
    private float _fallen, _lean;
    private Vector3 _lastCamera;
    private bool _seen;
    /// <summary>The most the streaks lean (radians), at the fastest drive.</summary>
    public float MaxLean = 0.7f;
    /// <summary>How far the fall leans now.</summary>
    public float Lean => _lean;

    public static Precipitation Create(Scene scene, bool snow)
    {
        var go = scene.CreateObject(snow ? "Snowfall" : "Rainfall");
        var p = go.AddComponent<Precipitation>();
        p.FallSpeed = snow ? 2.2f : 16f;
        p.Drift = snow ? 0.8f : 0f;
        var mesh = snow ? Flakes() : Streaks();
        var material = new Material(snow ? new Color32(255, 255, 255, 235) : new Color32(200, 214, 235, 110)) { Unlit = true, Transparent = true };
        for (var i = 0; i < 4; i++)
        {
            var block = scene.CreateObject("Block" + i, go);
            var r = block.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            r.CastShadow = false;
            p._blocks.Add(block.Transform);
        }
        return p;
    }

    protected override void LateUpdate()
    {
        var cam = Camera.Main(Runtime);
        if (cam == null) return;
        _fallen += Time.DeltaTime * FallSpeed;
        var c = cam.Transform.Position;
        var y = c.Y - BlockHeight * 0.5f - (_fallen % BlockHeight);
        // blocks sit on a grid along the road, so driving goes through the drops instead of carrying them along
        var z0 = MathF.Floor(c.Z / BlockDepth) * BlockDepth;
        var drift = MathF.Sin(_fallen * 0.05f) * Drift * 3f;
        // driving through it, the drops come at the car: the streaks lean back from the way it goes
        var dt = Time.DeltaTime;
        var ahead = dt > 0 && _seen ? (_lastCamera.Z - c.Z) / dt : 0f;
        _seen = true;
        _lastCamera = c;
        _lean += (MathF.Atan2(Math.Max(0, ahead), FallSpeed) * MaxLean / (MathF.PI / 2) - _lean) * Math.Min(1f, dt * 4f);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -_lean);
        for (var i = 0; i < _blocks.Count; i++)
        {
            // each block reaches 60 m ahead of its z: one row around the camera, one further ahead
            var zz = i / 2 == 0 ? z0 + BlockDepth : z0;
            _blocks[i].SetPositionAndRotation(new Vector3(c.X + drift, y + (i % 2) * BlockHeight, zz), tilt);
        }
    }

    private static MeshData Streaks()
    {
        var b = new MeshBuilder(16384);
        var rng = new Random(3);
        // one face each, turned to a camera that looks along -Z: half the fill of a crossed pair
        for (var i = 0; i < 520; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 40f - 20f, (float)rng.NextDouble() * 24f, -(float)rng.NextDouble() * 60f);
            b.AddQuad(p + new Vector3(-0.012f, 0, 0), p + new Vector3(0.012f, 0, 0), p + new Vector3(0.02f, 0.9f, 0.1f), p + new Vector3(-0.02f, 0.9f, 0.1f), Color32.White);
        }
        return b.Build("Rain");
    }

    private static MeshData Flakes()
    {
        var b = new MeshBuilder(16384);
        var rng = new Random(4);
        for (var i = 0; i < 900; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 40f - 20f, (float)rng.NextDouble() * 24f, -(float)rng.NextDouble() * 60f);
            var s = 0.03f + (float)rng.NextDouble() * 0.035f;
            // a small diamond, turned to the camera
            b.AddQuad(p + new Vector3(0, -s, 0), p + new Vector3(s, 0, 0), p + new Vector3(0, s, 0), p + new Vector3(-s, 0, 0), Color32.White);
        }
        return b.Build("Snow");
    }
}

/// <summary>The wind rushing past: louder and higher with speed, beside the engine's note.</summary>
public sealed class WindNoise : Component
{
    private AudioSource _source = null!;
    private CarController? _car;
    private float _volume = 1f;
    private static AudioClip? s_clip;

    protected override void Awake()
    {
        _car = GetComponent<CarController>();
        _source = Scene.CreateObject("WindSound", GameObject).AddComponent<AudioSource>();
        _source.Clip = s_clip ??= MakeClip();
        _source.Loop = true;
        _source.Volume = 0;
        _volume = Runtime.Prefs.GetFloat(PrefKeys.SoundVolume, 1f);
    }

    protected override void Update()
    {
        if (_car == null) return;
        var fast = Math.Clamp(_car.SpeedKmh / 160f, 0f, 1.3f);
        var on = Time.TimeScale > 0 && fast > 0.05f;
        if (on && !_source.IsPlaying) _source.Play();
        else if (!on && _source.IsPlaying) _source.Stop();
        _source.Volume = _volume * 0.55f * fast * fast;
        _source.Pitch = 0.7f + 0.6f * fast;
    }

    /// <summary>One second of rushing noise that loops without a seam.</summary>
    internal static AudioClip MakeClip(int sr = 22050)
    {
        var s = Synth.Noise(sr, 0xA11D);
        Synth.FilterLoop(s, new LowPass(900f, sr));
        Synth.FilterLoop(s, new HighPass(120f, sr));
        for (var i = 0; i < s.Length; i++) s[i] *= 0.8f + 0.2f * MathF.Sin(Synth.TwoPi * 3 * i / s.Length);
        return new AudioClip("Wind", Synth.Normalize(s, 0.6f), sr);
    }
}

/// <summary>"3", "2", "1", "GO!" over the road while the player waits for the wheel.</summary>
public sealed class HighwayCountdown : Component
{
    public UiText? Text;
    public float Seconds = 4f;
    private float _age;
    private static readonly string[] Words = { "3", "2", "1", "GO!" };

    protected override void Update()
    {
        if (Text == null) return;
        _age += Time.DeltaTime;
        var k = (int)(_age / (Seconds / 3f));
        if (_age >= Seconds + 0.8f)
        {
            Text.GameObject.SetActive(false);
            Enabled = false;
            return;
        }
        var word = _age >= Seconds ? Words[3] : Words[Math.Clamp(k, 0, 2)];
        if (!ReferenceEquals(Text.Text, word)) Text.Text = word;
        var f = _age >= Seconds ? (_age - Seconds) / 0.8f : _age % (Seconds / 3f) / (Seconds / 3f);
        Text.Scale = new Vector2(1.4f - 0.4f * f);
        Text.Alpha = 1f - f * f;
    }
}
