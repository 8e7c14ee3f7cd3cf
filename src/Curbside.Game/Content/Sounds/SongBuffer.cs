using System.Runtime.CompilerServices;
using Curbside.Runtime;

namespace Curbside.Game.Content.Sounds;

/// <summary>Timbre and envelope of one pitched part of a song.</summary>
internal sealed class Instrument
{
    public required Wavetable Wave { get; init; }
    public float Attack { get; init; } = 0.01f;
    /// <summary>Time constant of the fall from the attack peak to <see cref="Sustain"/>.</summary>
    public float Decay { get; init; } = 0.3f;
    public float Sustain { get; init; } = 0.7f;
    public float Release { get; init; } = 0.1f;
    /// <summary>Above zero, each note is two voices this far apart, spread left and right.</summary>
    public float DetuneCents { get; init; }
    public float Spread { get; init; } = 0.5f;
    /// <summary>Vibrato depth as a fraction of the pitch.</summary>
    public float Vibrato { get; init; }
    public float VibratoDelay { get; init; } = 0.2f;
}

/// <summary>
/// A stereo loop on a grid of sixteenth-note steps. Everything written past the end wraps to the start,
/// so the finished track joins without a seam. Each distinct voice or drum take is synthesised once and
/// mixed in by scaled copies: songs repeat their notes, and copying is far cheaper than synthesis.
/// </summary>
internal sealed class SongBuffer
{
    private readonly float[] _mix;
    private readonly float _swing;
    private readonly Dictionary<(Instrument, int, int, float), float[]> _voices = [];
    private readonly Dictionary<(Instrument, int, int), float[]> _echoes = [];
    private readonly Dictionary<(string, int), float[][]> _hits = [];
    private uint _seed;

    public SongBuffer(int sampleRate, float bpm, int bars, float swing = 0f, uint seed = 1)
    {
        SampleRate = sampleRate;
        StepFrames = StepFramesFor(sampleRate, bpm);
        Frames = FramesFor(sampleRate, bpm, bars);
        _mix = new float[2 * Frames];
        _swing = swing;
        _seed = seed;
    }

    private static int StepFramesFor(int sampleRate, float bpm) => (int)Math.Round(sampleRate * 60.0 / bpm / 4.0);

    /// <summary>Frames of a song of <paramref name="bars"/> bars of sixteen steps.</summary>
    public static int FramesFor(int sampleRate, float bpm, int bars) => bars * 16 * StepFramesFor(sampleRate, bpm);

    public int SampleRate { get; }
    public int StepFrames { get; }
    public int Frames { get; }

    /// <summary>Frame of a step; swing delays the off-beat eighth of every beat.</summary>
    private int FrameOf(float step)
    {
        if (((int)MathF.Floor(step) & 3) == 2) step += _swing;
        int f = (int)MathF.Round(step * StepFrames) % Frames;
        return f < 0 ? f + Frames : f;
    }

    private uint NextSeed() => _seed = _seed * 1664525u + 1013904223u;

    private int Hold(float lengthSteps) => Math.Max(1, (int)(lengthSteps * StepFrames));

    /// <summary>Adds a note; <paramref name="echo"/> sends it to a dotted-eighth ping-pong echo.</summary>
    public void Note(Instrument ins, float step, float lengthSteps, int midi, float velocity, float pan, float echo = 0f)
    {
        Chord(ins, step, lengthSteps, [midi], velocity, pan);
        if (echo <= 0f) return;
        var voice = EchoVoice(ins, Hold(lengthSteps), midi);
        int start = FrameOf(step), delay = 3 * StepFrames;
        float send = echo * velocity;
        Mix(start + delay, voice, 0.35f * send, 0f);
        Mix(start + 2 * delay, voice, 0f, 0.22f * send);
        Mix(start + 3 * delay, voice, 0.12f * send, 0f);
    }

    public void Chord(Instrument ins, float step, float lengthSteps, int[] midis, float velocity, float pan)
    {
        int hold = Hold(lengthSteps), start = FrameOf(step);
        float[] sides = ins.DetuneCents > 0f ? [-1f, 1f] : [0f];
        foreach (int midi in midis)
            foreach (float side in sides)
            {
                var (gl, gr) = Synth.Pan(pan + side * ins.Spread);
                float gain = velocity / sides.Length;
                Mix(start, Voice(ins, hold, midi, side), gl * gain, gr * gain);
            }
    }

