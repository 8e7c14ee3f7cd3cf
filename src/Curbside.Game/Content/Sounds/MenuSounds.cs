/*
 * Synthesises a click and a looping tune with plain sine arithmetic, independent of the other
 * synthesis helpers. Each clip is built on the first read of its property and then reused. The
 * tune is laid out by MakeMusic, which has Pluck add every arpeggio and bass note into one buffer.
 */
using Curbside.Runtime.Audio;

namespace Curbside.Game.Content.Sounds;

/// <summary>A small click and menu loop for when the sound bank was not made (headless runs and tests): cheap, made once.</summary>
public static class MenuSounds
{
    private const int Rate = 22050;
    private static AudioClip? s_click, s_music;

    public static AudioClip Click => s_click ??= MakeClick();
    public static AudioClip Music => s_music ??= MakeMusic();

    private static AudioClip MakeClick()
    {
        var n = Rate * 45 / 1000;
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Exp(-t * 90f);
            // The phase is quadratic in time, so the pitch heard is 1400 - 12000t: it falls from
            // 1400 to about 860 Hz over the 45 ms.
            s[i] = 0.5f * env * MathF.Sin(MathF.Tau * (1400f - 6000f * t) * t);
        }
        return new AudioClip("Click", s, Rate);
    }

    // A bright two-bar loop: a plucked arpeggio over a soft bass, in C major.
    private static readonly int[] Arpeggio = { 60, 64, 67, 72, 67, 64, 57, 60, 64, 69, 64, 60, 65, 69, 72, 77, 72, 69, 67, 71, 74, 79, 74, 71 };
    private static readonly int[] Bass = { 48, 45, 41, 43 };

    private static AudioClip MakeMusic()
    {
        const float step = 0.2f;
        var total = Arpeggio.Length * step;
        var n = (int)(total * Rate);
        var s = new float[n];
        for (var k = 0; k < Arpeggio.Length; k++)
            Pluck(s, (int)(k * step * Rate), Hz(Arpeggio[k]), 0.5f, 0.18f, 7f);
        // 24 steps of 0.2 s make 4.8 s, so each of the four bass notes spans 1.2 s, or six
        // arpeggio notes.
        var barLen = total / Bass.Length;
        for (var k = 0; k < Bass.Length; k++)
            Pluck(s, (int)(k * barLen * Rate), Hz(Bass[k]), barLen, 0.22f, 1.5f);
        return new AudioClip("MainMenuMusic", s, Rate, streamed: true);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static void Pluck(float[] into, int start, float hz, float seconds, float gain, float decay)
    {
        // Notes may overlap, but they stop at the end of the buffer: the last arpeggio note gets
        // 0.2 s of its 0.5.
        var len = Math.Min(into.Length - start, (int)(seconds * Rate));
        for (var i = 0; i < len; i++)
        {
            var t = i / (float)Rate;
            // Rises over 5 ms to avoid a click, then decays.
            var env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * decay);
            var w = MathF.Sin(MathF.Tau * hz * t) + 0.3f * MathF.Sin(MathF.Tau * 2f * hz * t);
            into[start + i] += gain * env * w;
        }
    }
}
