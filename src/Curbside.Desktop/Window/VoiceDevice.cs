/*
 * Plays sounds and streams through raylib behind plain integer handles. A clip is loaded once and
 * gets a clip number; voices made from it, and streams, get voice numbers from a separate shared
 * range. Each voice number looks up a kind and an index into the sound or stream list, and every
 * voice call goes through that lookup, so a stale or negative number does nothing. Freed numbers
 * and list places are reused. Samples become 16-bit for clips, while streams take floats directly.
 */
using Curbside.Runtime.Audio;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// What the audio backend needs of a sound device, by integer handles: whole sounds (with extra
/// voices sharing one clip's samples) and streams fed from the main thread. A fake stands in for tests.
/// </summary>
internal interface IVoiceDevice : IDisposable
{
    bool Ready { get; }
    /// <summary>Frames written per stream refill.</summary>
    int StreamChunkFrames { get; }
    int LoadClip(AudioClip clip);
    int NewSoundVoice(int clip);
    /// <summary>
    /// Streams start without data: the caller polls WantsData and answers with Feed.
    /// </summary>
    int NewStreamVoice(int sampleRate, int channels);
    void Free(int voice);
    void Play(int voice);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    bool WantsData(int voice);
    void Feed(int voice, ReadOnlySpan<float> interleaved);
}

/// <summary>raylib's audio device. Every call is guarded: with no device nothing loads or plays.</summary>
internal sealed unsafe class RaylibVoiceDevice : IVoiceDevice
{
    public const int ChunkFrames = 4096;

    private readonly List<Sound> _clips = new();
    private readonly List<Sound> _sounds = new();
    private readonly List<AudioStream> _streams = new();
    /// <summary>
    /// Runs parallel to _index: both are indexed by voice number and must grow together.
    /// </summary>
    private readonly List<byte> _kind = new(); // 0 free, 1 sound alias, 2 stream
    private readonly List<int> _index = new();
    /// <summary>
    /// Holds voice numbers, whereas the two stacks below hold places in _sounds and _streams;
    /// mixing them up would point a voice at the wrong entry.
    /// </summary>
    private readonly Stack<int> _freeSlots = new();
    private readonly Stack<int> _freeSounds = new();
    private readonly Stack<int> _freeStreams = new();
    private bool _disposed;

    public RaylibVoiceDevice(bool ready)
    {
        Ready = ready;
        // raylib applies this default only to streams loaded afterwards, so it is set before any
        // voice can exist. It keeps the device's buffer equal to the StreamChunkFrames that
        // callers fill.
        if (ready) Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
    }

    public bool Ready { get; private set; }
    public int StreamChunkFrames => ChunkFrames;

    /// <summary>
    /// Returns the clip's place in _clips, which stays valid until Dispose because clips are never
    /// removed singly. With no device it returns -1, which NewSoundVoice turns into -1 again.
    /// </summary>
    public int LoadClip(AudioClip clip)
    {
        if (!Ready) return -1;
        var pcm = Pcm.ToInt16(clip.Samples);
        Sound s;
        fixed (short* p = pcm)
        {
            // SampleCount is in frames, not single values: 9600 interleaved samples in 2 channels
            // give 4800. A channel count of 0 is treated as mono, which also avoids dividing by
            // zero.
            var wave = new Wave
            {
                SampleCount = (uint)(pcm.Length / Math.Max(clip.Channels, 1)),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)Math.Max(clip.Channels, 1),
                Data = p,
            };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _clips.Add(s);
        return _clips.Count - 1;
    }

