using System.Runtime.CompilerServices;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// Makes every sound of the game from code, as 44100 Hz mono 16-bit clips: the die, the pawns, the chimes,
/// the fanfare, the button and the music. Each call builds a new clip (use <see cref="GameSounds.Shared"/>
/// to build them once). Noise comes from fixed seeds, so every run sounds the same.
/// Effects peak at <see cref="EffectPeak"/> of full scale; music sits lower, at <see cref="MusicPeak"/>.
/// </summary>
public static class SoundSynth
{
    public const double EffectPeak = 0.85;
    public const double MusicPeak = 0.5;

    const int Rate = Synth.Rate;

    /// <summary>A wooden die tumbling on the board: knocks that come faster and softer, with the odd
    /// edge-then-face double knock, until it rocks to rest (0.9 s).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip DiceRoll()
    {
        var buf = Synth.Buffer(0.9);
        var rng = new Noise(0xD1CE5u);
        double t = 0.004;
        int hit = 0;
        while (t < 0.74)
        {
            double progress = t / 0.74;
            double loud = Math.Pow(1 - progress, 1.2) * rng.Range(0.65, 1.0) + 0.08;
            Knock(buf, t, loud, ref rng, hit == 0 ? 1.0 : rng.Range(0.85, 1.2));
            if (rng.Next() > 0.35 && progress < 0.8)
            {
                // The die lands on an edge and then tips onto a face.
                double gap = rng.Range(0.012, 0.026);
                Knock(buf, t + gap, loud * rng.Range(0.35, 0.6), ref rng, rng.Range(0.9, 1.25));
            }
            t += (0.115 - 0.07 * progress) * rng.Range(0.7, 1.3);
            hit++;
        }
        // The last rocking before it lies still: three small, quick taps.
        for (int i = 0; i < 3; i++) Knock(buf, t + i * (0.028 - i * 0.006), 0.09 - 0.025 * i, ref rng, rng.Range(1.0, 1.3));

        // A faint scrape of the die sliding between knocks.
        var scrape = new BandPass(700, 0.8);
        int len = Synth.Samples(0.7);
        for (int i = 0; i < len && i < buf.Length; i++)
        {
            double p = (double)i / len;
            double env = Synth.Smooth(p * 20) * (1 - p) * (1 - p);
            buf[i] += (float)(scrape.Process(rng.Next()) * 0.05 * env);
        }
        return Synth.Finish("DiceRoll", buf, EffectPeak, 8, Synth.Samples(0.03));
    }

    /// <summary>One knock of the wooden die: a tick of contact, the die's own wooden modes (moved a little
    /// by <paramref name="tone"/>, as each face and edge rings differently) and a thump of the board.</summary>
    static void Knock(float[] buf, double time, double amp, ref Noise rng, double tone)
    {
        int at = Synth.Samples(time);
        if (at >= buf.Length) return;
        Synth.AddClick(buf, at, amp * 0.55, 0.0007, 2500, ref rng);
        Synth.AddPartial(buf, at, 1050 * tone, amp * 0.9, 0.016, attack: 10, phase: rng.Range(0, 6.28));
        Synth.AddPartial(buf, at, 2380 * tone * rng.Range(0.96, 1.04), amp * 0.5, 0.009, attack: 8, phase: rng.Range(0, 6.28));
        Synth.AddPartial(buf, at, 4150 * tone * rng.Range(0.95, 1.05), amp * 0.28, 0.005, attack: 6, phase: rng.Range(0, 6.28));
        Synth.AddPartial(buf, at, 190 * rng.Range(0.95, 1.05), amp * 0.45, 0.028, attack: 30);
    }

    /// <summary>A pawn landing on a square: a short wooden "tock" (0.15 s).</summary>
    public static AudioClip MoveKnock()
    {
        var buf = Synth.Buffer(0.15);
        var rng = new Noise(0x7A3Bu);
        int at = 2;
        Synth.AddClick(buf, at, 0.35, 0.0008, 2000, ref rng);
        Synth.AddPartial(buf, at, 540, 1.0, 0.028, attack: 22);
        Synth.AddPartial(buf, at, 1390, 0.45, 0.013, attack: 16, phase: 1.1);
        Synth.AddPartial(buf, at, 2950, 0.22, 0.006, attack: 10, phase: 2.3);
        Synth.AddPartial(buf, at, 150, 0.55, 0.032, attack: 44);
        return Synth.Finish("MoveKnock", buf, EffectPeak, 2, Synth.Samples(0.02));
    }

