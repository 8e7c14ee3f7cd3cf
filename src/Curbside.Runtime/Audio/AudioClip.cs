namespace Curbside.Runtime.Audio;

/// <summary>
/// PCM sound made in code: mono or stereo float samples in -1..1. A clip may be made before its samples: its
/// length is known at once and the samples are synthesised the first time something reads them, so the audio
/// model can play and time it without any PCM (a run without a sound device never makes any).
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1, bool streamed = false)
        : this(name, samples.Length / Math.Max(channels, 1), new Lazy<float[]>(samples), sampleRate, channels, streamed)
    {
    }

    /// <summary>A clip of <paramref name="frames"/> frames per channel whose samples <paramref name="render"/> makes on first use.</summary>
    public AudioClip(string name, int frames, Func<float[]> render, int sampleRate = 44100, int channels = 1, bool streamed = false)
        : this(name, frames, new Lazy<float[]>(render, LazyThreadSafetyMode.ExecutionAndPublication), sampleRate, channels, streamed)
    {
    }

    private AudioClip(string name, int frames, Lazy<float[]> samples, int sampleRate, int channels, bool streamed)
    {
        Name = name;
        Frames = frames;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Streamed = streamed;
    }

    public string Name { get; }
    /// <summary>Interleaved when stereo; the first read of a deferred clip synthesises it (or waits for a worker doing so).</summary>
    public float[] Samples => _samples.Value;
    /// <summary>Whether the samples exist yet.</summary>
    public bool IsSynthesized => _samples.IsValueCreated;
    /// <summary>Frames per channel.</summary>
    public int Frames { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Music: the desktop backend streams it instead of loading it as one sound.</summary>
    public bool Streamed { get; }
    public float Length => Frames / (float)SampleRate;
}
