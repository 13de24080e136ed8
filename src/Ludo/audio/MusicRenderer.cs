using System.Runtime.CompilerServices;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// Plays a <see cref="Song"/> into a clip: the melody on its lead voice, a soft pad holding the chords, a round
/// bass on the roots (and fifths), waltz plucks or a quiet shaker where the song asks for them. The pad fades in
/// from silence at the start and out to silence at the end, and the last melody note has died away by then, so
/// the loop starts and ends at rest.
/// </summary>
internal static class MusicRenderer
{
    const int Rate = Synth.Rate;

    // Mix levels (before the whole track is scaled to its peak).
    const double LeadLevel = 0.55;
    const double PadLevel = 0.075;
    const double BassLevel = 0.42;
    const double CompLevel = 0.12;
    const double ShakerLevel = 0.16;
    static readonly double ShakerDecay = Math.Exp(-1.0 / (0.014 * Rate));
    const double TremoloHz = 4.6, TremoloDepth = 0.28;

    /// <summary>Vibraphone bars: ratio to the fundamental, level, and decay (a share of the fundamental's decay,
    /// or when negative, a fixed time constant in seconds).</summary>
    static readonly (double Ratio, double Level, double Decay)[] VibesPartials = { (1.0, 1.0, 1.0), (4.0, 0.18, 0.18), (10.0, 0.03, -0.02) };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Render(Song song, float[] scratch = null)
    {
        double beat = song.SecondsPerBeat;
        var mix = scratch != null && scratch.Length >= Synth.Samples(song.Seconds) ? scratch : Synth.Buffer(song.Seconds);
        int frames = Synth.Samples(song.Seconds);
        if (mix == scratch) Array.Clear(mix, 0, frames);
        var rng = new Noise((uint)(0x5EED0000 + song.Bpm * 31 + song.KeyRoot));

        // Melody: accents on the first beat of a bar, a touch softer off the beat, and a little
        // variation from note to note as a player's hands would give it.
        foreach (var n in song.Melody)
        {
            if (n.IsRest) continue;
            double inBar = n.StartBeat % song.BeatsPerBar;
            double accent = inBar == 0 ? 1.0 : inBar % 1 == 0 ? 0.86 : 0.76;
            double vel = accent * rng.Range(0.9, 1.04) * LeadLevel;
            LeadNote(mix, song.Lead, Synth.Samples(n.StartBeat * beat), n.Beats * beat, n.Pitch, vel);
        }

        var chords = song.Chords;
        for (int c = 0; c < chords.Length; c++)
        {
            var chord = chords[c];
            double start = chord.StartBeat * beat, seconds = chord.Beats * beat;
            Pad(mix, chord, start, seconds, first: c == 0, last: c == chords.Length - 1, song.Seconds);
            Bass(mix, song, chord, start, beat);
            if (song.WaltzComp) WaltzPlucks(mix, chord, start, beat, song.BeatsPerBar, ref rng);
        }
        if (song.Shaker) Shaker(mix, song, ref rng);

        // The last half second rounds off to silence, the first few milliseconds rise from it.
        return Synth.Finish(song.Name, mix, frames, SoundSynth.MusicPeak, Synth.Samples(0.005), Synth.Samples(0.5));
    }

    /// <summary>A struck bar: a fundamental with the overtones that give marimba, kalimba and vibraphone
    /// their colours. Notes are damped a little after their written length, so the tune stays clear.</summary>
    static void LeadNote(float[] buf, LeadVoice voice, int at, double seconds, int pitch, double vel)
    {
        double f = Synth.Midi(pitch);
        double size = Math.Sqrt(440.0 / f);
        switch (voice)
        {
            case LeadVoice.Marimba:
            {
                double tau = 0.42 * size;
                Span<Partial> p = stackalloc Partial[]
                {
                    new(1, vel, tau), new(3.93, vel * 0.22, tau * 0.16), new(9.2, vel * 0.05, tau * 0.05),
                    // The wooden knock of the mallet.
                    new(0.5 + 180 / f, vel * 0.08, 0.012),
                };
                Synth.AddPartials(buf, at, f, p, Synth.Samples(0.0025), Synth.Samples(seconds + 0.45), Synth.Samples(0.12));
                break;
            }
            case LeadVoice.Kalimba:
            {
                double tau = 0.55 * size;
                Span<Partial> p = stackalloc Partial[]
                {
                    new(1, vel, tau), new(1.003, vel * 0.25, tau * 0.8, 0.8), new(6.27, vel * 0.14, 0.035), new(2.0, vel * 0.08, tau * 0.3),
                };
                Synth.AddPartials(buf, at, f, p, Synth.Samples(0.0022), Synth.Samples(seconds + 0.35), Synth.Samples(0.1));
                break;
            }
            default:
            {
                double tau = 1.3 * size;
                // The vibraphone's turning discs swell and ebb the sound: a tremolo, written as each partial
                // plus two quiet side partials a tremolo's rate above and below it (in step with the song's clock).
                double lfo = 2 * Math.PI * TremoloHz * at / Rate;
                Span<Partial> p = stackalloc Partial[9];
                int count = 0;
                double side = TremoloHz / f;
                foreach (var (ratio, level, decay) in VibesPartials)
                {
                    double t = decay > 0 ? tau * decay : -decay;
                    // sin(a)·(1 − d/2 + d/2·cos b) = (1 − d/2)·sin a + d/4·(sin(a + b) + sin(a − b))
                    p[count++] = new(ratio, vel * level * (1 - TremoloDepth / 2), t);
                    p[count++] = new(ratio + side, vel * level * TremoloDepth / 4, t, lfo);
                    p[count++] = new(ratio - side, vel * level * TremoloDepth / 4, t, -lfo);
                }
                Synth.AddPartials(buf, at, f, p, Synth.Samples(0.004), Synth.Samples(seconds + 0.3), Synth.Samples(0.15));
                break;
            }
        }
    }