    /// <summary>A captured pawn being squashed: a crunchy crackle, then a wet squish that slides down
    /// with a comic "bwomp" underneath (0.5 s).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Squash()
    {
        var buf = Synth.Buffer(0.5);
        var rng = new Noise(0x5905Au);

        // Crunch: a dense burst of tiny cracks over the first 0.18 s.
        for (int i = 0; i < 46; i++)
        {
            double t = 0.003 + 0.18 * Math.Pow(rng.Range(0, 1), 1.6);
            double amp = 0.55 * (1 - t / 0.2) * rng.Range(0.4, 1.0);
            int at = Synth.Samples(t);
            Synth.AddClick(buf, at, amp * 0.6, rng.Range(0.0004, 0.0012), 1800, ref rng);
            Synth.AddPartial(buf, at, rng.Range(1400, 4200), amp * 0.5, rng.Range(0.002, 0.005), attack: 6, phase: rng.Range(0, 6.28));
        }

        // Squish: noise through a resonance that slides from 2.2 kHz down to 260 Hz, wobbling as it goes.
        var bp = new BandPass(2200, 5);
        int from = Synth.Samples(0.02), to = Synth.Samples(0.46);
        for (int i = from; i < to; i++)
        {
            double p = (double)(i - from) / (to - from);
            if (((i - from) & 31) == 0)
            {
                double wobble = 1 + 0.22 * Math.Sin(2 * Math.PI * 17 * p * 0.44);
                bp.Tune(2200 * Math.Pow(260.0 / 2200, p) * wobble, 5);
            }
            double env = Synth.Smooth(p * 14) * Math.Pow(1 - p, 1.8);
            buf[i] += (float)(bp.Process(rng.Next()) * 1.6 * env);
        }

        // Bwomp: a round tone sliding from 420 Hz down to 90 Hz.
        int bFrom = Synth.Samples(0.035), bLen = Synth.Samples(0.32);
        double phase = 0;
        for (int k = 0; k < bLen; k++)
        {
            double p = (double)k / bLen;
            double f = 420 * Math.Pow(90.0 / 420, Math.Pow(p, 0.7));
            double env = Synth.Smooth(p * 12) * Synth.Smooth((1 - p) * 3);
            phase += 2 * Math.PI * f / Rate;
            buf[bFrom + k] += (float)((Math.Sin(phase) + 0.25 * Math.Sin(2 * phase)) * 0.5 * env);
        }
        return Synth.Finish("Squash", buf, EffectPeak, 8, Synth.Samples(0.04));
    }

    /// <summary>Whose turn it is: two soft bell notes, G5 then C6 (0.5 s).</summary>
    public static AudioClip TurnChime()
    {
        var buf = Synth.Buffer(0.5);
        SoftBell(buf, 0.0, Synth.Midi(79), 0.8, 0.14);
        SoftBell(buf, 0.15, Synth.Midi(84), 1.0, 0.13);
        return Synth.Finish("TurnChime", buf, EffectPeak, 4, Synth.Samples(0.08));
    }

    /// <summary>A soft bell: a round fundamental with a few quieter, quicker overtones (one of them off the
    /// harmonic series, which is what makes it a bell).</summary>
    static void SoftBell(float[] buf, double time, double f, double amp, double tau)
    {
        int at = Synth.Samples(time);
        int attack = Synth.Samples(0.004);
        Synth.AddPartial(buf, at, f, amp, tau, attack);
        Synth.AddPartial(buf, at, f * 2.0, amp * 0.28, tau * 0.55, attack);
        Synth.AddPartial(buf, at, f * 3.0, amp * 0.10, tau * 0.3, attack);
        Synth.AddPartial(buf, at, f * 4.17, amp * 0.07, tau * 0.22, attack);
    }

    /// <summary>A match won: a bright rising C-major arpeggio into a held chord over a low boom, with
    /// sparkles on top, dying away by the end (2.5 s).</summary>
    public static AudioClip WinFanfare()
    {
        var buf = Synth.Buffer(2.5);
        var rng = new Noise(0xFA4Fu);
        int[] arpeggio = { 72, 76, 79, 84 };
        for (int i = 0; i < arpeggio.Length; i++)
            Brass(buf, 0.11 * i, 0.2, Synth.Midi(arpeggio[i]), 0.55, vibrato: false);

        double chordAt = 0.46, chordLen = 1.95;
        int[] chord = { 60, 67, 72, 76, 79, 84 };
        double[] level = { 0.32, 0.22, 0.3, 0.26, 0.24, 0.3 };
        for (int i = 0; i < chord.Length; i++)
            Brass(buf, chordAt + 0.004 * i, chordLen, Synth.Midi(chord[i]), level[i], vibrato: true);
        int boom = Synth.Samples(chordAt);
        Synth.AddPartial(buf, boom, Synth.Midi(36), 0.7, 0.35, attack: 120);
        Synth.AddPartial(buf, boom, Synth.Midi(48), 0.3, 0.25, attack: 120);

        // Sparkles: little high bells on notes of the chord, scattered over the held part.
        int[] sparkle = { 96, 100, 103, 108, 103, 100, 105, 108, 100, 96, 103, 108 };
        for (int i = 0; i < sparkle.Length; i++)
        {
            double t = 0.55 + 0.11 * i + rng.Range(-0.02, 0.02);
            SoftBell(buf, t, Synth.Midi(sparkle[i]), 0.09 * (1 - i / 16.0), 0.12);
        }
        return Synth.Finish("WinFanfare", buf, EffectPeak, 8, Synth.Samples(0.2));
    }

