namespace Curbside.Runtime.Audio;

/// <summary>The global listener: its volume scales every source; pausing it holds every source that does not ignore it.</summary>
public sealed class AudioListener
{
    private float _volume = 1f;
    public float Volume { get => _volume; set => _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    public bool Paused { get; set; }
    /// <summary>Every sound holds, whatever ignores the pause, while the window is in the background.</summary>
    public bool Suspended { get; set; }
}

/// <summary>What a device does with the sources; the headless one records what played.</summary>
public interface IAudioBackend
{
    /// <summary>A source started its clip from the beginning.</summary>
    void Started(AudioSource source, AudioClip clip);
    /// <summary>A one-shot on a source, at the source's volume times the scale.</summary>
    void OneShot(AudioSource source, AudioClip clip, float volume);
    /// <summary>Once a frame: bring the device in line with the sources' state.</summary>
    void Sync(IReadOnlyList<AudioSource> sources, AudioListener listener);
}

public readonly record struct PlayedSound(string Clip, string Source, float Volume, bool OneShot, int Frame);

/// <summary>Keeps a log of every sound started, so tests can ask "did the door sound play once".</summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    public List<PlayedSound> Played { get; } = new();
    internal GameRuntime? Runtime;

    public void Started(AudioSource source, AudioClip clip) =>
        Played.Add(new PlayedSound(clip.Name, source.Name, source.EffectiveVolume, false, Runtime?.Time.FrameCount ?? 0));

    public void OneShot(AudioSource source, AudioClip clip, float volume) =>
        Played.Add(new PlayedSound(clip.Name, source.Name, volume, true, Runtime?.Time.FrameCount ?? 0));

    public void Sync(IReadOnlyList<AudioSource> sources, AudioListener listener) { }

    public int Count(string clip)
    {
        var n = 0;
        foreach (var p in Played) if (p.Clip == clip) n++;
        return n;
    }
}

public sealed class AudioSystem
{
    /// <summary>Saved as "MasterVolume": scales everything the game plays.</summary>
    public const string MasterVolumeKey = "MasterVolume";
    private float _master = 1f;
    public float MasterVolume { get => _master; set => _master = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f); }

    private readonly List<AudioSource> _sources = new();
    private readonly HeadlessAudioBackend _recorder = new();

    internal AudioSystem(GameRuntime runtime) => _recorder.Runtime = runtime;

    public AudioListener Listener { get; } = new();
    /// <summary>The device; the recorder always hears too.</summary>
    public IAudioBackend? Backend { get; set; }
    public HeadlessAudioBackend Recorder => _recorder;
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void Started(AudioSource s, AudioClip clip)
    {
        _recorder.Started(s, clip);
        Backend?.Started(s, clip);
    }

    internal void OneShot(AudioSource s, AudioClip clip, float scale)
    {
        var v = s.EffectiveVolume * Math.Clamp(scale, 0, 1);
        _recorder.OneShot(s, clip, v);
        Backend?.OneShot(s, clip, v);
    }

    internal void EndFrame(float unscaledDt)
    {
        for (var i = 0; i < _sources.Count; i++) _sources[i].Advance(unscaledDt);
        Backend?.Sync(_sources, Listener);
    }
}