    /// <summary>The chord held softly: each tone a pair of slightly detuned sines (a slow shimmer) with a
    /// faint octave above, in a close voicing between F3 and E4. Chords cross-fade into each other.</summary>
    static void Pad(float[] buf, Chord chord, double start, double seconds, bool first, bool last, double songSeconds)
    {
        const double cross = 0.45;
        double from = first ? 0 : start - cross / 2;
        double to = last ? songSeconds - 0.15 : start + seconds + cross / 2;
        int at = Synth.Samples(from), len = Synth.Samples(to - from);
        int fadeIn = Synth.Samples(first ? 1.2 : cross), fadeOut = Synth.Samples(last ? seconds * 0.8 : cross);
        Span<double> freqs = stackalloc double[chord.Tones.Length * 3], amps = stackalloc double[chord.Tones.Length * 3];
        for (int i = 0; i < chord.Tones.Length; i++)
        {
            double f = Synth.Midi(PlaceFrom(chord.Tones[i], 53));
            freqs[3 * i] = f * 0.9985; amps[3 * i] = PadLevel;
            freqs[3 * i + 1] = f * 1.0015; amps[3 * i + 1] = PadLevel;
            freqs[3 * i + 2] = f * 2; amps[3 * i + 2] = PadLevel * 0.18;
        }
        Synth.AddTones(buf, at, len, freqs, amps, fadeIn, fadeOut);
    }

    /// <summary>The bass: root on the chord's first beat, and the fifth halfway through a long chord.</summary>
    static void Bass(float[] buf, Song song, Chord chord, double start, double beat)
    {
        int root = PlaceFrom(chord.Root, 40);
        if (song.WaltzComp || chord.Beats < 4)
        {
            BassNote(buf, start, chord.Beats * beat, root);
            return;
        }
        double half = chord.Beats / 2 * beat;
        BassNote(buf, start, half, root);
        BassNote(buf, start + half, half, root + 7 > 55 ? root - 5 : root + 7);
    }

    static void BassNote(float[] buf, double time, double seconds, int midi)
    {
        double f = Synth.Midi(midi);
        Span<Partial> p = stackalloc Partial[] { new(1, BassLevel, 0.7), new(2, BassLevel * 0.3, 0.25), new(3, BassLevel * 0.1, 0.12) };
        Synth.AddPartials(buf, Synth.Samples(time), f, p, Synth.Samples(0.012), Synth.Samples(seconds + 0.02), Synth.Samples(0.06));
    }

    /// <summary>"Oom-pah-pah": soft plucked chord tones on the second and third beats.</summary>
    static void WaltzPlucks(float[] buf, Chord chord, double start, double beat, int beatsPerBar, ref Noise rng)
    {
        Span<Partial> p = stackalloc Partial[2];
        for (int b = 1; b < beatsPerBar; b++)
        {
            int at = Synth.Samples(start + b * beat);
            foreach (int tone in chord.Tones)
            {
                double f = Synth.Midi(PlaceFrom(tone, 60));
                double vel = CompLevel * (b == 1 ? 1.0 : 0.85) * rng.Range(0.9, 1.05);
                p[0] = new(1, vel, 0.3);
                p[1] = new(2, vel * 0.12, 0.1);
                Synth.AddPartials(buf, at, f, p, Synth.Samples(0.003), Synth.Samples(beat * 0.9), Synth.Samples(0.08));
            }
        }
    }

    /// <summary>A quiet shaker on the eighth notes, leaning on the off-beats.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Shaker(float[] buf, Song song, ref Noise rng)
    {
        double[] pattern = { 0.45, 0.8, 0.5, 1.0, 0.45, 0.8, 0.5, 0.9 };
        double eighth = song.SecondsPerBeat / 2;
        int count = song.Bars * song.BeatsPerBar * 2;
        var bp = new BandPass(7000, 0.9);
        int len = Synth.Samples(0.06), att = Synth.Samples(0.004);
        for (int e = 0; e < count; e++)
        {
            int at = Synth.Samples(e * eighth);
            double amp = ShakerLevel * pattern[e % pattern.Length] * rng.Range(0.8, 1.1);
            // The first bar grows in with the pad.
            amp *= Math.Min(1, e * eighth / (song.BeatsPerBar * song.SecondsPerBeat));
            double decay = 1;
            for (int k = 0; k < len && at + k < buf.Length; k++)
            {
                double env = (k < att ? Synth.Smooth((double)k / att) : 1) * decay;
                buf[at + k] += (float)(bp.Process(rng.Next()) * amp * env);
                decay *= ShakerDecay;
            }
        }
    }

    /// <summary>The lowest MIDI note at or above <paramref name="low"/> with the pitch class of <paramref name="note"/>.</summary>
    static int PlaceFrom(int note, int low) => low + (((note - low) % 12) + 12) % 12;
}
