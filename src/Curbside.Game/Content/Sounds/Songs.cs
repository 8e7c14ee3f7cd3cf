/*
 * Writes two looping music tracks and returns each as normalised stereo samples. Menu and Driving
 * follow the same path: they set up a SongBuffer, a seeded random source and a list with one chord
 * per bar, write the accompaniment bar by bar, then lay a generated Melody on top and call Finish.
 * Harmony is kept in scale degrees, seven to the octave, and becomes MIDI only through
 * DegreeToMidi, often followed by a fold into a fixed register. Hats and melody draw from the same
 * random source, so the order of those calls is part of the composition.
 */
using Curbside.Runtime;
namespace Curbside.Game.Content.Sounds;

/// <summary>The two music loops, written as notes on a step grid in C major / A minor.</summary>
internal static class Songs
{
    /// <summary>A chord named by its root's scale degree (0 = C); <paramref name="LeadingTone"/> sharpens G to G#.</summary>
    private readonly record struct Chord(int Degree, bool Seventh = false, bool LeadingTone = false)
    {
        /// <summary>
        /// Works in any octave, negative degrees included, because only the distance modulo 7
        /// counts. For the chord on degree 5, degree 7 is 2 above the root and degree 0 gives -5,
        /// which also wraps to 2, so both are chord tones.
        /// </summary>
        public bool Contains(int degree)
        {
            int d = Mod7(degree - Degree);
            return d == 0 || d == 2 || d == 4 || (Seventh && d == 6);
        }

        /// <summary>
        /// Stacks thirds on the root without wrapping, so degrees can pass 6: a seventh chord on 5
        /// yields 5, 7, 9, 11. DegreeToMidi accepts these and Voicing folds them back into one
        /// octave.
        /// </summary>
        public IEnumerable<int> Degrees()
        {
            yield return Degree;
            yield return Degree + 2;
            yield return Degree + 4;
            if (Seventh) yield return Degree + 6;
        }
    }

    /// <summary>
    /// One slot of a one-bar rhythm: Step runs from 0 to 15 within the bar, and Length is in the
    /// same sixteenth steps.
    /// </summary>
    private readonly record struct Hit(int Step, int Length);

    /// <summary>
    /// Step counts from the start of the chord list given to Melody, so a caller placing the tune
    /// later in a song must add that section's offset.
    /// </summary>
    private readonly record struct MelodyNote(int Step, int Length, int Midi, float Velocity);

    public const float MenuBpm = 95f, DrivingBpm = 120f;
    /// <summary>
    /// Each count must match the length of its song's progression, which is indexed by bar.
    /// </summary>
    public const int MenuBars = 16, DrivingBars = 24;

    /// <summary>Frames per channel of each loop, known without writing it.</summary>
    public static int MenuFrames(int sampleRate) => SongBuffer.FramesFor(sampleRate, MenuBpm, MenuBars);
    /// <summary>
    /// At 44100 Hz a step is 5512.5 frames, rounded to the even 5512, so 24 bars of 16 steps give
    /// 2116608 frames. The rendered array holds twice that many floats, for two channels.
    /// </summary>
    public static int DrivingFrames(int sampleRate) => SongBuffer.FramesFor(sampleRate, DrivingBpm, DrivingBars);

