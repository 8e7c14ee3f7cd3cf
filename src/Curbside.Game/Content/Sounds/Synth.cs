using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Curbside.Runtime;

namespace Curbside.Game.Content.Sounds;

/// <summary>Small DSP helpers shared by the effect, loop and music generators.</summary>
internal static class Synth
{
    public const float TwoPi = 2f * MathF.PI;

    public static int Frames(float seconds, int sampleRate) => Math.Max(1, (int)MathF.Round(seconds * sampleRate));

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Per-sample multiplier that decays by 1/e over <paramref name="seconds"/>.</summary>
    public static float DecayPerSample(float seconds, int sampleRate) =>
        seconds <= 0f ? 1f : MathF.Exp(-1f / (seconds * sampleRate));

    /// <summary>Gain of a raised-cosine attack and release over a sound of <paramref name="length"/> frames.</summary>
    public static float Edges(int i, int length, int attack, int release)
    {
        float g = 1f;
        if (i < attack) g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / attack);
        int fromEnd = length - 1 - i;
        if (fromEnd < release) g *= 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Max(fromEnd, 0) / release);
        return g;
    }

    /// <summary>Ramps both ends to zero so a one-shot neither starts nor stops with a click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeEdges(float[] s, int sampleRate, float fadeIn = 0.003f, float fadeOut = 0.012f)
    {
        int attack = Math.Min(Frames(fadeIn, sampleRate), s.Length / 2);
        int release = Math.Min(Frames(fadeOut, sampleRate), s.Length / 2);
        for (int i = 0; i < attack; i++) s[i] *= Edges(i, s.Length, attack, 0);
        for (int i = s.Length - release; i < s.Length; i++) s[i] *= Edges(i, s.Length, 0, release);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> s)
    {
        var vectors = MemoryMarshal.Cast<float, Vector<float>>(s);
        var max = Vector<float>.Zero;
        foreach (var v in vectors) max = Vector.Max(max, Vector.Abs(v));
        float peak = 0f;
        for (int i = 0; i < Vector<float>.Count; i++) peak = MathF.Max(peak, max[i]);
        for (int i = vectors.Length * Vector<float>.Count; i < s.Length; i++) peak = MathF.Max(peak, MathF.Abs(s[i]));
        return peak;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Normalize(float[] s, float peak)
    {
        float p = Peak(s);
        if (p <= 0f) return s;
        var g = new Vector<float>(peak / p);
        var vectors = MemoryMarshal.Cast<float, Vector<float>>(s.AsSpan());
        for (int i = 0; i < vectors.Length; i++) vectors[i] *= g;
        for (int i = vectors.Length * Vector<float>.Count; i < s.Length; i++) s[i] *= g[0];
        return s;
    }

    /// <summary>Adds a mono source into interleaved stereo with a gain per side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddPanned(Span<float> stereo, ReadOnlySpan<float> mono, float left, float right)
    {
        stereo = stereo[..(2 * mono.Length)];
        int i = 0;
        if (Avx.IsSupported)
        {
            // Scale eight samples per side, then interleave them with two unpacks and two lane swaps.
            var gl = Vector256.Create(left);
            var gr = Vector256.Create(right);
            ref float src = ref MemoryMarshal.GetReference(mono);
            ref float dst = ref MemoryMarshal.GetReference(stereo);
            for (; i <= mono.Length - 8; i += 8)
            {
                var x = Vector256.LoadUnsafe(ref src, (nuint)i);
                var l = x * gl;
                var r = x * gr;
                var lo = Avx.UnpackLow(l, r);
                var hi = Avx.UnpackHigh(l, r);
                nuint at = (nuint)(2 * i);
                (Vector256.LoadUnsafe(ref dst, at) + Avx.Permute2x128(lo, hi, 0x20)).StoreUnsafe(ref dst, at);
                (Vector256.LoadUnsafe(ref dst, at + 8) + Avx.Permute2x128(lo, hi, 0x31)).StoreUnsafe(ref dst, at + 8);
            }
        }
        for (; i < mono.Length; i++)
        {
            stereo[2 * i] += mono[i] * left;
            stereo[2 * i + 1] += mono[i] * right;
        }
    }

    /// <summary>Tanh-like curve: rounds peaks off instead of clipping them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saturate(float x)
    {
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Equal-power pan gains, -1 left .. 1 right.</summary>
    public static (float Left, float Right) Pan(float pan)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Filter<TFilter>(float[] s, TFilter filter) where TFilter : struct, IFilter
    {
        for (int i = 0; i < s.Length; i++) s[i] = filter.Process(s[i]);
    }

    /// <summary>
    /// Filters a loop so that it still joins: running over the loop's tail first leaves the state where the
    /// end leaves it. The filters here forget their past within a few thousand samples.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FilterLoop<TFilter>(float[] s, TFilter filter) where TFilter : struct, IFilter
    {
        for (int i = Math.Max(0, s.Length - 16384); i < s.Length; i++) filter.Process(s[i]);
        for (int i = 0; i < s.Length; i++) s[i] = filter.Process(s[i]);
    }

    /// <summary>White noise in -1..1 from a seeded generator.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Noise(int frames, uint seed)
    {
        var rng = XorShift32.FromState(seed);
        var s = new float[frames];
        for (int i = 0; i < s.Length; i++) s[i] = rng.NextSigned();
        return s;
    }
}

/// <summary>One cycle of a waveform, read with linear interpolation; a phase in [0, 1) is one period.</summary>
internal sealed class Wavetable
{
    private const int Size = 2048;
    private readonly float[] _table = new float[Size + 1];

    public static readonly Wavetable Sine = new(1f);

    /// <param name="harmonics">Amplitude of harmonic 1, 2, 3 ...</param>
    public Wavetable(params float[] harmonics)
    {
        for (int h = 0; h < harmonics.Length; h++)
        {
            if (harmonics[h] == 0f) continue;
            for (int i = 0; i < Size; i++)
                _table[i] += harmonics[h] * MathF.Sin(Synth.TwoPi * (h + 1) * i / Size);
        }
        float peak = 0f;
        for (int i = 0; i < Size; i++) peak = MathF.Max(peak, MathF.Abs(_table[i]));
        for (int i = 0; i < Size; i++) _table[i] /= peak;
        _table[Size] = _table[0];
    }

    /// <summary>Harmonics falling as 1/n^<paramref name="slope"/>: 1 is a saw, higher is darker.</summary>
    public static Wavetable Saw(int count, float slope = 1f)
    {
        var h = new float[count];
        for (int i = 0; i < count; i++) h[i] = 1f / MathF.Pow(i + 1, slope);
        return new Wavetable(h);
    }

    /// <summary>Odd harmonics only, falling as 1/n: a band-limited square.</summary>
    public static Wavetable Square(int count)
    {
        var h = new float[count];
        for (int i = 0; i < count; i += 2) h[i] = 1f / (i + 1);
        return new Wavetable(h);
    }

    /// <summary>Phase step per sample for a 32-bit phase that wraps once per period.</summary>
    public static uint Increment(double hertz, int sampleRate) => (uint)(hertz / sampleRate * 4294967296.0);

    /// <summary>Reads at a 32-bit phase: the top bits index the table, the rest interpolate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Read(uint phase)
    {
        int i = (int)(phase >> 21);
        float frac = (phase & 0x1FFFFF) * (1f / 0x200000);
        ref float t = ref MemoryMarshal.GetArrayDataReference(_table);
        float a = Unsafe.Add(ref t, i);
        return a + (Unsafe.Add(ref t, i + 1) - a) * frac;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Read(float phase)
    {
        float p = phase * Size;
        int i = (int)p;
        if ((uint)i >= Size) i = 0;
        float a = _table[i];
        return a + (_table[i + 1] - a) * (p - i);
    }
}
