using Curbside.Runtime.Audio;

namespace Curbside.Game.Content.Sounds;

/// <summary>Every sound of the game, synthesised at start-up. Each clip's name is its property's name.</summary>
public sealed class SoundBank
{
    private enum Kind { OneShot, Loop, Music }

    private static readonly (string Name, Kind Kind, Func<int, float[]> Render)[] Recipes =
    [
        (nameof(Engine), Kind.Loop, Loops.Engine),
        (nameof(Brake), Kind.Loop, Loops.Brake),
        (nameof(Skid), Kind.Loop, Loops.Skid),
        (nameof(Horn), Kind.OneShot, Effects.Horn),
        (nameof(BusHorn), Kind.OneShot, Effects.BusHorn),
        (nameof(Click), Kind.OneShot, Effects.Click),
        (nameof(Coin), Kind.OneShot, Effects.Coin),
        (nameof(Collect), Kind.OneShot, Effects.Collect),
        (nameof(Blast), Kind.OneShot, Effects.Blast),
        (nameof(BusDoor), Kind.OneShot, Effects.BusDoor),
        (nameof(TaxiCall), Kind.OneShot, Effects.TaxiCall),
        (nameof(Crash), Kind.OneShot, Effects.Crash),
        (nameof(LevelComplete), Kind.OneShot, Effects.LevelComplete),
        (nameof(LevelFailed), Kind.OneShot, Effects.LevelFailed),
        (nameof(Countdown), Kind.OneShot, Effects.Countdown),
        (nameof(Fuel), Kind.OneShot, Effects.Fuel),
        (nameof(Health), Kind.OneShot, Effects.Health),
        (nameof(Unlock), Kind.OneShot, Effects.Unlock),
        (nameof(MenuMusic), Kind.Music, Songs.Menu),
        (nameof(DrivingMusic), Kind.Music, Songs.Driving),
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
        MenuMusic = _byName[nameof(MenuMusic)];
        DrivingMusic = _byName[nameof(DrivingMusic)];
    }

    /// <summary>Synthesises every clip; the same samples on every run. Clips are made in parallel.</summary>
    public static SoundBank Create(int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        var clips = new AudioClip[Recipes.Length];
        // Music first: the longest jobs should not be the last to start.
        var order = Enumerable.Range(0, Recipes.Length).OrderBy(i => Recipes[i].Kind == Kind.Music ? 0 : 1).ToArray();
        Parallel.For(0, order.Length, k =>
        {
            var (name, kind, render) = Recipes[order[k]];
            float[] samples = render(sampleRate);
            if (kind == Kind.OneShot) Synth.FadeEdges(samples, sampleRate);
            clips[order[k]] = kind == Kind.Music
                ? new AudioClip(name, samples, sampleRate, channels: 2, streamed: true)
                : new AudioClip(name, samples, sampleRate);
        });
        return new SoundBank(clips);
    }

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
