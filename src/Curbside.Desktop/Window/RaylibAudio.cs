/*
 * Keeps device voices in step with the runtime's audio sources. Sync walks the source list once
 * per frame: it acquires, restarts, pauses, resumes or releases a voice for each source, then
 * refills streams. Started only queues a note, which Sync uses at its end for clips that finished
 * before they got a voice. OneShot bypasses the source voices and plays at once from a small pool
 * per clip. Released Voice objects are reused, while their device handles are freed.
 */
using Curbside.Runtime.Audio;

namespace Curbside.Desktop;

/// <summary>
/// Plays the runtime's audio sources on the sound device. Short clips are loaded once as sounds and
/// played through per-source voices; looping and streamed clips (music, engine) go through streams
/// refilled each frame, so loops are seamless. One-shots use a small pool of voices per clip so they
/// overlap. Without a device every call returns at once.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const int OneShotVoicesPerClip = 6;

    private readonly IVoiceDevice _device;
    /// <summary>
    /// Compared by reference, so two clip objects with equal contents are loaded separately.
    /// </summary>
    private readonly Dictionary<AudioClip, int> _clipIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, OneShotPool> _oneShots = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Voice> _pool = new();
    private readonly List<(AudioSource Source, AudioClip Clip)> _started = new();
    /// <summary>
    /// One scratch buffer shared by the streams, with room for two channels; Refill uses a slice of
    /// it.
    /// </summary>
    private readonly float[] _chunk;
    private long _frame;

    /// <summary>
    /// Links one source to one device handle. Source and Clip are null only while the object waits
    /// in the pool.
    /// </summary>
    private sealed class Voice
    {
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public int Handle = -1;
        public bool Stream;
        public bool Paused;
        public int PlayCount;
        /// <summary>
        /// The values last sent to the device, so Apply can skip calls that would change nothing.
        /// </summary>
        public float Volume, Pitch;
        public int Cursor;
        /// <summary>
        /// The last Sync that found this voice's source playing or paused; a voice with an older
        /// number is released at the end of Sync.
        /// </summary>
        public long Seen;
    }

    private sealed class OneShotPool
    {
        public readonly List<int> Handles = new(OneShotVoicesPerClip);
        public int Next;
    }

    internal RaylibAudio(IVoiceDevice device)
    {
        _device = device;
        _chunk = new float[device.StreamChunkFrames * 2];
    }

    public bool DeviceReady => _device.Ready;
    /// <summary>Voices of sources now held (playing or paused).</summary>
    public int ActiveVoices => _voices.Count;

    internal bool TryGetVoice(AudioSource s, out int handle, out bool stream, out bool paused)
    {
        if (_voices.TryGetValue(s, out var v)) { handle = v.Handle; stream = v.Stream; paused = v.Paused; return true; }
        handle = -1; stream = false; paused = false;
        return false;
    }

    public void Started(AudioSource source, AudioClip clip)
    {
        if (_device.Ready) _started.Add((source, clip));
    }

    public void OneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (!_device.Ready) return;
        if (!_oneShots.TryGetValue(clip, out var pool)) _oneShots[clip] = pool = new OneShotPool();
        var h = -1;
        for (var i = 0; i < pool.Handles.Count; i++)
            if (!_device.IsPlaying(pool.Handles[i])) { h = pool.Handles[i]; break; }
        if (h < 0 && pool.Handles.Count < OneShotVoicesPerClip)
        {
            h = _device.NewSoundVoice(ClipId(clip));
            // The device gave no voice, so this one-shot is dropped.
            if (h < 0) return;
            pool.Handles.Add(h);
        }
        if (h < 0)
        {
            // all busy: cut the oldest
            h = pool.Handles[pool.Next++ % pool.Handles.Count];
            _device.Stop(h);
        }
        _device.SetVolume(h, Math.Clamp(volume, 0, 1));
        _device.SetPitch(h, Pitch(source.Pitch));
        _device.Play(h);
    }

    public void Sync(IReadOnlyList<AudioSource> sources, AudioListener listener)
    {
        if (!_device.Ready)
        {
            _started.Clear();
            return;
        }
        _frame++;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var clip = s.Clip;
            _voices.TryGetValue(s, out var v);
            var wantsStream = clip != null && (clip.Streamed || s.Loop);
            // A handle is either a sound or a stream and is tied to its clip, so a new clip or a
            // changed loop flag needs a new voice.
            if (v != null && (v.Clip != clip || v.Stream != wantsStream)) { Release(v); v = null; }
            if (clip == null || !s.IsPlaying)
            {
                if (v != null) Release(v);
                continue;
            }
            var running = !s.IsPaused && s.IsActiveAndEnabled && !(listener.Paused && !s.IgnoreListenerPause) && !listener.Suspended;
            if (!running)
            {
                // A held voice keeps its position and is marked as seen, or the sweep below would
                // free it. A source paused before it had a voice gets one only once it runs.
                if (v != null)
                {
                    if (!v.Paused) { _device.Pause(v.Handle); v.Paused = true; }
                    v.Seen = _frame;
                }
                continue;
            }
            if (v == null)
            {
                v = Acquire(s, clip, wantsStream);
                if (v == null) continue;
                Start(v, s);
            }
            else if (v.PlayCount != s.PlayCount)
            {
                _device.Stop(v.Handle);
                Start(v, s);
            }
            else if (v.Paused)
            {
                _device.Resume(v.Handle);
                v.Paused = false;
            }
            Apply(v, s);
            if (v.Stream) Refill(v, s.Loop);
            v.Seen = _frame;
        }

        // a clip shorter than the frame has already ended by now: play it through once anyway
        for (var i = 0; i < _started.Count; i++)
        {
            // The loop above has already released voices of listed sources that stopped, so one
            // that started and ended since the last Sync arrives here without a voice.
            var (s, clip) = _started[i];
            if (!s.IsPlaying && !_voices.ContainsKey(s)) OneShot(s, clip, s.EffectiveVolume);
        }
        _started.Clear();

        // sources that went away (destroyed) let go of their voices
        foreach (var kv in _voices)
            if (kv.Value.Seen != _frame) Release(kv.Value);
    }

    private int ClipId(AudioClip clip)
    {
        // The returned id is kept whatever its value, so LoadClip runs once per clip.
        if (!_clipIds.TryGetValue(clip, out var id)) _clipIds[clip] = id = _device.LoadClip(clip);
        return id;
    }

    private Voice? Acquire(AudioSource s, AudioClip clip, bool stream)
    {
        var h = stream ? _device.NewStreamVoice(clip.SampleRate, clip.Channels) : _device.NewSoundVoice(ClipId(clip));
        // With null the source stays without a voice, and the next Sync tries again if it still
        // plays.
        if (h < 0) return null;
        var v = _pool.Count > 0 ? _pool.Pop() : new Voice();
        v.Source = s;
        v.Clip = clip;
        v.Handle = h;
        v.Stream = stream;
        v.Paused = false;
        v.Volume = -1;
        // Pitch() never returns less than 0.05, so -1 makes Apply send the first value.
        v.Pitch = -1;
        v.Cursor = 0;
        _voices[s] = v;
        return v;
    }

    private void Start(Voice v, AudioSource s)
    {
        v.PlayCount = s.PlayCount;
        v.Paused = false;
        v.Cursor = 0;
        Apply(v, s);
        // A stream gets its first data before Play, so it does not start on an empty buffer.
        if (v.Stream) Refill(v, s.Loop);
        _device.Play(v.Handle);
    }

    private void Apply(Voice v, AudioSource s)
    {
        var vol = s.EffectiveVolume;
        if (vol != v.Volume) { _device.SetVolume(v.Handle, vol); v.Volume = vol; }
        var p = Pitch(s.Pitch);
        if (p != v.Pitch) { _device.SetPitch(v.Handle, p); v.Pitch = p; }
    }

    /// <summary>
    /// Math.Clamp would let NaN through, so it is replaced by normal pitch first.
    /// </summary>
    private static float Pitch(float p) => float.IsNaN(p) ? 1f : Math.Clamp(p, 0.05f, 8f);

    private void Refill(Voice v, bool loop)
    {
        // two chunks at most: the stream holds two
        for (var n = 0; n < 2 && _device.WantsData(v.Handle); n++)
        {
            var ch = Math.Max(v.Clip.Channels, 1);
            var frames = _device.StreamChunkFrames;
            var dst = _chunk.AsSpan(0, frames * ch);
            // The cursor is passed by reference, so the next chunk continues where this one ended.
            Fill(v.Clip.Samples, ch, ref v.Cursor, loop, dst);
            _device.Feed(v.Handle, dst);
        }
    }

    /// <summary>Copies the next frames of a clip from the cursor; wraps when looping, else pads with silence.</summary>
    internal static void Fill(float[] samples, int channels, ref int cursorFrame, bool loop, Span<float> dst)
    {
        // Counted in whole frames; left-over samples that do not fill a frame are ignored.
        var total = samples.Length / channels;
        var written = 0;
        while (written < dst.Length)
        {
            if (cursorFrame >= total)
            {
                // The check for an empty clip also stops a looping one from spinning here forever.
                if (!loop || total == 0) { dst[written..].Clear(); return; }
                cursorFrame = 0;
            }
            // Copies up to the clip's end or the buffer's. A looping mono clip of 3 frames at
            // cursor 2, filling 5, copies 1, 3 and 1 frames and leaves the cursor at 1.
            var n = Math.Min((total - cursorFrame) * channels, dst.Length - written);
            samples.AsSpan(cursorFrame * channels, n).CopyTo(dst[written..]);
            written += n;
            cursorFrame += n / channels;
        }
    }

    private void Release(Voice v)
    {
        _device.Free(v.Handle);
        // Must come before Source is cleared, since the source is the dictionary key.
        _voices.Remove(v.Source);
        v.Source = null!;
        v.Clip = null!;
        v.Handle = -1;
        _pool.Push(v);
    }

    public void Dispose()
    {
        // Handles are freed while the device still exists; it is disposed last.
        foreach (var kv in _voices) _device.Free(kv.Value.Handle);
        _voices.Clear();
        foreach (var p in _oneShots.Values) foreach (var h in p.Handles) _device.Free(h);
        _oneShots.Clear();
        _device.Dispose();
    }
}
