/*
 * Synthesises short sound effects as float arrays at the sample rate sr, without any recorded
 * audio. Each public method allocates a silent buffer of a fixed length in seconds, has the
 * private helpers mix layers into it at given start times, and returns it through Synth.Normalize,
 * which sets the final peak. Steps that rework the whole buffer, such as Body or a saturation
 * pass, must follow the layers they shape. No state is kept between calls, and noise and random
 * draws start from fixed seeds, so the same rate gives the same samples.
 */
using System.Runtime.CompilerServices;
using Curbside.Runtime;

namespace Curbside.Game.Content.Sounds;

/// <summary>One-shot sound effects. Each returns mono samples, normalised; the bank fades the ends.</summary>
internal static class Effects
{
    /// <summary>
    /// Both tones fill the whole 0.6 s buffer, as HornTone takes no start or length. Normalize
    /// fixes the peak afterwards, so 0.5 and 0.42 set only the balance between the two pitches.
    /// </summary>
    public static float[] Horn(int sr)
    {
        var s = new float[Synth.Frames(0.6f, sr)];
        var wave = Wavetable.Square(11);
        // Two close, slightly sour pitches are what make a car horn read as one.
        HornTone(s, sr, 405f, 0.5f, wave, attack: 0.015f, release: 0.07f, sag: 0.03f);
        HornTone(s, sr, 507f, 0.42f, wave, attack: 0.018f, release: 0.07f, sag: 0.025f);
        // Body filters s in place, so both tones must already be in the buffer; one added later
        // would miss the filtering.
        Body(s, sr, lowPass: 3500f, resonance: 2400f, amount: 0.5f);
        return Synth.Normalize(s, 0.8f);
    }

    /// <summary>
    /// 220 and 262 Hz sit about a minor third apart (ratio 1.19), with 110 Hz an octave under the
    /// first. Attacks of 50 to 60 ms and a lower low-pass make this slower and duller than Horn.
    /// </summary>
    public static float[] BusHorn(int sr)
    {
        var s = new float[Synth.Frames(1.1f, sr)];
        var wave = Wavetable.Saw(16, 1.1f);
        HornTone(s, sr, 220f, 0.5f, wave, attack: 0.05f, release: 0.16f, sag: 0.06f);
        HornTone(s, sr, 262f, 0.45f, wave, attack: 0.06f, release: 0.16f, sag: 0.05f);
        HornTone(s, sr, 110f, 0.2f, wave, attack: 0.06f, release: 0.16f, sag: 0.06f);
        Body(s, sr, lowPass: 2600f, resonance: 1150f, amount: 0.6f);
        return Synth.Normalize(s, 0.85f);
    }

    /// <summary>
    /// The layers decay with time constants of 4, 7 and 1.5 ms, so even the slowest has more than
    /// five of them within the 40 ms buffer.
    /// </summary>
    public static float[] Click(int sr)
    {
        var s = new float[Synth.Frames(0.04f, sr)];
        Tone(s, sr, 0f, 0.04f, 2300f, 0.6f, attack: 0.0005f, release: 0.005f, decay: 0.004f);
        Tone(s, sr, 0f, 0.04f, 650f, 0.3f, attack: 0.0005f, release: 0.005f, decay: 0.007f);
        var noise = Synth.Noise(s.Length, 0xC11C);
        // The noise is filtered before it is mixed in, because filtering s itself would strip out
        // the 650 Hz tone as well.
        Synth.Filter(noise, new HighPass(3000f, sr));
        AddDecaying(s, noise, sr, 0f, 0.5f, 0.0015f);
        return Synth.Normalize(s, 0.6f);
    }

    public static float[] Coin(int sr)
    {
        var s = new float[Synth.Frames(0.55f, sr)];
        var wave = new Wavetable(1f, 0f, 0.25f, 0f, 0.1f);
        Tone(s, sr, 0f, 0.09f, 987.8f, 0.5f, wave, attack: 0.002f, release: 0.012f);
        // 0.08 + 0.47 s reaches the end of the 0.55 s buffer exactly. A longer note needs a longer
        // buffer, or Tone cuts it short.
        Tone(s, sr, 0.08f, 0.47f, 1318.5f, 0.5f, wave, attack: 0.002f, release: 0.05f, decay: 0.18f);
        Tone(s, sr, 0.08f, 0.3f, 2637f, 0.12f, attack: 0.002f, decay: 0.08f);
        return Synth.Normalize(s, 0.7f);
    }

