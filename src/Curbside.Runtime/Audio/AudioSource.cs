namespace Curbside.Runtime.Audio;

/// <summary>A sound source on an object: a clip with volume, pitch and looping, plus one-shots.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>Keeps playing while the listener is paused (menu sounds over a paused game).</summary>
    public bool IgnoreListenerPause { get; set; }
    /// <summary>Not scaled by the listener's volume.</summary>
    public bool IgnoreListenerVolume { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; private set; }
    /// <summary>Bumped on every Play from the start, so a backend restarts its voice.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        IsPaused = false;
        PlaybackTime = 0;
        PlayCount++;
        Runtime.Audio.Started(this, Clip);
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0;
    }

    public void Pause() { if (IsPlaying) IsPaused = true; }
    public void UnPause() => IsPaused = false;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Runtime.Audio.OneShot(this, clip, volumeScale);
    }

    /// <summary>Volume the listener would hear, 0 when muted, paused by the listener, or listener silent.</summary>
    public float EffectiveVolume
    {
        get
        {
            if (Mute || !IsActiveAndEnabled) return 0;
            var audio = Runtime.Audio;
            var l = audio.Listener;
            if (l.Paused && !IgnoreListenerPause || l.Suspended) return 0;
            return (IgnoreListenerVolume ? _volume : _volume * l.Volume) * audio.MasterVolume;
        }
    }

    public bool Audible => IsPlaying && !IsPaused && EffectiveVolume > 0;

    protected override void Awake() => Runtime.Audio.Register(this);

    protected override void OnEnable()
    {
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Runtime.Audio.Unregister(this);

    internal void Advance(float dt)
    {
        if (!IsPlaying || IsPaused || Clip == null) return;
        if (Runtime.Audio.Listener.Paused && !IgnoreListenerPause) return;
        PlaybackTime += dt * Math.Max(0.01f, Pitch);
        if (PlaybackTime < Clip.Length) return;
        if (Loop) PlaybackTime %= Math.Max(Clip.Length, 1e-3f);
        else { IsPlaying = false; PlaybackTime = 0; }
    }
}