    /// <summary>A brass-like note: a stack of harmonics that is brightest as the note speaks and mellows as
    /// it is held; held notes get a gentle vibrato.</summary>
    static void Brass(float[] buf, double time, double seconds, double f, double amp, bool vibrato)
    {
        int at = Synth.Samples(time), len = Synth.Samples(seconds);
        int fadeIn = Synth.Samples(0.018), fadeOut = Synth.Samples(vibrato ? 0.9 : 0.07);
        Span<double> freqs = stackalloc double[9], steady = stackalloc double[9];
        Span<Partial> bright = stackalloc Partial[9];
        int count = 0;
        for (int h = 1; h <= 9 && f * h <= 11000; h++, count++)
        {
            double a = amp / Math.Pow(h, 1.1);
            // Upper harmonics fade as the note is held: short-lived decaying partials on top of steady ones.
            double share = h <= 3 ? 0.75 : 0.3;
            freqs[count] = f * h;
            steady[count] = a * share;
            bright[count] = new Partial(h, a * (1 - share) * 1.4, 0.12 + 0.02 * (10 - h));
        }
        Synth.AddPartials(buf, at, f, bright[..count], fadeIn, len, fadeOut);
        Synth.AddTones(buf, at, len, freqs[..count], steady[..count], fadeIn, fadeOut,
            vibrato ? 5.2 : 0, vibrato ? 0.004 : 0, Synth.Samples(0.35));
    }

    /// <summary>A pawn reaching home: glittering bell tones rising up a major pentatonic scale (1 s).</summary>
    public static AudioClip GoalSparkle()
    {
        var buf = Synth.Buffer(1.0);
        var rng = new Noise(0x60A1u);
        int[] notes = { 84, 86, 88, 91, 93, 96, 98, 100, 103, 105, 108 };
        for (int i = 0; i < notes.Length; i++)
        {
            double t = 0.048 * i;
            double f = Synth.Midi(notes[i]);
            double amp = 0.55 + 0.35 * i / notes.Length;
            int at = Synth.Samples(t), attack = Synth.Samples(0.003);
            // Two slightly detuned strikes shimmer against each other.
            Synth.AddPartial(buf, at, f, amp, 0.2, attack);
            Synth.AddPartial(buf, at, f * 1.004, amp * 0.5, 0.16, attack, phase: 1.3);
            Synth.AddPartial(buf, at, f * 2.76, amp * 0.16, 0.05, attack);
            Synth.AddPartial(buf, at, f * 5.4, amp * 0.06, 0.02, attack);
        }
        // Glitter: very quiet, very high ticks scattered over the run.
        for (int i = 0; i < 40; i++)
        {
            double t = rng.Range(0.02, 0.75);
            Synth.AddPartial(buf, Synth.Samples(t), rng.Range(6000, 9500), 0.06 * (1 - t), 0.01, attack: 12,
                phase: rng.Range(0, 6.28));
        }
        return Synth.Finish("GoalSparkle", buf, EffectPeak, 4, Synth.Samples(0.12));
    }

    /// <summary>A UI button: a short, crisp click (0.06 s).</summary>
    public static AudioClip ButtonClick()
    {
        var buf = Synth.Buffer(0.06);
        var rng = new Noise(0xB077u);
        Synth.AddClick(buf, 1, 0.4, 0.0005, 3000, ref rng);
        Synth.AddPartial(buf, 1, 2200, 1.0, 0.0045, attack: 10);
        Synth.AddPartial(buf, 1, 5100, 0.35, 0.002, attack: 8, phase: 0.7);
        Synth.AddPartial(buf, 1, 720, 0.4, 0.008, attack: 20);
        return Synth.Finish("ButtonClick", buf, EffectPeak, 1, Synth.Samples(0.008));
    }

    /// <summary>Number of music tracks.</summary>
    public static int MusicTrackCount => Songs.All.Length;

    /// <summary>The background music: gentle loops in different keys and tempos, each starting and ending
    /// at rest so they follow one another (or themselves) without a click.</summary>
    public static AudioClip[] MusicTracks()
    {
        var clips = new AudioClip[MusicTrackCount];
        MusicTracks(clips);
        return clips;
    }

    /// <summary>Makes the music tracks side by side into <paramref name="slots"/> (one per track), each slot set
    /// as soon as its track is made.</summary>
    public static void MusicTracks(AudioClip[] slots)
    {
        var songs = Songs.All;
        Parallel.For(0, Math.Min(songs.Length, slots.Length), i => Volatile.Write(ref slots[i], MusicRenderer.Render(songs[i])));
    }
}