    /// <summary>
    /// The second note is about a fifth above the first (1318.5 / 880 is close to 1.5). Only the
    /// second has a decay, so the first holds its level and the second rings off.
    /// </summary>
    public static float[] Chain(int sr)
    {
        var s = new float[Synth.Frames(0.4f, sr)];
        var wave = new Wavetable(1f, 0.3f, 0.15f, 0f, 0.05f);
        Tone(s, sr, 0f, 0.1f, 880f, 0.45f, wave, attack: 0.002f, release: 0.02f);
        Tone(s, sr, 0.09f, 0.3f, 1318.5f, 0.5f, wave, attack: 0.002f, release: 0.06f, decay: 0.14f);
        return Synth.Normalize(s, 0.6f);
    }

    public static float[] Collect(int sr)
    {
        var s = new float[Synth.Frames(0.8f, sr)];
        int[] arpeggio = [84, 88, 91, 96];
        // Starts step by 60 ms and amplitudes by 0.03, so the fourth bell begins at 0.18 s with
        // 0.44. Its fundamental asks for 4 * 0.22 = 0.88 s, but only 0.62 s remain, and Tone
        // shortens it to fit.
        for (int i = 0; i < arpeggio.Length; i++)
            Bell(s, sr, 0.06f * i, Synth.MidiToHz(arpeggio[i]), 0.35f + 0.03f * i, 0.22f);
        return Synth.Normalize(s, 0.75f);
    }

