/*
 * Checks Synth and Noise against waves worked out independently in the test, either sample by
 * sample or by peak level. Each test renders into buffers of its own, so none depends on another.
 * The cross-fade test relies on AddTones adding to what the buffer already holds.
 */
using Xunit;

namespace Ludo.Tests.Audio;

/// <summary>The building blocks every sound is made of: they must produce exactly the waves they promise.</summary>
public class SynthTests
{
    const int Rate = Synth.Rate;

    [Theory]
    // start, buffer length, frequency, time constant, phase, attack, cut at, release
    [InlineData(0, 5000, 440.0, 0.05, 0.3, 0, -1, 0)]
    [InlineData(-37, 5003, 1234.5, 0.2, 1.0, 0, -1, 0)]          // begins before the buffer: only its tail is heard
    [InlineData(13, 20011, 97.0, 2.0, 0.0, 50, 9000, 300)]       // faded in, then damped at 9000 samples
    [InlineData(7, 3001, 5000.0, 0.01, 2.0, 9, -1, 0)]           // a short high partial, buffer not a multiple of 8
    [InlineData(100, 2000, 300.0, 0.5, 0.0, 10, 5000, 100)]      // the buffer ends before the cut
    public void A_decaying_partial_follows_its_formula_sample_by_sample(
        int start, int length, double hz, double tau, double phase, int attack, int cutAt, int release)
    {
        var buf = new float[length];
        // A row's -1 stands for a partial that is never damped, which AddPartial receives as
        // int.MaxValue.
        int cut = cutAt < 0 ? int.MaxValue : cutAt;
        Synth.AddPartial(buf, start, hz, 0.7, tau, attack, cut, release, phase);

        // The decay factor for one sample; after tau seconds the level has fallen to 1/e, about 37
        // %.
        double w = 2 * Math.PI * hz / Rate, r = Math.Exp(-1.0 / (tau * Rate));
        for (int i = 0; i < length; i++)
        {
            // Counts from the partial's own start: with a start of -37, buffer sample 0 is already
            // k = 37.
            int k = i - start;
            double expected = 0;
            if (k >= 0 && k < cut)
            {
                // The half-sample offset keeps the fade centred: an attack of 50 runs from
                // Smooth(0.01) to Smooth(0.99).
                double g = attack > 0 && k < attack ? Synth.Smooth((k + 0.5) / attack) : 1;
                // With a cut at 9000 and a release of 300, the fade covers k = 8700 to 8999, and
                // from 9000 on silence is expected.
                if (cut != int.MaxValue && k >= cut - release) g *= Synth.Smooth((cut - k - 0.5) / release);
                expected = 0.7 * Math.Pow(r, k) * Math.Sin(w * k + phase) * g;
            }
            Assert.True(Math.Abs(buf[i] - expected) < 1e-6, $"sample {i}: {buf[i]} instead of {expected}");
        }
    }

    [Fact]
    public void Held_tones_stay_in_tune_and_in_level_over_a_whole_music_loop()
    {
        var buf = new float[Rate * 40];
        Synth.AddTones(buf, 0, buf.Length, new[] { 175.0, 3000.0 }, new[] { 0.5, 0.25 }, 100, 100);
        double worst = 0;
        // The first and last 100 samples are skipped because the fades change the level there.
        for (int i = 100; i < buf.Length - 100; i++)
        {
            // The phase is computed afresh from i, so the expected wave gathers no error over the
            // 40 seconds.
            double expected = 0.5 * Math.Sin(2 * Math.PI * 175.0 / Rate * i) + 0.25 * Math.Sin(2 * Math.PI * 3000.0 / Rate * i);
            worst = Math.Max(worst, Math.Abs(buf[i] - expected));
        }
        Assert.True(worst < 1e-5, $"drifted by {worst}");
    }

    [Fact]
    public void A_note_held_across_a_chord_change_cross_fades_without_a_dip()
    {
        // The same pitch ends in one chord and starts in the next, with overlapping fades.
        var buf = new float[Rate];
        int fade = Rate / 4;
        Synth.AddTones(buf, 0, Rate / 2 + fade / 2, new[] { 261.63 }, new[] { 0.5 }, 1, fade);
        // Starts about one fade length before the first note ends. The two sines must be in step
        // here; a note restarting its phase at its own start would partly cancel the other.
        Synth.AddTones(buf, Rate / 2 - fade / 2, Rate / 2 + fade / 2, new[] { 261.63 }, new[] { 0.5 }, fade, 1);
        const int Cycle = 169; // about one period of 261.63 Hz
        for (int i = Rate / 2 - fade / 2; i + Cycle < Rate / 2 + fade / 2; i += Cycle)
        {
            double peak = 0;
            for (int k = i; k < i + Cycle; k++) peak = Math.Max(peak, Math.Abs(buf[k]));
            // Halfway through, each note should stand at half its level, 0.25 + 0.25 = 0.5, so the
            // fades have to add up to 1.
            Assert.InRange(peak, 0.49, 0.505);
        }
    }

    [Fact]
    public void Vibrato_wobbles_the_pitch_but_keeps_the_level()
    {
        var plain = new float[Rate];
        var wobbly = new float[Rate];
        Synth.AddTones(plain, 0, Rate, new[] { 880.0 }, new[] { 0.5 }, 441, 441);
        Synth.AddTones(wobbly, 0, Rate, new[] { 880.0 }, new[] { 0.5 }, 441, 441, vibratoHz: 5, vibratoDepth: 0.01);
        double peak = 0, difference = 0;
        // Starts half a second in, giving the wobble time to shift the phase, and stops before the
        // release fade lowers the level.
        for (int i = Rate / 2; i < Rate - 441; i++)
        {
            peak = Math.Max(peak, Math.Abs(wobbly[i]));
            difference = Math.Max(difference, Math.Abs(wobbly[i] - plain[i]));
        }
        Assert.InRange(peak, 0.49, 0.505);
        Assert.True(difference > 0.3, "the vibrato did not move the pitch");
    }

    [Fact]
    public void Noise_from_one_seed_repeats_and_stays_in_range()
    {
        var a = new Noise(42);
        var b = new Noise(42);
        var c = new Noise(43);
        bool differs = false;
        double sum = 0;
        for (int i = 0; i < 100_000; i++)
        {
            double x = a.Next();
            // All three generators advance once per pass, so the n-th values are compared. Equal
            // seeds must match exactly, while for seed 43 a single difference is enough.
            Assert.Equal(x, b.Next());
            if (x != c.Next()) differs = true;
            Assert.InRange(x, -1.0, 1.0);
            sum += x;
        }
        Assert.True(differs);
        Assert.True(Math.Abs(sum / 100_000) < 0.01, "the noise leans to one side");
    }
}