    /// <summary>One voice of a note: <paramref name="side"/> -1 or 1 detunes it down or up.</summary>
    private float[] Voice(Instrument ins, int hold, int midi, float side)
    {
        if (!_voices.TryGetValue((ins, hold, midi, side), out var voice))
            _voices[(ins, hold, midi, side)] = voice = RenderVoice(ins, hold, midi, side);
        return voice;
    }

    /// <summary>A note as its echo hears it: darker, so the repeats sit behind the dry sound.</summary>
    private float[] EchoVoice(Instrument ins, int hold, int midi)
    {
        if (!_echoes.TryGetValue((ins, hold, midi), out var voice))
        {
            voice = (float[])Voice(ins, hold, midi, 0f).Clone();
            Synth.Filter(voice, new LowPass(3000f, SampleRate));
            _echoes[(ins, hold, midi)] = voice;
        }
        return voice;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float[] RenderVoice(Instrument ins, int hold, int midi, float side)
    {
        int attack = Math.Min(Synth.Frames(ins.Attack, SampleRate), hold);
        int release = Synth.Frames(ins.Release, SampleRate);
        int total = hold + release;
        double hz = Synth.MidiToHz(midi) * Math.Pow(2.0, side * ins.DetuneCents / 1200.0);
        // Voices start apart in phase so a chord does not begin with one spike.
        var osc = new Oscillator(ins.Wave, Wavetable.Increment(hz, SampleRate), NextSeed(), ins.Vibrato,
            ins.Vibrato > 0f ? Synth.Frames(ins.VibratoDelay, SampleRate) : total, SampleRate);
        var o = new float[total];

        // Linear attack, exponential fall to the sustain level, squared release to silence.
        float sustain = ins.Sustain, above = 1f - sustain, decayMul = Synth.DecayPerSample(ins.Decay, SampleRate);
        float invAttack = 1f / attack, invRelease = 1f / release, env = 0f;
        for (int i = 0; i < attack; i++)
        {
            env = (sustain + above) * (i * invAttack);
            above *= decayMul;
            o[i] = osc.Next() * env;
        }
        for (int i = attack; i < hold; i++)
        {
            env = sustain + above;
            above *= decayMul;
            o[i] = osc.Next() * env;
        }
        for (int i = hold; i < total; i++)
        {
            float r = 1f - (i - hold) * invRelease;
            o[i] = osc.Next() * (env * r * r);
        }
        return o;
    }

    /// <summary>Wavetable voice with an optional delayed vibrato.</summary>
    private struct Oscillator(Wavetable wave, uint increment, uint phase, float vibrato, int vibratoFrom, int sampleRate)
    {
        private readonly uint _vibInc = Wavetable.Increment(5.5, sampleRate);
        private readonly float _depth = vibrato * increment;
        private uint _phase = phase, _vib;
        private int _left = vibratoFrom;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            float x = wave.Read(_phase);
            if (_left > 0)
            {
                _left--;
                _phase += increment;
            }
            else
            {
                _phase += (uint)(increment + _depth * Wavetable.Sine.Read(_vib));
                _vib += _vibInc;
            }
            return x;
        }
    }

    /// <summary>Kick: a sine swept down fast, with a soft click on top.</summary>
    public void Kick(float step, float velocity)
    {
        if (!_hits.TryGetValue(("kick", 0), out var kick)) _hits[("kick", 0)] = kick = [RenderKick()];
        Mix(FrameOf(step), kick[0], velocity, velocity);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float[] RenderKick()
    {
        int n = Synth.Frames(0.45f, SampleRate);
        int attack = Synth.Frames(0.0015f, SampleRate), release = Synth.Frames(0.05f, SampleRate);
        float sweepMul = Synth.DecayPerSample(0.035f, SampleRate), ampMul = Synth.DecayPerSample(0.16f, SampleRate);
        float clickMul = Synth.DecayPerSample(0.004f, SampleRate);
        var rng = XorShift32.FromState(NextSeed());
        var clickTone = new LowPass(3000f, SampleRate);
        float sweep = 95f, amp = 1f, click = 0.12f, phase = 0f;
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            phase += (48f + sweep) / SampleRate;
            if (phase >= 1f) phase -= 1f;
            sweep *= sweepMul;
            o[i] = (amp * Wavetable.Sine.Read(phase) + click * clickTone.Process(rng.NextSigned()))
                * Synth.Edges(i, n, attack, release);
            amp *= ampMul;
            click *= clickMul;
        }
        return o;
    }

