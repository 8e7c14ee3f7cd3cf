using System.Runtime.CompilerServices;
using Curbside.Runtime;

namespace Curbside.Game.Content.Sounds;

/// <summary>
/// Sounds that loop while held. Each lasts exactly one second and every partial and modulation runs at a
/// whole number of hertz, so the end flows into the start; noise is filtered around the loop.
/// </summary>
internal static class Loops
{
    /// <summary>Idle hum; the player's throttle raises its pitch at play time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Engine(int sr)
    {
        int n = sr;
        var s = new float[n];
        var rng = XorShift32.FromState(0xE6E1);
        const int fundamental = 48;
        for (int h = 1; h <= 24; h++)
        {
            float f = fundamental * h;
            // Falling harmonics with a bump around the exhaust's resonance.
            float bump = (f - 420f) / 200f;
            float amp = MathF.Pow(h, -1.1f) * (1f + 1.4f * MathF.Exp(-bump * bump));
            AddPartial(s, fundamental * h, amp, rng.NextFloat());
        }
        // Half orders: cylinders that do not fire quite alike give the idle its lope.
        AddPartial(s, fundamental / 2, 0.22f, rng.NextFloat());
        AddPartial(s, fundamental * 3 / 2, 0.12f, rng.NextFloat());
        AddPartial(s, fundamental * 5 / 2, 0.06f, rng.NextFloat());

        // A short noise burst per firing, each a little different; a quick swell keeps it a thud, not a click.
        int burst = Synth.Frames(0.014f, sr), swell = Synth.Frames(0.001f, sr);
        float burstDecay = Synth.DecayPerSample(0.003f, sr);
        for (int k = 0; k < fundamental; k++)
        {
            int start = (int)((long)k * n / fundamental);
            float env = 0.3f * rng.Range(0.6f, 1.2f);
            for (int i = 0; i < burst; i++)
            {
                float gain = i < swell ? (float)i / swell : 1f;
                s[(start + i) % n] += env * gain * rng.NextSigned();
                if (i >= swell) env *= burstDecay;
            }
        }
        Synth.FilterLoop(s, new LowPass(1500f, sr));
        Synth.FilterLoop(s, new HighPass(20f, sr));
        return Synth.Normalize(s, 0.8f);
    }

    /// <summary>Tyres sliding: a wavering squeal over a rasp of band-passed noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Skid(int sr)
    {
        int n = sr;
        var s = Squeal(sr, carrier: 1100, (7, 35f), (13, 18f), harmonics: 0.3f);
        var noise = Synth.Noise(n, 0x5C1D);
        Synth.FilterLoop(noise, new StateVariable(SvfMode.Band, 2200f, 1.5f, sr));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float sway = 0.75f + 0.15f * MathF.Sin(Synth.TwoPi * 5 * t) + 0.1f * MathF.Sin(Synth.TwoPi * 17 * t + 1f);
            s[i] = sway * (0.75f * s[i] + 0.5f * noise[i]);
        }
        return Synth.Normalize(s, 0.75f);
    }

    /// <summary>Braking: tyre scrub with a thinner, higher squeal than a skid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Brake(int sr)
    {
        int n = sr;
        var s = Squeal(sr, carrier: 1580, (3, 14f), (11, 6f), harmonics: 0.1f);
        var scrub = Synth.Noise(n, 0xB4A3);
        Synth.FilterLoop(scrub, new StateVariable(SvfMode.Band, 900f, 0.9f, sr));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float sway = 0.8f + 0.2f * MathF.Sin(Synth.TwoPi * 2 * t);
            s[i] = 0.55f * sway * s[i] + 0.6f * scrub[i];
        }
        return Synth.Normalize(s, 0.65f);
    }

    /// <summary>A tone on an integer carrier with integer-rate vibratos, so its phase closes after one second.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Squeal(int sr, int carrier, (int Rate, float Depth) wobble, (int Rate, float Depth) flutter, float harmonics)
    {
        var s = new float[sr];
        for (int i = 0; i < sr; i++)
        {
            float t = (float)i / sr;
            // Phase in cycles of f(t) = carrier + depth cos(2 pi rate t), integrated exactly.
            float cycles = carrier * t
                + wobble.Depth / (Synth.TwoPi * wobble.Rate) * MathF.Sin(Synth.TwoPi * wobble.Rate * t)
                + flutter.Depth / (Synth.TwoPi * flutter.Rate) * MathF.Sin(Synth.TwoPi * flutter.Rate * t);
            float phase = cycles - MathF.Floor(cycles);
            float tone = Wavetable.Sine.Read(phase);
            float second = 2f * phase;
            s[i] = Synth.Saturate(1.8f * tone) + harmonics * Wavetable.Sine.Read(second - MathF.Floor(second));
        }
        return s;
    }

    /// <summary>Adds a sine of a whole number of hertz over one second, exact to the sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddPartial(float[] s, int hertz, float amp, float phase)
    {
        int n = s.Length;
        long p = 0;
        for (int i = 0; i < n; i++)
        {
            float ph = phase + (float)p / n;
            s[i] += amp * Wavetable.Sine.Read(ph >= 1f ? ph - 1f : ph);
            p += hertz;
            if (p >= n) p -= n;
        }
    }
}
