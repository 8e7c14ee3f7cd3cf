using Curbside.Runtime.Audio;

namespace Curbside.Game.Content.Sounds;

/// <summary>Every sound of the game, made in code: each clip is synthesised on first use or by a worker at start-up. Each clip's name is its property's name.</summary>
public sealed class SoundBank
{
    private enum Kind { OneShot, Loop, Music }

    // Each clip's length in frames per channel is stated beside its recipe, so the clip exists (and the game can time
    // it) before its samples are made.
    private static readonly (string Name, Kind Kind, Func<int, float[]> Render, Func<int, int> Frames)[] Recipes =
    [
        (nameof(Engine), Kind.Loop, Loops.Engine, OneSecond),
        (nameof(Brake), Kind.Loop, Loops.Brake, OneSecond),
        (nameof(Skid), Kind.Loop, Loops.Skid, OneSecond),
        (nameof(Horn), Kind.OneShot, Effects.Horn, sr => Synth.Frames(0.6f, sr)),
        (nameof(BusHorn), Kind.OneShot, Effects.BusHorn, sr => Synth.Frames(1.1f, sr)),
        (nameof(Click), Kind.OneShot, Effects.Click, sr => Synth.Frames(0.04f, sr)),
        (nameof(Coin), Kind.OneShot, Effects.Coin, sr => Synth.Frames(0.55f, sr)),
        (nameof(Collect), Kind.OneShot, Effects.Collect, sr => Synth.Frames(0.8f, sr)),
        (nameof(Blast), Kind.OneShot, Effects.Blast, sr => Synth.Frames(1.6f, sr)),
        (nameof(BusDoor), Kind.OneShot, Effects.BusDoor, sr => Synth.Frames(1.05f, sr)),
        (nameof(TaxiCall), Kind.OneShot, Effects.TaxiCall, sr => Synth.Frames(1.0f, sr)),
        (nameof(Crash), Kind.OneShot, Effects.Crash, sr => Synth.Frames(0.9f, sr)),
        (nameof(LevelComplete), Kind.OneShot, Effects.LevelComplete, sr => Synth.Frames(2.0f, sr)),
        (nameof(LevelFailed), Kind.OneShot, Effects.LevelFailed, sr => Synth.Frames(2.0f, sr)),
        (nameof(Countdown), Kind.OneShot, Effects.Countdown, sr => Synth.Frames(0.2f, sr)),
        (nameof(Fuel), Kind.OneShot, Effects.Fuel, sr => Synth.Frames(1.3f, sr)),
        (nameof(Health), Kind.OneShot, Effects.Health, sr => Synth.Frames(1.0f, sr)),
        (nameof(Unlock), Kind.OneShot, Effects.Unlock, sr => Synth.Frames(1.2f, sr)),
        (nameof(Chain), Kind.OneShot, Effects.Chain, sr => Synth.Frames(0.4f, sr)),
        (nameof(MenuMusic), Kind.Music, Songs.Menu, Songs.MenuFrames),
        (nameof(DrivingMusic), Kind.Music, Songs.Driving, Songs.DrivingFrames),
    ];

    private readonly Dictionary<string, AudioClip> _byName;

    private SoundBank(AudioClip[] clips)
    {
        All = clips;
        _byName = clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
        Engine = _byName[nameof(Engine)];
        Brake = _byName[nameof(Brake)];
        Skid = _byName[nameof(Skid)];
        Horn = _byName[nameof(Horn)];
        BusHorn = _byName[nameof(BusHorn)];
        Click = _byName[nameof(Click)];
        Coin = _byName[nameof(Coin)];
        Collect = _byName[nameof(Collect)];
        Blast = _byName[nameof(Blast)];
        BusDoor = _byName[nameof(BusDoor)];
        TaxiCall = _byName[nameof(TaxiCall)];
        Crash = _byName[nameof(Crash)];
        LevelComplete = _byName[nameof(LevelComplete)];
        LevelFailed = _byName[nameof(LevelFailed)];
        Countdown = _byName[nameof(Countdown)];
        Fuel = _byName[nameof(Fuel)];
        Health = _byName[nameof(Health)];
        Unlock = _byName[nameof(Unlock)];
        Chain = _byName[nameof(Chain)];
        MenuMusic = _byName[nameof(MenuMusic)];
        DrivingMusic = _byName[nameof(DrivingMusic)];
    }

    private static int OneSecond(int sampleRate) => sampleRate;

    /// <summary>
    /// Every clip with its length; the samples are synthesised when first read, by <see cref="SynthesizeAll"/> or
    /// <see cref="SynthesizeInBackground"/>. The same samples on every run.
    /// </summary>
    public static SoundBank Create(int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        var clips = new AudioClip[Recipes.Length];
        for (var i = 0; i < Recipes.Length; i++)
        {
            var (name, kind, render, frames) = Recipes[i];
            clips[i] = new AudioClip(name, frames(sampleRate), () => Render(render, kind, sampleRate), sampleRate,
                channels: kind == Kind.Music ? 2 : 1, streamed: kind == Kind.Music);
        }
        return new SoundBank(clips);
    }

    private static float[] Render(Func<int, float[]> render, Kind kind, int sampleRate)
    {
        var samples = render(sampleRate);
        if (kind == Kind.OneShot) Synth.FadeEdges(samples, sampleRate);
        return samples;
    }

    /// <summary>Synthesises every clip not made yet, in parallel, and returns when all are.</summary>
    public void SynthesizeAll()
    {
        // Music first: the longest jobs should not be the last to start.
        var order = Enumerable.Range(0, All.Count).OrderBy(i => All[i].Streamed ? 0 : 1).ToArray();
        Parallel.For(0, order.Length, k => _ = All[order[k]].Samples);
    }

    /// <summary>Synthesises the clips on worker threads; a clip read before its turn is made by the reader (or waited for).</summary>
    public Task SynthesizeInBackground() => _background ??= Task.Run(SynthesizeAll);

    private Task? _background;

    /// <summary>Idle hum, one second, seamless; raise its pitch with the throttle.</summary>
    public AudioClip Engine { get; }
    /// <summary>Tyre scrub and brake squeal, one second, seamless.</summary>
    public AudioClip Brake { get; }
    /// <summary>Tyre squeal, one second, seamless.</summary>
    public AudioClip Skid { get; }
    public AudioClip Horn { get; }
    public AudioClip BusHorn { get; }
    public AudioClip Click { get; }
    public AudioClip Coin { get; }
    public AudioClip Collect { get; }
    public AudioClip Blast { get; }
    /// <summary>A near miss that chains onto the last: two quick rising notes.</summary>
    public AudioClip Chain { get; }
    public AudioClip BusDoor { get; }
    public AudioClip TaxiCall { get; }
    public AudioClip Crash { get; }
    public AudioClip LevelComplete { get; }
    public AudioClip LevelFailed { get; }
    public AudioClip Countdown { get; }
    public AudioClip Fuel { get; }
    public AudioClip Health { get; }
    public AudioClip Unlock { get; }
    /// <summary>Relaxed loop, stereo, streamed.</summary>
    public AudioClip MenuMusic { get; }
    /// <summary>Upbeat loop, stereo, streamed.</summary>
    public AudioClip DrivingMusic { get; }

    public IReadOnlyList<AudioClip> All { get; }

    public AudioClip? Find(string name) => _byName.GetValueOrDefault(name);
}
