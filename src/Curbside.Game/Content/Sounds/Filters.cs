/*
 * Provides small sample-by-sample filters for the sound synthesis. They are mutable structs that
 * keep their history in fields, so samples must go through one variable in order; a copy continues
 * with a history of its own. Moving a cutoff changes only the coefficients and keeps that history,
 * which lets a caller sweep a filter while it runs.
 */
using System.Runtime.CompilerServices;

namespace Curbside.Game.Content.Sounds;

internal interface IFilter
{
    float Process(float x);
}

/// <summary>One-pole low-pass: a gentle 6 dB/octave roll-off.</summary>
internal struct LowPass : IFilter
{
    private float _a;
    private float _z;

    public LowPass(float cutoff, int sampleRate)
    {
        _a = 0f;
        _z = 0f;
        SetCutoff(cutoff, sampleRate);
    }

    /// <summary>
    /// At 48000 Hz a cutoff of 800 Hz gives about 0.1, so each sample closes a tenth of the gap to
    /// the input.
    /// </summary>
    public void SetCutoff(float cutoff, int sampleRate) =>
        _a = 1f - MathF.Exp(-Synth.TwoPi * MathF.Min(cutoff, 0.49f * sampleRate) / sampleRate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x) => _z += _a * (x - _z);
}

internal struct HighPass : IFilter
{
    /// <summary>
    /// Must not become readonly, or Process would run on a temporary copy and lose its state.
    /// </summary>
    private LowPass _low;

    public HighPass(float cutoff, int sampleRate) => _low = new LowPass(cutoff, sampleRate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x) => x - _low.Process(x);
}

internal enum SvfMode { Low, Band }

/// <summary>Trapezoidal state-variable filter: resonant, and stable while its cutoff moves.</summary>
internal struct StateVariable : IFilter
{
    private readonly SvfMode _mode;
    private float _k, _a1, _a2, _a3;
    private float _ic1, _ic2;

    public StateVariable(SvfMode mode, float cutoff, float q, int sampleRate)
    {
        _mode = mode;
        _k = _a1 = _a2 = _a3 = _ic1 = _ic2 = 0f;
        SetCutoff(cutoff, q, sampleRate);
    }

    public void SetCutoff(float cutoff, float q, int sampleRate)
    {
        // The clamp keeps the tangent away from half the rate, where it shoots up without bound.
        float g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, 0.45f * sampleRate) / sampleRate);
        _k = 1f / q;
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        // The band output is scaled to unity gain at the centre, whatever the Q.
        return _mode == SvfMode.Low ? v2 : _k * v1;
    }
}
