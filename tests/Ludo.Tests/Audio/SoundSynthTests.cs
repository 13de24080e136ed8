/*
 * Checks the game's synthesised sounds by calculation, along with the songs and the score reader
 * that tunes are written with. A test picks a clip from the shared GameSounds, Signal scales its
 * samples to doubles, and helpers such as Rms, Peak, Tone and Knocks reduce them to figures that
 * are held against thresholds. The helpers turn seconds into sample indexes at a fixed 44100 per
 * second, so their results rest on the sample rate that other tests here assert. Music is made in
 * the background and is read through the property that waits for it. The tests of keys, melodies
 * and chord symbols work on Songs and ScoreReader alone and need no samples.
 */
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Audio;

/// <summary>The game's synthesised sounds, measured the way one would listen: length, loudness, edges, pitch.</summary>
public class SoundSynthTests
{
    /// <summary>
    /// One instance serves the whole class, so the tests must only read its clips; Signal works on
    /// a copy.
    /// </summary>
    static readonly GameSounds Sounds = GameSounds.Shared;

    /// <summary>The music, once it has been made (it is made in the background after the effects).</summary>
    static AudioClip[] Music { get { Sounds.WaitForMusic(); return Sounds.Music; } }

    /// <summary>
    /// The strings must match those in EffectNames and the InlineData rows; a name without an arm
    /// throws instead of testing the wrong clip.
    /// </summary>
    static AudioClip Effect(string name) => name switch
    {
        "DiceRoll" => Sounds.DiceRoll,
        "MoveKnock" => Sounds.MoveKnock,
        "Squash" => Sounds.Squash,
        "TurnChime" => Sounds.TurnChime,
        "WinFanfare" => Sounds.WinFanfare,
        "GoalSparkle" => Sounds.GoalSparkle,
        "ButtonClick" => Sounds.ButtonClick,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Besides feeding the theories, this list is looped over in the music level test, so an effect
    /// added here also takes part in setting the limits for the music.
    /// </summary>
    public static TheoryData<string> EffectNames => new()
        { "DiceRoll", "MoveKnock", "Squash", "TurnChime", "WinFanfare", "GoalSparkle", "ButtonClick" };

    // ---- measuring ----

    static double[] Signal(AudioClip c)
    {
        var x = new double[c.Samples.Length];
        // Dividing by 32768 puts 16-bit full scale at 1: -32768 becomes -1 and 16384 becomes 0.5.
        // The thresholds below are fractions of full scale.
        for (int i = 0; i < x.Length; i++) x[i] = c.Samples[i] / 32768.0;
        return x;
    }

    /// <summary>
    /// Root mean square of count samples from the given index. A negative count means up to the
    /// end; a stretch reaching past the end throws.
    /// </summary>
    static double Rms(double[] x, int from = 0, int count = -1)
    {
        if (count < 0) count = x.Length - from;
        double s = 0;
        for (int i = from; i < from + count; i++) s += x[i] * x[i];
        // The divisor is at least 1, so an empty stretch gives 0 and not NaN.
        return Math.Sqrt(s / Math.Max(1, count));
    }

    static double Peak(double[] x, int from = 0, int count = -1)
    {
        if (count < 0) count = x.Length - from;
        double p = 0;
        for (int i = from; i < from + count; i++) p = Math.Max(p, Math.Abs(x[i]));
        return p;
    }

    /// <summary>Loudest RMS over any window of <paramref name="seconds"/> (hop of a quarter window).</summary>
    static double LoudestWindowRms(double[] x, double seconds)
    {
        // A clip shorter than the window is measured whole: ButtonClick lasts 0.06 s, so a 0.1 s
        // window shrinks to the clip and the loop runs once.
        int w = Math.Min(x.Length, (int)(seconds * 44100));
        double best = 0;
        // The hop is at least 1, since a window under four samples would otherwise give a hop of 0
        // and never advance.
        for (int i = 0; i + w <= x.Length; i += Math.Max(1, w / 4)) best = Math.Max(best, Rms(x, i, w));
        return best;
    }

    /// <summary>Strength of one frequency in a stretch of the signal (Goertzel), as an amplitude.</summary>
    static double Tone(double[] x, double hz, double fromSeconds, double toSeconds)
    {
        // Only the end is clamped to the signal; a negative start would index before the array.
        int a = (int)(fromSeconds * 44100), b = Math.Min(x.Length, (int)(toSeconds * 44100));
        // The recurrence needs just its last two values, s1 and s2, and acts as a resonator tuned
        // to hz.
        double w = 2 * Math.PI * hz / 44100, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = a; i < b; i++)
        {
            double s0 = x[i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        // Squared magnitude of the signal's component at hz, taken from the final two states
        // without complex arithmetic.
        double power = s1 * s1 + s2 * s2 - c * s1 * s2;
        // A sine of amplitude A over N samples has magnitude of about A·N/2, hence the factor 2/N:
        // 0.5 over 4410 samples gives 1102.5, and 2 × 1102.5 / 4410 is 0.5 again. Rounding can
        // push a tiny power below zero, which Max stops from becoming NaN.
        return 2 * Math.Sqrt(Math.Max(0, power)) / Math.Max(1, b - a);
    }

    /// <summary>Zero crossings per second over a stretch: a rough measure of how bright it is.</summary>
    static double Brightness(double[] x, double fromSeconds, double toSeconds)
    {
        // Neither end is clamped, so the stretch must lie inside the clip.
        int a = (int)(fromSeconds * 44100), b = (int)(toSeconds * 44100), n = 0;
        // A sample of exactly 0 counts as positive. A pure tone crosses twice a cycle, so 500 Hz
        // gives about 1000 a second.
        for (int i = a + 1; i < b; i++) if ((x[i - 1] < 0) != (x[i] < 0)) n++;
        return n / (toSeconds - fromSeconds);
    }

    /// <summary>Onsets: 5 ms windows whose peak jumps to at least twice the quietest of the last few windows
    /// (and is audible). Returns the onset peaks in order.</summary>
    static List<double> Knocks(double[] x)
    {
        // 220 samples are 4.99 ms at 44100. A last, incomplete window is left out.
        const int W = 220;
        var peaks = new List<double>();
        for (int i = 0; i + W <= x.Length; i += W) peaks.Add(Peak(x, i, W));
        var knocks = new List<double>();
        // A bar that a new knock must clear. It is set to half of the last knock and shrinks by
        // 0.6 in each window without one, so softer knocks can be heard again shortly after a loud
        // one.
        double floor = 0;
        for (int i = 0; i < peaks.Count; i++)
        {
            double recentMin = double.MaxValue;
            for (int j = Math.Max(0, i - 3); j < i; j++) recentMin = Math.Min(recentMin, peaks[j]);
            // The first window has nothing before it; without this the minimum would stay at
            // MaxValue and a knock at the very start could not count.
            if (i == 0) recentMin = 0;
            bool rising = i == 0 || peaks[i] > peaks[i - 1];
            // Traced on peaks 0.8, 0.5, 0.2, 0.1, 0.3: the first is a knock and sets the floor to
            // 0.4; the next three fall, taking it to 0.24, 0.144 and 0.086; 0.3 then rises, is
            // over twice the recent minimum of 0.1 and clears the floor, so it is the second
            // knock.
            if (rising && peaks[i] > 0.04 && peaks[i] >= 2 * recentMin && peaks[i] > floor)
            {
                knocks.Add(peaks[i]);
                floor = peaks[i] * 0.5; // the same knock's next window is not a new knock
            }
            else floor *= 0.6;
        }
        return knocks;
    }

    // ---- every effect ----

    [Theory]
    [InlineData("DiceRoll", 0.9)]
    [InlineData("MoveKnock", 0.15)]
    [InlineData("Squash", 0.5)]
    [InlineData("TurnChime", 0.5)]
    [InlineData("WinFanfare", 2.5)]
    [InlineData("GoalSparkle", 1.0)]
    [InlineData("ButtonClick", 0.06)]
    public void Each_effect_has_its_length_and_format_and_is_short_enough_to_load_whole(string name, double seconds)
    {
        var clip = Effect(name);
        // Compared after rounding to three decimals, so a deviation well under a millisecond
        // passes.
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.False(clip.Streamed);
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Each_effect_is_clearly_audible_and_never_clips(string name)
    {
        var x = Signal(Effect(name));
        Assert.True(Rms(x) > 0.03, $"{name} RMS {Rms(x):0.000} is too quiet");
        double peak = Peak(x);
        Assert.InRange(peak, 0.6, 0.95); // loud, with headroom below full scale
        Assert.True(Math.Abs(x.Average()) < 0.002, $"{name} has a DC offset of {x.Average():0.0000}");
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Each_effect_starts_and_ends_at_rest(string name)
    {
        var x = Signal(Effect(name));
        Assert.True(Math.Abs(x[0]) < 0.002, $"{name} starts at {x[0]:0.0000}");
        Assert.True(Math.Abs(x[^1]) < 0.002, $"{name} ends at {x[^1]:0.0000}");
        // It has died away by the end, rather than being cut off mid-sound.
        Assert.True(Rms(x, x.Length - 88, 88) < 0.01 * Peak(x) + 0.001, $"{name} is still sounding in its last 2 ms");
    }

    [Theory]
    [InlineData("DiceRoll")]
    [InlineData("Squash")]
    [InlineData("WinFanfare")]
    [InlineData("GoalSparkle")]
    public void Effects_with_noise_sound_the_same_on_every_run(string name)
    {
        // Synthesised afresh, to be set against the shared clip. The default arm stands for
        // GoalSparkle, so another name in the rows needs its own arm.
        AudioClip again = name switch
        {
            "DiceRoll" => SoundSynth.DiceRoll(),
            "Squash" => SoundSynth.Squash(),
            "WinFanfare" => SoundSynth.WinFanfare(),
            _ => SoundSynth.GoalSparkle(),
        };
        // Arrays are compared element by element: one differing sample fails, so the noise has to
        // be repeatable.
        Assert.Equal(Effect(name).Samples, again.Samples);
    }

    // ---- what each effect should sound like ----

    [Fact]
    public void The_die_knocks_several_times_and_each_later_knock_is_softer()
    {
        var knocks = Knocks(Signal(Sounds.DiceRoll));
        // This must come before the thirds are taken: with fewer than three knocks a third is 0
        // and Max would throw on an empty sequence.
        Assert.True(knocks.Count >= 8, $"only {knocks.Count} knocks heard");
        int third = knocks.Count / 3;
        // Eight knocks give thirds of two, so the loudest of the first two meets the loudest of
        // the last two. The knocks between are not compared.
        double early = knocks.Take(third).Max(), late = knocks.Skip(knocks.Count - third).Max();
        Assert.True(late < 0.5 * early, $"late knocks peak {late:0.00}, early {early:0.00}");
    }

    [Fact]
    public void The_pawn_knock_is_over_within_a_tenth_of_a_second()
    {
        var x = Signal(Sounds.MoveKnock);
        // 882 samples, the first 20 ms; the line below looks at everything from 0.1 s on.
        double attack = Peak(x, 0, 441 * 2);
        Assert.True(Peak(x, 4410, x.Length - 4410) < 0.1 * attack);
    }

    [Fact]
    public void The_turn_chime_rings_G5_and_then_C6()
    {
        var x = Signal(Sounds.TurnChime);
        double g5 = 783.99, c6 = 1046.5;
        Assert.True(Tone(x, g5, 0.01, 0.14) > 4 * Tone(x, c6, 0.01, 0.14), "the first note is not G5");
        // The factor is 2 here against 4 above, so the test still passes with G5 ringing on at
        // just under half the strength of C6.
        Assert.True(Tone(x, c6, 0.16, 0.3) > 2 * Tone(x, g5, 0.16, 0.3), "the second note is not C6");
    }

    [Fact]
    public void The_fanfare_climbs_a_C_major_arpeggio_before_its_chord()
    {
        var x = Signal(Sounds.WinFanfare);
        double[] notes = { 523.25, 659.26, 783.99, 1046.5 };
        for (int i = 0; i < notes.Length; i++)
        {
            // Each note of C5, E5, G5, C6 comes in on its beat: absent just before, strong just after.
            double onset = 0.11 * i;
            double after = Tone(x, notes[i], onset + 0.02, onset + 0.1);
            // For the third note the onset is 0.22 s, so this covers 0.13 to 0.21 s and the line
            // above 0.24 to 0.32 s. The first note has no earlier stretch: its window would start
            // at a negative time.
            double before = i == 0 ? 0 : Tone(x, notes[i], onset - 0.09, onset - 0.01);
            // The absolute minimum matters for the first note, where before is 0 and the ratio
            // alone would accept almost any trace of the tone.
            Assert.True(after > 0.05 && after > 5 * before,
                $"note {i + 1} of the arpeggio ({notes[i]} Hz): {before:0.000} before, {after:0.000} after its onset");
        }
        // The held chord sounds all of C, E and G together.
        foreach (double f in new[] { 523.25, 659.26, 783.99 })
            Assert.True(Tone(x, f, 0.6, 1.4) > 0.02, $"{f} Hz is missing from the chord");
    }

    [Fact]
    public void The_goal_sparkle_rises_and_the_squash_falls()
    {
        var sparkle = Signal(Sounds.GoalSparkle);
        Assert.True(Brightness(sparkle, 0.4, 0.6) > 1.8 * Brightness(sparkle, 0.0, 0.2));
        var squash = Signal(Sounds.Squash);
        Assert.True(Brightness(squash, 0.02, 0.12) > 2 * Brightness(squash, 0.25, 0.4));
    }

    // ---- music ----

    [Fact]
    public void There_are_at_least_three_music_loops_of_twenty_to_forty_seconds_that_are_streamed()
    {
        Assert.True(Music.Length >= 3);
        foreach (var track in Music)
        {
            Assert.InRange(track.Length, 20f, 40f);
            Assert.True(track.Streamed, $"{track.Name} would be loaded whole");
            Assert.Equal(44100, track.SampleRate);
        }
    }

    [Fact]
    public void Each_music_loop_ends_where_it_begins_at_rest_so_it_repeats_without_a_click()
    {
        foreach (var track in Music)
        {
            var x = Signal(track);
            Assert.True(Math.Abs(x[0]) < 0.001 && Math.Abs(x[^1]) < 0.001, $"{track.Name} edges {x[0]:0.0000} / {x[^1]:0.0000}");
            // The step heard at the repeat. Edges of 0.0009 and -0.0009 pass the check above but
            // differ by 0.0018 and fail here.
            Assert.True(Math.Abs(x[^1] - x[0]) < 0.001);
            // The last 50 ms are near silence: the tune has died away, it is not cut.
            Assert.True(Rms(x, x.Length - 2205, 2205) < 0.01 * Rms(x), $"{track.Name} is still sounding at its end");
            Assert.True(Math.Abs(x.Average()) < 0.001, $"{track.Name} has a DC offset");
        }
    }

    [Fact]
    public void Music_keeps_an_even_level_below_the_effects()
    {
        double softestEffect = double.MaxValue, lowestEffectPeak = double.MaxValue;
        foreach (var name in EffectNames)
        {
            var e = Signal(Effect(name));
            // The loudest tenth of a second stands for an effect, because an RMS over the whole
            // clip would be pulled down by its fading tail.
            softestEffect = Math.Min(softestEffect, LoudestWindowRms(e, 0.1));
            lowestEffectPeak = Math.Min(lowestEffectPeak, Peak(e));
        }
        foreach (var track in Music)
        {
            var x = Signal(track);
            double rms = Rms(x);
            Assert.True(rms > 0.03, $"{track.Name} is nearly silent");
            // If the lowest effect peak were 0.6, the music would have to stay under 0.42.
            Assert.True(Peak(x) < 0.7 * lowestEffectPeak, $"{track.Name} peaks at {Peak(x):0.00}");
            Assert.True(rms < softestEffect, $"{track.Name} RMS {rms:0.000} is as loud as an effect ({softestEffect:0.000})");
            // No stretch of the tune drops out or blares: every 2 s (but the fading last one) is within 2:1 of the whole.
            for (int i = 0; i + 2 * 88200 <= x.Length; i += 88200)
                Assert.InRange(Rms(x, i, 88200), rms / 2, rms * 2);
        }
    }

    [Fact]
    public void The_music_loops_are_different_tunes()
    {
        var tracks = Music;
        for (int a = 0; a < tracks.Length; a++)
            for (int b = a + 1; b < tracks.Length; b++)
            {
                var x = Signal(tracks[a]);
                var y = Signal(tracks[b]);
                // Tracks may differ in length, so only the stretch they share from the start is
                // compared.
                int n = Math.Min(x.Length, y.Length);
                double xy = 0, xx = 0, yy = 0;
                for (int i = 0; i < n; i++) { xy += x[i] * y[i]; xx += x[i] * x[i]; yy += y[i] * y[i]; }
                // Dividing by both energies cancels loudness: a louder copy of the same tune still
                // gives 1. A silent track gives NaN, which fails the comparison below.
                double correlation = xy / Math.Sqrt(xx * yy);
                Assert.True(Math.Abs(correlation) < 0.2, $"{tracks[a].Name} and {tracks[b].Name} correlate {correlation:0.00}");
            }
        var songs = Songs.All;
        // Keys and tempos are checked separately, so two songs sharing only one of them already
        // fail.
        Assert.Equal(songs.Length, songs.Select(s => s.Key).Distinct().Count());
        Assert.Equal(songs.Length, songs.Select(s => s.Bpm).Distinct().Count());
    }

    [Fact]
    public void Every_tune_keeps_to_its_key_starts_on_the_tonic_and_turns_back_to_it_at_the_end()
    {
        foreach (var song in Songs.All)
        {
            var scale = song.ScalePitchClasses();
            foreach (var note in song.Melody)
            {
                if (note.IsRest) continue;
                // Pitches carry their octave while the scale holds classes from 0 to 11, so 67
                // (G4) is looked up as 7.
                Assert.Contains(note.Pitch % 12, scale);
                Assert.InRange(note.Pitch, 60, 91); // C4 … G6: a singable, gentle range
            }
            foreach (var chord in song.Chords)
                foreach (int tone in chord.Tones)
                    Assert.True(scale.Contains(tone % 12), $"{song.Name}: {chord.Symbol} is not in {song.Key}");
            Assert.Equal(song.KeyRoot, song.Chords[0].Root);
            int last = song.Chords[^1].Root;
            // The other permitted root is the fifth, seven semitones up and wrapped: for a key
            // root of 9 (A) that is 16 % 12 = 4 (E).
            Assert.True(last == song.KeyRoot || last == (song.KeyRoot + 7) % 12,
                $"{song.Name} ends on {song.Chords[^1].Symbol}, which does not lead back to {song.Key}");
            // The last note must finish exactly where the last bar does; six decimals absorb
            // rounding in fractional beats.
            Assert.Equal(song.Bars * song.BeatsPerBar, song.Melody[^1].StartBeat + song.Melody[^1].Beats, 6);
        }
    }

    [Theory]
    [InlineData("C5:2 D5:2 E5:2 | C5:8", 4, "bar 1 holds 6 eighths")]
    [InlineData("C5:8 | C5:4 r:5", 4, "bar 2 holds 9 eighths")]
    [InlineData("C5:8 | H5:8", 4, "'H5' is not a note name")]
    [InlineData("C5:6 | C:6", 3, "'C' needs an octave")]
    [InlineData("C5:6 | C5", 3, "'C5' is not a note")]
    public void A_slip_in_a_melody_is_caught_when_the_score_is_read(string melody, int beatsPerBar, string message)
    {
        // Lengths in the text are eighths, two to a beat, so a bar holds 8 at four beats and 6 at
        // three. In the rows, 2+2+2 falls short at 6 and 4+5 overshoots at 9. Throws accepts
        // FormatException itself, not a derived type.
        var e = Assert.Throws<FormatException>(() => ScoreReader.ReadMelody(melody, beatsPerBar, out _));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("Am", 9, new[] { 9, 12, 16 })]
    [InlineData("Bb", 10, new[] { 10, 14, 17 })]
    [InlineData("F#m", 6, new[] { 6, 9, 13 })]
    [InlineData("G7", 7, new[] { 7, 11, 14, 17 })]
    [InlineData("Cmaj7", 0, new[] { 0, 4, 7, 11 })]
    public void Chord_symbols_read_as_their_notes(string symbol, int root, int[] tones)
    {
        var chord = ScoreReader.ReadChord(symbol, 0, 4);
        Assert.Equal(root, chord.Root);
        // Tones are stacked upwards from the root without wrapping at 12: Am is 9, 9+3 and 9+7,
        // and G7 adds 7+10 = 17. Code that compares them with a scale has to reduce them by 12
        // first.
        Assert.Equal(tones, chord.Tones);
    }
}