    /// <summary>
    /// Semitones above C for scale degrees 0 to 6.
    /// </summary>
    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];

    public static float[] Menu(int sampleRate)
    {
        const int bars = MenuBars;
        // The swing delays steps 2, 6, 10 and 14 of a bar by 0.22 of a step; the kick on step 7
        // stays on the grid.
        var song = new SongBuffer(sampleRate, MenuBpm, bars, swing: 0.22f, seed: 0x3E7u);
        // The fixed state gives the same tune on every run. The hat loop takes 128 draws before
        // Melody starts, so adding or removing a hat also shifts the draws that shape the tune.
        var rng = XorShift32.FromState(0x4D454E55);
        Chord[] progression =
        [
            new(0, true), new(5, true), new(1, true), new(4, true),
            new(0, true), new(5, true), new(3, true), new(4, true),
            new(3, true), new(2, true), new(1, true), new(0, true),
            new(3, true), new(2, true), new(1, true), new(4, true),
        ];
        // Detuning renders every pad note as two voices at half gain. The 0.8 s release sounds
        // under the next bar's chord, and the last bar's tail wraps to the start of the loop.
        var pad = new Instrument
        {
            Wave = Wavetable.Saw(8, 1.8f), Attack = 0.35f, Decay = 2f, Sustain = 0.8f, Release = 0.8f,
            DetuneCents = 7f, Spread = 0.6f,
        };
        var keys = new Instrument
        {
            Wave = new Wavetable(1f, 0.35f, 0.08f, 0.12f), Attack = 0.004f, Decay = 0.5f, Sustain = 0.15f,
            Release = 0.25f,
        };
        var bass = new Instrument
        {
            Wave = new Wavetable(1f, 0.5f, 0.25f, 0.12f), Attack = 0.006f, Decay = 0.3f, Sustain = 0.6f,
            Release = 0.08f,
        };
        var lead = new Instrument
        {
            Wave = new Wavetable(1f, 0.2f, 0.05f, 0.03f), Attack = 0.02f, Decay = 0.6f, Sustain = 0.5f,
            Release = 0.3f, Vibrato = 0.006f, VibratoDelay = 0.25f,
        };

        for (int bar = 0; bar < bars; bar++)
        {
            var chord = progression[bar];
            // Wraps at the end so that the last bar's bass leads back into bar 0.
            var next = progression[(bar + 1) % bars];
            int b = bar * 16;
            song.Chord(pad, b, 16, Voicing(chord, 53), 0.1f, 0f);
            song.Chord(keys, b, 6, Voicing(chord, 60), 0.09f, -0.2f);
            song.Chord(keys, b + 10, 4, Voicing(chord, 60), 0.06f, -0.2f);

            // Roots lie in 33 to 44, so even the fifth above, at most 51, stays below the pad,
            // which starts at 53. From C (36) to A (33), the note on step 14 is 32.
            int root = BassNote(chord), nextRoot = BassNote(next);
            song.Note(bass, b, 6, root, 0.42f, 0f);
            song.Note(bass, b + 6, 2, root + 7, 0.26f, 0f);
            song.Note(bass, b + 8, 5, root, 0.36f, 0f);
            // A chromatic step into the next bar's root.
            song.Note(bass, b + 14, 2, nextRoot == root ? root + 7 : nextRoot - 1, 0.28f, 0f);

            song.Kick(b, 0.65f);
            song.Kick(b + 7, 0.3f);
            song.Kick(b + 10, 0.45f);
            song.Snare(b + 4, 0.28f);
            song.Snare(b + 12, 0.32f);
            // Hats on the beat are louder than those between, with a small random lift. The open
            // hat falls on step 14 of bars 3, 7, 11 and 15, closing each four-bar phrase.
            for (int s = 0; s < 16; s += 2)
                song.Hat(b + s, (s % 4 == 0 ? 0.22f : 0.14f) + 0.03f * rng.NextFloat(), open: s == 14 && bar % 4 == 3);
        }

        Hit[][] rhythms =
        [
            [new(0, 6), new(6, 2), new(8, 8)],
            [new(2, 2), new(4, 4), new(8, 4), new(12, 4)],
            [new(0, 3), new(3, 3), new(6, 2), new(8, 6)],
            [new(4, 2), new(6, 2), new(8, 4), new(12, 2), new(14, 2)],
        ];
        // Both cadences end before the bar does, at step 12 or 14, which leaves a breath before
        // the next phrase.
        Hit[][] cadences = [[new(0, 12)], [new(0, 4), new(4, 10)]];
        foreach (var n in Melody(progression, rhythms, cadences, lowDegree: 4, highDegree: 12, ref rng))
            song.Note(lead, n.Step, n.Length, n.Midi, 0.36f * n.Velocity, 0.15f, echo: 0.45f);

        // Finish scales the whole mix, so the velocities above set the balance between parts, not
        // the final loudness.
        return song.Finish(peak: 0.85f);
    }

    public static float[] Driving(int sampleRate)
    {
        const int bars = DrivingBars;
        var song = new SongBuffer(sampleRate, DrivingBpm, bars, seed: 0xD41u);
        var rng = XorShift32.FromState(0x44524956);
        // Verse, a lift that turns on E major, then the verse again with an arpeggio on top.
        Chord[] verse = [new(5), new(3), new(0), new(4), new(5), new(3), new(0), new(4)];
        // The leading tone turns the chord on degree 2 from E G B into E G# B. Its G# lies a
        // semitone below A, the root of the verse chord that follows in bar 16.
        Chord[] lift = [new(3), new(4), new(5), new(5), new(3), new(4), new(2, LeadingTone: true), new(2, LeadingTone: true)];
        Chord[] progression = [.. verse, .. lift, .. verse];

        var pad = new Instrument
        {
            Wave = Wavetable.Saw(10, 1.5f), Attack = 0.15f, Decay = 1f, Sustain = 0.85f, Release = 0.4f,
            DetuneCents = 10f, Spread = 0.7f,
        };
        // With Sustain at 0 the note keeps fading while held: after one step, about 0.125 s,
        // roughly a quarter of the level is left for the release to remove.
        var pluck = new Instrument
        {
            Wave = Wavetable.Saw(8, 1.4f), Attack = 0.003f, Decay = 0.09f, Sustain = 0f, Release = 0.05f,
        };
        var bass = new Instrument
        {
            Wave = new Wavetable(1f, 0.6f, 0.3f, 0.15f, 0.08f), Attack = 0.004f, Decay = 0.15f, Sustain = 0.55f,
            Release = 0.05f,
        };
        var lead = new Instrument
        {
            Wave = new Wavetable(1f, 0.1f, 0.33f, 0.05f, 0.2f, 0f, 0.14f), Attack = 0.008f, Decay = 0.3f,
            Sustain = 0.6f, Release = 0.08f, Vibrato = 0.008f, VibratoDelay = 0.15f,
        };

        for (int bar = 0; bar < bars; bar++)
        {
            var chord = progression[bar];
            var next = progression[(bar + 1) % bars];
            int b = bar * 16;
            bool inLift = bar is >= 8 and < 16;
            bool sectionEnd = bar % 8 == 7;
            song.Chord(pad, b, 16, Voicing(chord, 55), 0.06f, 0f);
            for (int s = 2; s < 16; s += 4) song.Chord(pluck, b + s, 1, Voicing(chord, 62), 0.07f, s % 8 == 2 ? -0.35f : 0.35f);

            if (bar >= 8)
            {
                // Sixteenth arpeggio over two octaves of the chord.
                var tones = Voicing(chord, 64).Concat(Voicing(chord, 76)).ToArray();
                // Climbs and descends without repeating the turning notes, twice a bar. For A
                // minor the tones are 64, 69, 72, 76, 81, 84, played as 64 69 72 76 81 76 72 69.
                // The modulo at the call keeps the index valid for any chord size.
                int[] order = [0, 1, 2, 3, 4, 3, 2, 1];
                for (int s = 0; s < 16; s++)
                    song.Note(pluck, b + s, 1, tones[order[s % order.Length] % tones.Length], s % 4 == 0 ? 0.07f : 0.05f,
                        s % 2 == 0 ? -0.5f : 0.5f, echo: 0.2f);
            }

            // Driving eighths, jumping the octave on the off-beats.
            int root = BassNote(chord), nextRoot = BassNote(next);
            for (int s = 0; s < 16; s += 2)
            {
                int midi = s % 4 == 2 ? root + 12 : root;
                // Replaces the octave jump with a whole-tone approach from the side the line is
                // coming from: 33 to 41 passes through 39, and 41 to 36 through 38. With an
                // unchanged root the octave stays.
                if (s == 14 && nextRoot != root) midi = nextRoot + (nextRoot > root ? -2 : 2);
                // Holding 1.6 of 2 steps leaves about 0.05 s, which the release fills, so repeated
                // notes stay separate.
                song.Note(bass, b + s, 1.6f, midi, s % 8 == 0 ? 0.42f : 0.32f, 0f);
            }

            if (bar % 8 == 0) song.Crash(b, 0.35f);
            song.Kick(b, 0.72f);
            song.Kick(b + 8, 0.68f);
            // The lift has kicks on 0, 4, 8 and 12; other bars have 0, 6 and 8. The else below
            // belongs only to the second of these two tests.
            if (inLift) song.Kick(b + 4, 0.56f);
            if (inLift) song.Kick(b + 12, 0.56f);
            else song.Kick(b + 6, 0.48f);
            song.Snare(b + 4, 0.5f);
            song.Snare(b + 12, 0.52f);
            // A fill on steps 13 to 15, rising through 0.27, 0.34 and 0.41 into the next section's
            // crash.
            if (sectionEnd)
                for (int s = 13; s < 16; s++) song.Snare(b + s, 0.2f + 0.07f * (s - 12));
            for (int s = 0; s < 16; s += inLift ? 1 : 2)
            {
                bool open = s == 6 && !inLift;
                // Accents the off-beat eighths over the beats. The 0.08 level is for odd steps,
                // which occur only in the lift.
                float v = s % 4 == 2 ? 0.2f : s % 2 == 0 ? 0.14f : 0.08f;
                song.Hat(b + s, v + 0.03f * rng.NextFloat(), open);
            }
        }

        Hit[][] rhythms =
        [
            [new(0, 2), new(2, 2), new(4, 4), new(8, 2), new(10, 2), new(12, 4)],
            [new(0, 3), new(3, 3), new(6, 4), new(10, 2), new(12, 2), new(14, 2)],
            [new(2, 2), new(4, 2), new(6, 2), new(8, 4), new(12, 4)],
            [new(0, 4), new(4, 2), new(6, 2), new(8, 2), new(10, 6)],
        ];
        Hit[][] cadences = [[new(0, 4), new(4, 4), new(8, 8)], [new(0, 6), new(6, 10)]];
        // Both tunes advance the same random source, so swapping these two calls would change
        // both.
        var verseTune = Melody(verse, rhythms, cadences, lowDegree: 5, highDegree: 13, ref rng);
        var liftTune = Melody(lift, rhythms, cadences, lowDegree: 7, highDegree: 13, ref rng);
        // The verse returns with the same tune, so the loop has a hook to come back to.
        foreach (var (tune, bar) in new[] { (verseTune, 0), (liftTune, 8), (verseTune, 16) })
            foreach (var n in tune)
                song.Note(lead, bar * 16 + n.Step, n.Length - 0.3f, n.Midi, 0.3f * n.Velocity, 0.1f, echo: 0.3f);

        return song.Finish(peak: 0.85f);
    }

    /// <summary>
    /// A tune over the chords in four-bar phrases of rhythm A B A cadence. The repeated bar keeps the first's
    /// contour from a new chord tone; strong beats, long notes and phrase ends land on chord tones; leaps stay
    /// within a fifth and the tune stays in its range by turning, not by jumping octaves.
    /// </summary>
    private static List<MelodyNote> Melody(Chord[] chords, Hit[][] rhythms, Hit[][] cadences, int lowDegree, int highDegree,
        ref XorShift32 rng)
    {
        var notes = new List<MelodyNote>();
        // Starts mid-range and then carries the last degree across bars and phrases, so each new
        // bar continues from where the tune was.
        int previous = (lowDegree + highDegree) / 2;
        for (int phrase = 0; phrase < chords.Length; phrase += 4)
        {
            int a = rng.Next(rhythms.Length);
            // Picks a rhythm different from a: with four rhythms and a = 3, the sum is 4 to 6,
            // which wraps to 0 to 2. This needs at least two rhythms.
            int b = (a + 1 + rng.Next(rhythms.Length - 1)) % rhythms.Length;
            Hit[][] form = [rhythms[a], rhythms[b], rhythms[a], cadences[rng.Next(cadences.Length)]];
            // Filled at the end of the phrase's first bar and read in its third. Both bars use the
            // same rhythm, so motif has one entry for each hit.
            int[] motif = [];
            for (int k = 0; k < 4 && phrase + k < chords.Length; k++)
            {
                int bar = phrase + k;
                var chord = chords[bar];
                var rhythm = form[k];
                var degrees = new int[rhythm.Length];
                int motifFrom = 0;
                if (k == 2)
                {
                    // Restate bar one's contour from this chord, an octave over if it would leave the range.
                    motifFrom = NearestChordTone(chord, previous);
                    // Seven degrees are one octave, so the start remains a chord tone. In the
                    // range 4 to 12, a start of 11 with a contour reaching 3 higher would hit 14,
                    // so it drops to 4.
                    if (motifFrom + motif.Max() > highDegree) motifFrom -= 7;
                    if (motifFrom + motif.Min() < lowDegree) motifFrom += 7;
                }
                for (int j = 0; j < rhythm.Length; j++)
                {
                    var hit = rhythm[j];
                    int d;
                    if (k == 2) d = motifFrom + motif[j];
                    else if (j == 0 || hit.Step % 8 == 0) d = ChordToneNear(chord, previous, lowDegree, highDegree, ref rng);
                    else
                    {
                        int move = rng.NextFloat() < 0.7f ? 1 : 2;
                        int dir = rng.NextFloat() < 0.5f ? -1 : 1;
                        // Turns back at the edges: at 12 with a top of 12, a step of 1 must go
                        // down to 11.
                        if (previous + move > highDegree) dir = -1;
                        if (previous - move < lowDegree) dir = 1;
                        d = previous + dir * move;
                    }
                    // Runs for the restated bar too, so its long notes may bend the contour by a
                    // degree to fit the new chord.
                    if (hit.Length >= 4 || (k == 3 && j == rhythm.Length - 1)) d = NearestChordTone(chord, d);
                    // The bound is two degrees wider than the range, so a note that the snap moved
                    // just outside is not pulled off its chord tone.
                    d = Math.Clamp(d, lowDegree - 2, highDegree + 2);
                    degrees[j] = previous = d;
                    float velocity = hit.Step % 4 == 0 ? 1f : 0.8f + 0.1f * rng.NextFloat();
                    notes.Add(new MelodyNote(bar * 16 + hit.Step, hit.Length, DegreeToMidi(d, chord.LeadingTone), velocity));
                }
                // Taken after snapping and clamping, so it records what was played: degrees 8, 9,
                // 11 become 0, 1, 3.
                if (k == 0) motif = degrees.Select(x => x - degrees[0]).ToArray();
            }
        }
        return notes;
    }

    /// <summary>A chord tone other than <paramref name="from"/>, within a fifth of it, nearer ones likelier.</summary>
    private static int ChordToneNear(Chord chord, int from, int low, int high, ref XorShift32 rng)
    {
        // Eight slots are enough: the window spans nine degrees at most and leaves out the
        // starting one.
        Span<int> candidates = stackalloc int[8];
        Span<float> weights = stackalloc float[8];
        int count = 0;
        float total = 0f;
        for (int d = Math.Max(low, from - 4); d <= Math.Min(high, from + 4); d++)
        {
            if (d == from || !chord.Contains(d)) continue;
            candidates[count] = d;
            // Weight is the inverse of distance. From 8 with a C triad and a wide range, the
            // candidates 4, 7, 9, 11 weigh 0.25, 1, 1 and 0.33, so 7 is chosen about 39% of the
            // time.
            total += weights[count] = 1f / Math.Abs(d - from);
            count++;
        }
        // The fallback ignores low and high, and can return the starting degree itself.
        if (count == 0) return NearestChordTone(chord, from);
        float pick = rng.NextFloat() * total;
        // Leaves the last candidate out of the test, so rounding in the subtraction cannot end
        // without a choice.
        for (int i = 0; i < count - 1; i++)
            if ((pick -= weights[i]) < 0f) return candidates[i];
        return candidates[count - 1];
    }

    private static int NearestChordTone(Chord chord, int degree)
    {
        // Needs no limit, since every degree is a chord tone or next to one. The lower neighbour
        // wins a tie: 3 over a C triad gives 2, not 4.
        for (int offset = 0; ; offset++)
        {
            if (chord.Contains(degree - offset)) return degree - offset;
            if (chord.Contains(degree + offset)) return degree + offset;
        }
    }

    /// <summary>The chord's notes packed into the octave from <paramref name="low"/>.</summary>
    private static int[] Voicing(Chord chord, int low) =>
        chord.Degrees().Select(d => IntoOctave(DegreeToMidi(d, chord.LeadingTone), low)).Order().ToArray();

    private static int BassNote(Chord chord) => IntoOctave(DegreeToMidi(chord.Degree, chord.LeadingTone), 33);

    /// <summary>
    /// The second modulo handles notes below low, where C# gives a negative remainder: 60 with low
    /// 64 gives -4, then 8, so 72.
    /// </summary>
    private static int IntoOctave(int midi, int low) => low + ((midi - low) % 12 + 12) % 12;

    /// <summary>Scale degree to MIDI, degree 0 being middle C.</summary>
    private static int DegreeToMidi(int degree, bool leadingTone)
    {
        // Floor, not integer division, keeps the scale index in 0 to 6 for negative degrees: -1
        // gives octave -1, index 6 and MIDI 59.
        int octave = (int)Math.Floor(degree / 7.0);
        int pitch = MajorScale[degree - 7 * octave];
        if (leadingTone && pitch == 7) pitch = 8;
        return 60 + 12 * octave + pitch;
    }

    private static int Mod7(int x) => (x % 7 + 7) % 7;
}
