/*
 * Checks the synthesized sounds by measuring their samples: loudness, rest at both ends, loop
 * joins, stereo spread, length and pitch. Two banks, one at the default rate and one at 22050 Hz,
 * are built on first use and shared by the tests. Tests that need an unsynthesized clip or an
 * independent second result create a bank of their own. The name lists feed the theories and also
 * fix the expected number of clips, so a new sound must be added to one of them.
 */
using System.Reflection;
using Curbside.Game.Content.Sounds;
using Curbside.Runtime.Audio;

namespace Curbside.Tests.Game;

public sealed class SoundBankTests
{
    /// <summary>
    /// Static, because xUnit makes a new instance of the class for each test case; Lazy then builds
    /// the bank once for all of them.
    /// </summary>
    private static readonly Lazy<SoundBank> Bank = new(() => SoundBank.Create());
    private static readonly Lazy<SoundBank> LowRateBank = new(() => SoundBank.Create(22050));

    /// <summary>
    /// These are SoundBank property names as well as clip names. Together with LoopNames they must
    /// match the number of AudioClip properties, here 16 + 5 = 21.
    /// </summary>
    private static readonly string[] OneShotNames =
    [
        "Horn", "BusHorn", "Click", "Coin", "Collect", "Blast", "BusDoor", "TaxiCall", "Crash",
        "LevelComplete", "LevelFailed", "Countdown", "Fuel", "Health", "Unlock", "Chain",
    ];

    private static readonly string[] LoopNames = ["Engine", "Brake", "Skid", "MenuMusic", "DrivingMusic"];

    public static TheoryData<string> OneShots => [.. OneShotNames];

    public static TheoryData<string> Loops => [.. LoopNames];

    public static TheoryData<string> Music => ["MenuMusic", "DrivingMusic"];

    public static TheoryData<string> Everything => [.. OneShotNames, .. LoopNames];