    /// <summary>Snare: a short body tone and a band of noise.</summary>
    public void Snare(float step, float velocity) =>
        Hit("snare", step, velocity, 0.08f, length: 0.3f, decay: 0.09f, highPass: 500f, lowPass: 5500f, tone: 185f, toneDecay: 0.045f);

    public void Hat(float step, float velocity, bool open = false) =>
        Hit(open ? "open hat" : "hat", step, velocity, 0.25f, length: open ? 0.4f : 0.08f, decay: open ? 0.09f : 0.018f,
            highPass: 7000f, lowPass: 11000f);

    /// <summary>Crash: long noise, different on each side so it fills the stereo field.</summary>
    public void Crash(float step, float velocity) =>
        Hit("crash", step, velocity, 0f, length: 1.8f, decay: 0.45f, highPass: 4000f, lowPass: 9000f, wide: true);

    /// <summary>Adds a noise hit; four takes of each drum are kept and picked at random, so repeats differ.</summary>
    private void Hit(string drum, float step, float velocity, float pan, float length, float decay, float highPass,
        float lowPass, float tone = 0f, float toneDecay = 1f, bool wide = false)
    {
        int take = (int)(NextSeed() >> 30);
        if (!_hits.TryGetValue((drum, take), out var hit))
        {
            hit = new float[wide ? 2 : 1][];
            for (int c = 0; c < hit.Length; c++) hit[c] = RenderHit(length, decay, highPass, lowPass, tone, toneDecay);
            _hits[(drum, take)] = hit;
        }
        var (gl, gr) = Synth.Pan(pan);
        if (wide)
        {
            Mix(FrameOf(step), hit[0], gl * velocity, 0f);
            Mix(FrameOf(step), hit[1], 0f, gr * velocity);
        }
        else Mix(FrameOf(step), hit[0], gl * velocity, gr * velocity);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float[] RenderHit(float length, float decay, float highPass, float lowPass, float tone, float toneDecay)
    {
        int n = Synth.Frames(length, SampleRate);
        int attack = Synth.Frames(0.001f, SampleRate), release = Synth.Frames(0.03f, SampleRate);
        var rng = XorShift32.FromState(NextSeed());
        // Two cascaded high-passes make hats crisp; the low-pass keeps the noise from hissing.
        var hp1 = new HighPass(highPass, SampleRate);
        var hp2 = new HighPass(highPass, SampleRate);
        var lp = new LowPass(lowPass, SampleRate);
        float mul = Synth.DecayPerSample(decay, SampleRate), toneMul = Synth.DecayPerSample(toneDecay, SampleRate);
        float amp = 1f, toneAmp = tone > 0f ? 0.6f : 0f, phase = 0f;
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            float body = 0f;
            if (toneAmp > 0f)
            {
                phase += tone / SampleRate;
                if (phase >= 1f) phase -= 1f;
                body = toneAmp * Wavetable.Sine.Read(phase);
                toneAmp *= toneMul;
            }
            o[i] = (amp * lp.Process(hp2.Process(hp1.Process(rng.NextSigned()))) + body) * Synth.Edges(i, n, attack, release);
            amp *= mul;
        }
        return o;
    }

    /// <summary>Adds a mono source at <paramref name="frame"/> with a gain per side, wrapping past the end.</summary>
    private void Mix(int frame, float[] source, float left, float right)
    {
        int start = frame % Frames;
        int first = Math.Min(source.Length, Frames - start);
        Synth.AddPanned(_mix.AsSpan(2 * start), source.AsSpan(0, first), left, right);
        if (first < source.Length) Synth.AddPanned(_mix, source.AsSpan(first), left, right);
    }

    /// <summary>The finished loop, interleaved stereo, scaled to <paramref name="peak"/>.</summary>
    public float[] Finish(float peak) => Synth.Normalize(_mix, peak);
}