    /// <summary>
    /// Builds noise, a falling boom and crackle together in one loop. A single generator feeds both
    /// the noise and the sparks, so adding, removing or moving a draw changes everything after it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Blast(int sr)
    {
        int n = Synth.Frames(1.6f, sr);
        var s = new float[n];
        var rng = XorShift32.FromState(0xB1A57);
        // The 4000 Hz given here is replaced at i = 0, when the loop sets 150 + 3800 = 3950 Hz.
        // After that the cutoff is renewed once every 32 samples, which spares the cost of
        // retuning on each one.
        var rumble = new StateVariable(SvfMode.Low, 4000f, 0.8f, sr);
        var crackleTone = new StateVariable(SvfMode.Band, 3000f, 1.2f, sr);
        float boomPhase = 0f;
        int attack = Synth.Frames(0.004f, sr);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / sr;
            // The noise closes from a bright crack down to a dull rumble.
            if ((i & 31) == 0) rumble.SetCutoff(150f + 3800f * MathF.Exp(-t / 0.25f), 0.8f, sr);
            // The 0.3 s decay makes the loud start and the 0.9 s one the tail. They sum to 1.05 at
            // t = 0; by 0.9 s the slow part gives about 0.09 and the fast one 0.04.
            float env = 0.8f * MathF.Exp(-t / 0.3f) + 0.25f * MathF.Exp(-t / 0.9f);
            float noise = rumble.Process(rng.NextSigned()) * env;

            // The boom falls from 92 Hz towards 32 Hz. Phase is accumulated because multiplying a
            // changing frequency by t would give the wrong pitch. One subtraction is enough to
            // wrap it, as a step is far below a full cycle.
            boomPhase += (32f + 60f * MathF.Exp(-t / 0.12f)) / sr;
            if (boomPhase >= 1f) boomPhase -= 1f;
            float boom = 0.9f * Wavetable.Sine.Read(boomPhase) * MathF.Exp(-t / 0.45f);

            // A spark is one random sample, with a chance of 0.4 % per sample at first, or about
            // 190 a second at 48 kHz, and rarer as t grows. The band filter spreads each into a
            // short ring.
            float spark = rng.NextFloat() < 0.004f * MathF.Exp(-t / 0.3f) ? rng.NextSigned() : 0f;
            float crackle = crackleTone.Process(spark * 3f) * MathF.Exp(-t / 0.5f);

            float gain = i < attack ? (float)i / attack : 1f;
            // Saturation comes before Normalize, so the factor 1.3 sets how hard the sum is
            // squashed, not just its level.
            s[i] = Synth.Saturate(1.3f * gain * (noise + boom + crackle));
        }
        return Synth.Normalize(s, 0.9f);
    }

    /// <summary>
    /// The hiss ends at 0.72 s and the thunk starts at 0.74 s, which leaves 20 ms between them. The
    /// thunk's longest layers end at 1.04 s, just inside the 1.05 s buffer.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] BusDoor(int sr)
    {
        int n = Synth.Frames(1.05f, sr);
        var s = new float[n];
        // Pneumatic hiss: bright, strong at first, easing off as the pressure drops.
        int hiss = Synth.Frames(0.72f, sr);
        var noise = Synth.Noise(hiss, 0xD00B);
        Synth.Filter(noise, new HighPass(1200f, sr));
        Synth.Filter(noise, new StateVariable(SvfMode.Low, 6500f, 0.7f, sr));
        int a = Synth.Frames(0.025f, sr), r = Synth.Frames(0.05f, sr);
        for (int i = 0; i < hiss; i++)
        {
            float t = (float)i / sr;
            s[i] += 0.7f * noise[i] * MathF.Exp(-t / 0.35f) * Synth.Edges(i, hiss, a, r);
        }
        // The thunk of the leaves meeting.
        const float thunk = 0.74f;
        Sweep(s, sr, thunk, 0.3f, 120f, 55f, 0.02f, 1f, 0.07f);
        var knock = Synth.Noise(Synth.Frames(0.1f, sr), 0x7407);
        Synth.Filter(knock, new LowPass(800f, sr));
        // The low-pass has removed much of the knock's energy, hence the gain of 2.5. The 12 ms
        // decay quiets it long before its 0.1 s of noise runs out.
        AddDecaying(s, knock, sr, thunk, 2.5f, 0.012f);
        Tone(s, sr, thunk, 0.3f, 410f, 0.12f, attack: 0.001f, decay: 0.06f);
        Tone(s, sr, thunk, 0.3f, 655f, 0.08f, attack: 0.001f, decay: 0.05f);
        return Synth.Normalize(s, 0.8f);
    }

    public static float[] TaxiCall(int sr)
    {
        var s = new float[Synth.Frames(1.0f, sr)];
        // A wolf-whistle: a quick rise, then a rise-and-fall.
        Whistle(s, sr, 0.02f, 0.3f, t => 1500f + 850f * MathF.Sqrt(t / 0.3f), 0f);
        // The two branches must meet at t = 0.12 or the pitch would jump: 2350 + 800 * 0.12 =
        // 2446, where the fall begins. It ends at 2446 - 900 = 1546 Hz. The first whistle stops at
        // 2350 Hz, where this one starts.
        Whistle(s, sr, 0.42f, 0.52f, t => t < 0.12f ? 2350f + 800f * t : 2446f - 900f * (t - 0.12f) / 0.4f, 0.006f);
        return Synth.Normalize(s, 0.7f);
    }

    public static float[] Crash(int sr)
    {
        var s = new float[Synth.Frames(0.9f, sr)];
        var rng = XorShift32.FromState(0xC8A54);
        Sweep(s, sr, 0f, 0.6f, 85f, 42f, 0.05f, 1f, 0.12f);
        var noise = Synth.Noise(Synth.Frames(0.25f, sr), 0x1A7E);
        Synth.Filter(noise, new LowPass(2500f, sr));
        AddDecaying(s, noise, sr, 0f, 1.6f, 0.03f);
        // Inharmonic partials: panels and frame ringing briefly.
        float[] metal = [234f, 391f, 572f, 779f, 1123f, 1587f, 2211f];
        foreach (float f in metal)
        {
            // Higher partials die sooner: 234 Hz gets the full 0.4 s, 2211 Hz only about 0.10 s.
            float decay = 0.4f * MathF.Pow(234f / f, 0.6f);
            // Each partial shifts by up to 2 % and gets its own level. Arguments are evaluated
            // left to right, so pitch is drawn before level; reordering the draws or the table
            // changes the sound.
            Tone(s, sr, 0f, 0.85f, f * rng.Range(0.98f, 1.02f), rng.Range(0.1f, 0.3f), attack: 0.001f, decay: decay);
        }
        // A second, smaller hit: loose parts settling.
        var debris = Synth.Noise(Synth.Frames(0.15f, sr), 0xDEB2);
        Synth.Filter(debris, new LowPass(4000f, sr));
        AddDecaying(s, debris, sr, 0.09f, 0.5f, 0.02f);
        Tone(s, sr, 0.09f, 0.3f, 1340f, 0.08f, attack: 0.001f, decay: 0.06f);
        // Saturating the finished sum squashes the first moments, where the layers pile up, so it
        // must follow the last layer.
        for (int i = 0; i < s.Length; i++) s[i] = Synth.Saturate(1.2f * s[i]);
        return Synth.Normalize(s, 0.9f);
    }

    public static float[] LevelComplete(int sr)
    {
        var s = new float[Synth.Frames(2.0f, sr)];
        var lead = new Wavetable(1f, 0f, 0.3f, 0f, 0.15f, 0f, 0.08f);
        var soft = new Wavetable(1f, 0.2f, 0.05f);
        int[] run = [67, 72, 76, 79];
        for (int i = 0; i < run.Length; i++)
            Tone(s, sr, 0.12f * i, 0.13f, Synth.MidiToHz(run[i]), 0.35f, lead, attack: 0.006f, release: 0.03f);
        // This is the next beat after the run: 4 * 0.12 = 0.48 s. Change it together with the
        // run's spacing. The chord's 1.45 s then end at 1.93 s, inside the 2 s buffer.
        const float hit = 0.48f;
        Tone(s, sr, hit, 1.45f, Synth.MidiToHz(84), 0.35f, lead, attack: 0.008f, release: 0.4f, decay: 0.9f, vibrato: 0.004f);
        Tone(s, sr, hit, 1.45f, Synth.MidiToHz(76), 0.2f, soft, attack: 0.02f, release: 0.4f, decay: 1.1f);
        Tone(s, sr, hit, 1.45f, Synth.MidiToHz(79), 0.2f, soft, attack: 0.02f, release: 0.4f, decay: 1.1f);
        Tone(s, sr, hit, 1.45f, Synth.MidiToHz(48), 0.3f, soft, attack: 0.01f, release: 0.4f, decay: 0.8f);
        int[] sparkle = [96, 100, 103, 108];
        for (int i = 0; i < sparkle.Length; i++)
            Bell(s, sr, hit + 0.07f + 0.08f * i, Synth.MidiToHz(sparkle[i]), 0.08f, 0.2f);
        return Synth.Normalize(s, 0.8f);
    }

    public static float[] LevelFailed(int sr)
    {
        var s = new float[Synth.Frames(2.0f, sr)];
        var wave = new Wavetable(1f, 0.15f, 0.11f, 0f, 0.04f);
        // G, E flat, D falling to a low C minor chord that sags as it fades.
        (float At, int Midi)[] fall = [(0f, 67), (0.28f, 63), (0.56f, 62)];
        foreach (var (at, midi) in fall)
            Tone(s, sr, at, 0.3f, Synth.MidiToHz(midi), 0.4f, wave, attack: 0.01f, release: 0.05f, vibrato: 0.005f);
        // The third note starts at 0.56 s and lasts 0.3 s, so it ends just as the chord begins.
        // The chord's 1.12 s run to 1.98 s, inside the 2 s buffer.
        const float end = 0.86f;
        // Each note slides towards a pitch 0.4 semitone lower, about 262 to 256 Hz for MIDI 60.
        // That top note is given 0.4 against 0.22 for the others, so it leads.
        int[] chord = [60, 55, 51, 48];
        foreach (int midi in chord)
            Sweep(s, sr, end, 1.12f, Synth.MidiToHz(midi), Synth.MidiToHz(midi - 0.4f), 0.8f, midi == 60 ? 0.4f : 0.22f, 0.7f, wave);
        return Synth.Normalize(s, 0.75f);
    }

    /// <summary>
    /// The second and third harmonics are weaker and decay faster than the fundamental, so the beep
    /// mellows as it sounds.
    /// </summary>
    public static float[] Countdown(int sr)
    {
        var s = new float[Synth.Frames(0.2f, sr)];
        Tone(s, sr, 0f, 0.2f, 880f, 0.6f, attack: 0.003f, release: 0.04f, decay: 0.25f);
        Tone(s, sr, 0f, 0.2f, 1760f, 0.12f, attack: 0.003f, release: 0.04f, decay: 0.12f);
        Tone(s, sr, 0f, 0.2f, 2640f, 0.06f, attack: 0.003f, release: 0.04f, decay: 0.08f);
        return Synth.Normalize(s, 0.7f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Fuel(int sr)
    {
        var s = new float[Synth.Frames(1.3f, sr)];
        // Glugs rise in pitch as the tank fills.
        for (int k = 0; k < 6; k++)
        {
            float at = 0.02f + 0.16f * k;
            // Base pitch climbs from 280 Hz on the first glug to 580 Hz on the sixth, which starts
            // at 0.82 s.
            float f0 = 280f + 60f * k;
            // Pitch also rises within a glug: after 0.09 s, f0 is multiplied by 1 + 6 * 0.09 =
            // 1.54.
            Glide(s, sr, at, 0.09f, t => f0 * (1f + 6f * t), 0.5f, 0.004f, 0.04f, 0.03f);
            Glide(s, sr, at, 0.06f, _ => f0 * 0.5f, 0.25f, 0.003f, 0.03f, 0.02f);
        }
        var slosh = Synth.Noise(Synth.Frames(1.0f, sr), 0xF0E1);
        Synth.Filter(slosh, new StateVariable(SvfMode.Low, 700f, 0.7f, sr));
        int a = Synth.Frames(0.05f, sr), r = Synth.Frames(0.2f, sr);
        // Nothing limits i to the length of s here, so the slosh must not outlast the buffer: 1.0
        // s against 1.3 s.
        for (int i = 0; i < slosh.Length; i++) s[i] += 0.12f * slosh[i] * Synth.Edges(i, slosh.Length, a, r);
        Bell(s, sr, 1.0f, 1760f, 0.18f, 0.12f);
        return Synth.Normalize(s, 0.75f);
    }

    public static float[] Health(int sr)
    {
        var s = new float[Synth.Frames(1.0f, sr)];
        int[] notes = [76, 83, 88];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.MidiToHz(notes[i]);
            float at = 0.08f * i;
            // Each note is shortened by its own delay, so all three end together at 0.95 s.
            Tone(s, sr, at, 0.95f - at, f, 0.3f, attack: 0.012f, release: 0.2f, decay: 0.4f);
            Tone(s, sr, at, 0.6f, 2f * f, 0.06f, attack: 0.012f, release: 0.1f, decay: 0.2f);
            Tone(s, sr, at, 0.3f, 3f * f, 0.015f, attack: 0.012f, release: 0.05f, decay: 0.1f);
        }
        return Synth.Normalize(s, 0.65f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Unlock(int sr)
    {
        var s = new float[Synth.Frames(1.2f, sr)];
        var rng = XorShift32.FromState(0x5EA41E);
        // Each bell takes the note at its index or a direct neighbour, and the clamp holds the
        // first and last picks inside this table.
        int[] pentatonic = [84, 86, 88, 91, 93, 96, 98, 100, 103, 105];
        for (int i = 0; i < pentatonic.Length; i++)
        {
            // Mostly rising, with a little disorder so it glitters.
            int pick = Math.Clamp(i + rng.Next(3) - 1, 0, pentatonic.Length - 1);
            Bell(s, sr, 0.045f * i, Synth.MidiToHz(pentatonic[pick]), 0.2f, 0.18f);
        }
        var soft = new Wavetable(1f, 0.2f, 0.05f);
        Tone(s, sr, 0f, 1.15f, Synth.MidiToHz(72), 0.15f, soft, attack: 0.05f, release: 0.4f, decay: 0.8f);
        Tone(s, sr, 0f, 1.15f, Synth.MidiToHz(79), 0.12f, soft, attack: 0.05f, release: 0.4f, decay: 0.8f);
        var shimmer = Synth.Noise(s.Length, 0x5A1E);
        Synth.Filter(shimmer, new HighPass(7000f, sr));
        Synth.Filter(shimmer, new LowPass(12000f, sr));
        // Only the start gets a ramp. By 1.2 s the exponential has brought the shimmer down to
        // about 3 %.
        int a = Synth.Frames(0.08f, sr);
        for (int i = 0; i < s.Length; i++)
            s[i] += 0.1f * shimmer[i] * MathF.Exp(-(float)i / sr / 0.35f) * Synth.Edges(i, s.Length, a, 0);
        return Synth.Normalize(s, 0.75f);
    }

    /// <summary>Adds a steady tone: attack, optional exponential decay and vibrato, release at its end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Tone(float[] s, int sr, float start, float length, float freq, float amp, Wavetable? wave = null,
        float attack = 0.005f, float release = 0.03f, float decay = 0f, float vibrato = 0f)
    {
        // Tones close to half the sample rate are dropped, since beyond that they would fold back
        // as false lower pitches. At 48 kHz the limit is 21600 Hz.
        if (freq >= 0.45f * sr) return;
        wave ??= Wavetable.Sine;
        int first = (int)MathF.Round(start * sr);
        // Cuts a tone that runs past the buffer. The start itself must lie within the buffer, or n
        // turns negative and AsSpan throws.
        int n = Math.Min(Synth.Frames(length, sr), s.Length - first);
        // The attack is limited first and the release gets what is left, so the two ranges cannot
        // overlap in a very short tone.
        int a = Math.Min(Synth.Frames(attack, sr), n), r = Math.Min(Synth.Frames(release, sr), n - a);
        float mul = Synth.DecayPerSample(decay, sr), env = amp;
        // Phase is an unsigned integer whose overflow is the wrap to the next cycle, so the loop
        // needs no test for it.
        uint inc = Wavetable.Increment(freq, sr), vibInc = Wavetable.Increment(5.5, sr), phase = 0u, vib = 0u;
        float depth = vibrato * inc;
        var target = s.AsSpan(first, n);
        for (int i = 0; i < n; i++)
        {
            target[i] += wave.Read(phase) * env;
            env *= mul;
            if (vibrato > 0f)
            {
                // Vibrato is a fraction of the pitch at 5.5 Hz: 0.004 on a 1000 Hz tone swings it
                // by 4 Hz either way.
                phase += (uint)(inc + depth * Wavetable.Sine.Read(vib));
                vib += vibInc;
            }
            else phase += inc;
        }
        // Shape only the ends, where the raised-cosine ramps are.
        for (int i = 0; i < a; i++) target[i] *= Synth.Edges(i, n, a, 0);
        for (int i = n - r; i < n; i++) target[i] *= Synth.Edges(i, n, 0, r);
    }

    /// <summary>Struck-metal partials: a fundamental plus quicker-dying upper modes.</summary>
    private static void Bell(float[] s, int sr, float start, float freq, float amp, float decay)
    {
        // Each partial lasts at least four of its own decay constants, so it is below 2 % of its
        // level when it stops, unless the buffer ends first.
        Tone(s, sr, start, decay * 4f, freq, amp, attack: 0.002f, release: 0.02f, decay: decay);
        Tone(s, sr, start, decay * 2.5f, freq * 2f, amp * 0.3f, attack: 0.002f, release: 0.02f, decay: decay * 0.5f);
        Tone(s, sr, start, decay * 2f, freq * 2.76f, amp * 0.15f, attack: 0.002f, release: 0.02f, decay: decay * 0.3f);
        // For high notes this partial can pass Tone's limit and be left out: MIDI 108 is 4186 Hz,
        // and 5.4 times that is about 22600 Hz, too high at 48 kHz.
        Tone(s, sr, start, decay * 1.5f, freq * 5.4f, amp * 0.06f, attack: 0.002f, release: 0.02f, decay: decay * 0.18f);
    }

    /// <summary>Adds a tone whose pitch follows <paramref name="freqAt"/> (seconds since its start).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Glide(float[] s, int sr, float start, float length, Func<float, float> freqAt, float amp,
        float attack, float release, float decay)
    {
        int first = (int)MathF.Round(start * sr);
        int n = Math.Min(Synth.Frames(length, sr), s.Length - first);
        int a = Synth.Frames(attack, sr), r = Synth.Frames(release, sr);
        float mul = Synth.DecayPerSample(decay, sr), env = amp, phase = 0f;
        for (int i = 0; i < n; i++)
        {
            phase += freqAt((float)i / sr) / sr;
            // Floor wraps a step of any size or sign, so freqAt is not bound to a range here.
            phase -= MathF.Floor(phase);
            s[first + i] += Wavetable.Sine.Read(phase) * env * Synth.Edges(i, n, a, r);
            env *= mul;
        }
    }

    /// <summary>Adds a tone whose pitch slides exponentially from one frequency towards another.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Sweep(float[] s, int sr, float start, float length, float from, float to, float glide,
        float amp, float decay, Wavetable? wave = null)
    {
        wave ??= Wavetable.Sine;
        int first = (int)MathF.Round(start * sr);
        int n = Math.Min(Synth.Frames(length, sr), s.Length - first);
        int a = Synth.Frames(0.002f, sr), r = Synth.Frames(0.03f, sr);
        float glideMul = Synth.DecayPerSample(glide, sr), mul = Synth.DecayPerSample(decay, sr);
        // Only the distance from the target decays, so the pitch nears to without crossing it. For
        // 120 to 55 Hz the offset starts at 65 and shrinks by glideMul per sample.
        float offset = from - to, env = amp, phase = 0f;
        for (int i = 0; i < n; i++)
        {
            phase += (to + offset) / sr;
            if (phase >= 1f) phase -= 1f;
            offset *= glideMul;
            s[first + i] += wave.Read(phase) * env * Synth.Edges(i, n, a, r);
            env *= mul;
        }
    }

    /// <summary>
    /// Adds a sine that follows freqAt, with breath noise filtered around the same pitch. Unlike
    /// Glide it has no decay, so the level holds between the fixed 30 ms and 50 ms ramps.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Whistle(float[] s, int sr, float start, float length, Func<float, float> freqAt, float vibrato)
    {
        int first = (int)MathF.Round(start * sr);
        int n = Math.Min(Synth.Frames(length, sr), s.Length - first);
        int a = Synth.Frames(0.03f, sr), r = Synth.Frames(0.05f, sr);
        // The seed comes from the start frame, so whistles at different times get different
        // breath. Adding 1 keeps it from being zero at frame 0, a state a xorshift generator
        // cannot leave.
        var rng = XorShift32.FromState((uint)(first + 1) * 2654435761u);
        var breath = new StateVariable(SvfMode.Band, 2000f, 6f, sr);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / sr;
            float f = freqAt(t) * (1f + vibrato * MathF.Sin(Synth.TwoPi * 5.5f * t));
            // The breath filter follows the pitch, retuned every 16 samples, so the noise stays
            // centred on the moving tone.
            if ((i & 15) == 0) breath.SetCutoff(f, 6f, sr);
            phase += f / sr;
            if (phase >= 1f) phase -= 1f;
            float tone = Wavetable.Sine.Read(phase) + 0.25f * breath.Process(rng.NextSigned());
            s[first + i] += 0.6f * tone * Synth.Edges(i, n, a, r);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void HornTone(float[] s, int sr, float freq, float amp, Wavetable wave, float attack, float release, float sag)
    {
        int n = s.Length, a = Synth.Frames(attack, sr), r = Synth.Frames(release, sr);
        // The pitch starts a little flat and settles as the pressure builds.
        float sagMul = Synth.DecayPerSample(0.04f, sr), phase = 0f, flutter = 0f;
        for (int i = 0; i < n; i++)
        {
            flutter += 7f / sr;
            if (flutter >= 1f) flutter -= 1f;
            // A sag of 0.03 starts a 405 Hz tone near 393 Hz, and it then rises to pitch as sag
            // shrinks. The 7 Hz flutter moves it by only 0.2 %.
            float f = freq * (1f - sag) * (1f + 0.002f * Wavetable.Sine.Read(flutter));
            sag *= sagMul;
            phase += f / sr;
            if (phase >= 1f) phase -= 1f;
            s[i] += amp * wave.Read(phase) * Synth.Edges(i, n, a, r);
        }
    }

    /// <summary>Softens a buzzy source and lends it a resonance, like a horn's bell.</summary>
    private static void Body(float[] s, int sr, float lowPass, float resonance, float amount)
    {
        // The copy is taken before s is low-passed, so the resonance is drawn from the full,
        // bright source.
        var ring = (float[])s.Clone();
        Synth.Filter(ring, new StateVariable(SvfMode.Band, resonance, 2.5f, sr));
        Synth.Filter(s, new LowPass(lowPass, sr));
        for (int i = 0; i < s.Length; i++) s[i] += amount * ring[i];
    }

    /// <summary>Adds a source from <paramref name="start"/> under an exponential decay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddDecaying(float[] s, float[] source, int sr, float start, float amp, float decay)
    {
        int first = (int)MathF.Round(start * sr);
        // A source that runs past the buffer is cut there. No release ramp is applied, so callers
        // need a decay short enough to quiet the source before it ends.
        int n = Math.Min(source.Length, s.Length - first);
        int a = Synth.Frames(0.0005f, sr);
        float mul = Synth.DecayPerSample(decay, sr), env = amp;
        for (int i = 0; i < n; i++)
        {
            s[first + i] += source[i] * env * Synth.Edges(i, n, a, 0);
            env *= mul;
        }
    }
}