    [Theory]
    [MemberData(nameof(Everything))]
    public void ClipIsCleanAudibleAudio(string name)
    {
        var clip = Bank.Value.Find(name);
        Assert.NotNull(clip);
        Assert.Equal(44100, clip.SampleRate);
        Assert.NotEmpty(clip.Samples);
        // Samples of the channels are interleaved, so a remainder would mean a broken last frame.
        Assert.Equal(0, clip.Samples.Length % clip.Channels);
        Assert.All(clip.Samples, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(Peak(clip.Samples), 0.1f, 1f);
        // A single spike could satisfy the peak check, so the RMS asks for energy over the whole
        // clip. Squares are taken in double to keep precision over long music.
        double rms = Math.Sqrt(clip.Samples.Average(x => (double)x * x));
        Assert.True(rms > 0.02, $"{name} is nearly silent: RMS {rms:F4}");
        // Only music is streamed stereo; effects stay mono so the backend can position them.
        bool music = name.EndsWith("Music", StringComparison.Ordinal);
        Assert.Equal(music ? 2 : 1, clip.Channels);
        Assert.Equal(music, clip.Streamed);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void OneShotStartsAndEndsAtRest(string name)
    {
        var s = Bank.Value.Find(name)!.Samples;
        // From 882 samples (20 ms) to 132300 (3 s). One-shots are mono, so samples and frames are
        // the same count.
        Assert.InRange(s.Length, 44100 / 50, 44100 * 3);
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[1]) < 1e-3f, $"{name} starts with a click");
        Assert.True(MathF.Abs(s[^1]) < 1e-3f && MathF.Abs(s[^2]) < 1e-3f, $"{name} ends with a click");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void LoopJoinsWithoutAJump(string name)
    {
        var clip = Bank.Value.Find(name)!;
        int ch = clip.Channels, frames = clip.Samples.Length / ch;
        for (int c = 0; c < ch; c++)
        {
            // Wraps the frame number in both directions. C#'s % keeps the sign, so frame -1 of
            // 1000 gives -1, then 999 after adding the length.
            float Sample(int frame) => clip.Samples[((frame % frames + frames) % frames) * ch + c];
            // The step from the last frame to the first, against the RMS step nearby; the frames right
            // after the join are left out, as a filtered jump spreads into them.
            float join = MathF.Abs(Sample(0) - Sample(frames - 1));
            double squares = 0;
            for (int f = 16; f < 80; f++)
            {
                float after = Sample(f + 1) - Sample(f), before = Sample(-f) - Sample(-f - 1);
                squares += after * after + before * before;
            }
            // 64 frames on both sides of the join give 128 squared steps, hence the divisor. The
            // 1e-4 below leaves room for rounding when the wave is almost flat there.
            float typical = (float)Math.Sqrt(squares / 128);
            Assert.True(join <= 4f * typical + 1e-4f, $"{name} channel {c}: join step {join:F4}, typical step {typical:F4}");
        }
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void MusicIsAStereoLoopWithHeadroom(string name)
    {
        var clip = Bank.Value.Find(name)!;
        Assert.InRange(clip.Length, 30f, 60f);
        Assert.True(Peak(clip.Samples) <= 0.9f);
        // Really stereo: the sides differ, not one mono signal copied twice.
        double difference = 0, sum = 0;
        for (int i = 0; i < clip.Samples.Length; i += 2)
        {
            difference += MathF.Abs(clip.Samples[i] - clip.Samples[i + 1]);
            sum += MathF.Abs(clip.Samples[i] + clip.Samples[i + 1]);
        }
        // A mono signal copied twice has a difference of 0 and fails. Sides of 0.5 and 0.4 differ
        // by 0.1 against a sum of 0.9, about 11%, and pass.
        Assert.True(difference > 0.03 * sum, $"{name}: sides differ by {difference / sum:P1} of their sum");
    }

    [Fact]
    public void PropertiesAllAndFindAgree()
    {
        var bank = Bank.Value;
        // Reflection finds the clips, so a property added without a name in the lists above, or
        // left out of All, fails here.
        var properties = typeof(SoundBank).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.PropertyType == typeof(AudioClip)).ToArray();
        Assert.Equal(OneShotNames.Length + LoopNames.Length, properties.Length);
        Assert.Equal(properties.Length, bank.All.Count);
        Assert.Equal(bank.All.Count, bank.All.Select(c => c.Name).Distinct().Count());
        foreach (var p in properties)
        {
            var clip = (AudioClip)p.GetValue(bank)!;
            Assert.Equal(p.Name, clip.Name);
            Assert.Contains(clip, bank.All);
            Assert.Same(clip, bank.Find(p.Name));
        }
        Assert.Null(bank.Find("NoSuchClip"));
    }

    [Fact]
    public void CreationIsDeterministic()
    {
        // Compared with the shared bank sample for sample, without a tolerance, so any unseeded
        // randomness in these clips would show.
        var again = SoundBank.Create();
        foreach (var name in new[] { "Engine", "Skid", "Blast", "Unlock", "DrivingMusic" })
            Assert.True(Bank.Value.Find(name)!.Samples.AsSpan().SequenceEqual(again.Find(name)!.Samples), $"{name} differs");
    }

    [Theory]
    [MemberData(nameof(Everything))]
    public void A_clip_is_as_long_before_synthesis_as_its_samples_turn_out(string name)
    {
        foreach (var rate in new[] { 44100, 22050 })
        {
            // A fresh bank, because clips in the shared ones may have been synthesized by another
            // test already.
            var clip = SoundBank.Create(rate).Find(name)!;
            // Must be read before Samples, which brings on the synthesis. The next assertion shows
            // that asking for the length did not do so.
            var length = clip.Length;
            Assert.False(clip.IsSynthesized);
            Assert.Equal(clip.Frames * clip.Channels, clip.Samples.Length);
            Assert.Equal(length, clip.Length);
        }
    }

    [Fact]
    public void ClipsKeepTheirLengthAtAnotherSampleRate()
    {
        foreach (var clip in Bank.Value.All)
        {
            var low = LowRateBank.Value.Find(clip.Name)!;
            Assert.Equal(22050, low.SampleRate);
            // Lengths are rounded to whole samples at each rate, so they may differ a little; 0.02
            // s is 441 frames at 22050 Hz.
            Assert.InRange(low.Length, clip.Length - 0.02f, clip.Length + 0.02f);
        }
    }

    [Theory]
    [InlineData(44100)]
    [InlineData(22050)]
    public void EngineIsALowHumRichInHarmonics(int sampleRate)
    {
        var engine = (sampleRate == 44100 ? Bank : LowRateBank).Value.Engine;
        Assert.Equal(sampleRate, engine.SampleRate);
        // The clip is a second long, so whole hertz are exact frequency bins.
        var power = Enumerable.Range(0, 401).Select(f => f < 20 ? 0.0 : Power(engine.Samples, f, sampleRate)).ToArray();
        // The slots below 20 Hz hold 0, which keeps the array index equal to the frequency and
        // stops a constant offset from winning.
        int fundamental = Array.IndexOf(power, power.Max());
        Assert.InRange(fundamental, 30, 120);
        // Range takes a start and a count, so this sums harmonics 2 to 8: for a 60 Hz fundamental,
        // 120 to 480 Hz.
        double harmonics = Enumerable.Range(2, 7).Sum(h => Power(engine.Samples, h * fundamental, sampleRate));
        Assert.True(harmonics > 0.3 * power[fundamental], "the engine is close to a pure sine");
    }

    /// <summary>
    /// Takes absolute values so a negative swing counts too. Max throws on an empty array.
    /// </summary>
    private static float Peak(float[] samples) => samples.Max(MathF.Abs);

    /// <summary>Goertzel: power of one frequency.</summary>
    private static double Power(float[] s, double hertz, int sampleRate)
    {
        double coefficient = 2 * Math.Cos(2 * Math.PI * hertz / sampleRate), s1 = 0, s2 = 0;
        foreach (float x in s)
        {
            double s0 = x + coefficient * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        // Not normalised: the result grows with the square of the sample count, so compare powers
        // only within one clip.
        return s1 * s1 + s2 * s2 - coefficient * s1 * s2;
    }
}
