namespace Curbside.Runtime.Audio;

/// <summary>PCM sound made in code: mono or stereo float samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1, bool streamed = false)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Streamed = streamed;
    }

    public string Name { get; }
    /// <summary>Interleaved when stereo.</summary>
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Music: the desktop backend streams it instead of loading it as one sound.</summary>
    public bool Streamed { get; }
    public float Length => Samples.Length / (float)(SampleRate * Channels);
}