    /// <summary>
    /// Hands out a voice number, taking the most recently freed one first. A number kept after Free
    /// may therefore come to name a different voice.
    /// </summary>
    private int Slot(byte kind, int index)
    {
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
            _kind[slot] = kind;
            _index[slot] = index;
        }
        else
        {
            slot = _kind.Count;
            _kind.Add(kind);
            _index.Add(index);
        }
        return slot;
    }

    public int NewSoundVoice(int clip)
    {
        if (!Ready || clip < 0) return -1;
        // An alias has its own playback state but borrows the clip's samples, so the clip must
        // outlive it.
        var alias = Raylib.LoadSoundAlias(_clips[clip]);
        int i;
        if (_freeSounds.Count > 0) { i = _freeSounds.Pop(); _sounds[i] = alias; }
        else { i = _sounds.Count; _sounds.Add(alias); }
        return Slot(1, i);
    }

    public int NewStreamVoice(int sampleRate, int channels)
    {
        if (!Ready) return -1;
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)Math.Max(channels, 1));
        int i;
        if (_freeStreams.Count > 0) { i = _freeStreams.Pop(); _streams[i] = stream; }
        else { i = _streams.Count; _streams.Add(stream); }
        return Slot(2, i);
    }

    public void Free(int voice)
    {
        // Freeing twice must do nothing: pushing the same number again would later give two voices
        // one handle.
        if (voice < 0 || voice >= _kind.Count || _kind[voice] == 0) return;
        var i = _index[voice];
        if (_kind[voice] == 1)
        {
            Raylib.StopSound(_sounds[i]);
            Raylib.UnloadSoundAlias(_sounds[i]);
            _freeSounds.Push(i);
        }
        else
        {
            Raylib.StopAudioStream(_streams[i]);
            Raylib.UnloadAudioStream(_streams[i]);
            _freeStreams.Push(i);
        }
        _kind[voice] = 0;
        _freeSlots.Push(voice);
    }

    /// <summary>
    /// Succeeds only for a live sound voice; the kind check also keeps a stream's index from being
    /// read out of _sounds.
    /// </summary>
    private bool IsSound(int v, out Sound s)
    {
        s = default;
        if (v < 0 || v >= _kind.Count || _kind[v] != 1) return false;
        s = _sounds[_index[v]];
        return true;
    }

    private bool IsStream(int v, out AudioStream s)
    {
        s = default;
        if (v < 0 || v >= _kind.Count || _kind[v] != 2) return false;
        s = _streams[_index[v]];
        return true;
    }

    public void Play(int v)
    {
        if (IsSound(v, out var s)) Raylib.PlaySound(s);
        else if (IsStream(v, out var st)) Raylib.PlayAudioStream(st);
    }

    public void Stop(int v)
    {
        if (IsSound(v, out var s)) Raylib.StopSound(s);
        else if (IsStream(v, out var st)) Raylib.StopAudioStream(st);
    }

    public void Pause(int v)
    {
        if (IsSound(v, out var s)) Raylib.PauseSound(s);
        else if (IsStream(v, out var st)) Raylib.PauseAudioStream(st);
    }

    public void Resume(int v)
    {
        if (IsSound(v, out var s)) Raylib.ResumeSound(s);
        else if (IsStream(v, out var st)) Raylib.ResumeAudioStream(st);
    }

    public bool IsPlaying(int v)
    {
        if (IsSound(v, out var s)) return Raylib.IsSoundPlaying(s);
        if (IsStream(v, out var st)) return Raylib.IsAudioStreamPlaying(st);
        return false;
    }

    public void SetVolume(int v, float volume)
    {
        if (IsSound(v, out var s)) Raylib.SetSoundVolume(s, volume);
        else if (IsStream(v, out var st)) Raylib.SetAudioStreamVolume(st, volume);
    }

    public void SetPitch(int v, float pitch)
    {
        if (IsSound(v, out var s)) Raylib.SetSoundPitch(s, pitch);
        else if (IsStream(v, out var st)) Raylib.SetAudioStreamPitch(st, pitch);
    }

    /// <summary>
    /// True once raylib has used up a stream buffer; sounds and freed voices never ask for data.
    /// </summary>
    public bool WantsData(int v) => IsStream(v, out var st) && Raylib.IsAudioStreamProcessed(st);

    public void Feed(int v, ReadOnlySpan<float> interleaved)
    {
        if (!IsStream(v, out var st)) return;
        // raylib counts frames, so 8192 stereo floats are passed as 4096. The pointer needs to
        // hold only during the call, as raylib copies the data into its own buffer.
        fixed (float* p = interleaved)
            Raylib.UpdateAudioStream(st, p, interleaved.Length / (int)Math.Max(st.Channels, 1));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Ready) return;
        // Voices go before clips because aliases still point at the clips' samples. Afterwards
        // each kind is 0 and Ready is false, so later calls fall through harmlessly.
        for (var v = 0; v < _kind.Count; v++) Free(v);
        foreach (var c in _clips) Raylib.UnloadSound(c);
        _clips.Clear();
        Ready = false;
    }
}

/// <summary>Sample conversions for the device.</summary>
internal static class Pcm
{
    public static short[] ToInt16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = ToInt16(samples[i]);
        return pcm;
    }

    /// <summary>
    /// Scales to the symmetric range -32767 to 32767 and clamps beyond it, so an overloud sample
    /// cannot wrap to the opposite sign. For example, 0.5 gives 16383.5, which rounds to 16384.
    /// </summary>
    public static short ToInt16(float v)
    {
        // The negated test is also true for NaN, which then fails v < 0 and becomes 0.
        if (!(v > -1f)) return v < 0 ? (short)-short.MaxValue : (short)0; // NaN is silence
        if (v >= 1f) return short.MaxValue;
        return (short)MathF.Round(v * short.MaxValue);
    }
}
