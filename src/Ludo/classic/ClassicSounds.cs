/*
 * Builds four clips in code, with no sound files read. Each maker takes an empty buffer, mixes
 * short noise clicks and decaying partials into it, and hands it to Synth.Finish, which returns
 * the clip under a name and peak level. The private constructor runs all four makers, and callers
 * reach the clips through Shared.
 */
namespace Ludo.Classic;

/// <summary>
/// The classic board's own sounds, made once per run with the game's synthesiser: a short tick for the setup
/// screen's buttons (over within two frames, as the setup object goes soon after the start button), a hollow
/// wooden clack for every hop of a peg, the die settling, and a small music-box tune for a win.
/// </summary>
public sealed class ClassicSounds
{
    /// <summary>
    /// One thread builds the set while others wait for it; an exception in a maker is kept and
    /// thrown again at every later access.
    /// </summary>
    static readonly Lazy<ClassicSounds> Instance = new(() => new ClassicSounds(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The first read synthesises all four clips, so that caller bears the whole cost.
    /// </summary>
    public static ClassicSounds Shared => Instance.Value;

    ClassicSounds()
    {
        Nav = MakeNav();
        Hop = MakeHop();
        DieStop = MakeDieStop();
        Win = MakeWin();
    }

    public Ludo.Platform.AudioClip Nav { get; }
    public Ludo.Platform.AudioClip Hop { get; }
    public Ludo.Platform.AudioClip DieStop { get; }
    public Ludo.Platform.AudioClip Win { get; }

    static Ludo.Platform.AudioClip MakeNav()
    {
        // Two frames at 60 a second last about 0.033 s, so 0.03 just fits.
        var buf = Synth.Buffer(0.03);
        var rng = new Noise(0xC1A55u);
        Synth.AddClick(buf, 1, 0.3, 0.0004, 3500, ref rng);
        Synth.AddPartial(buf, 1, 1760, 1.0, 0.004, attack: 8);
        Synth.AddPartial(buf, 1, 3520, 0.3, 0.002, attack: 6, phase: 0.4);
        return Synth.Finish("classic nav", buf, SoundSynth.EffectPeak * 0.8, 1, Synth.Samples(0.006));
    }

    static Ludo.Platform.AudioClip MakeHop()
    {
        var buf = Synth.Buffer(0.12);
        var rng = new Noise(0x4E6u);
        Synth.AddClick(buf, 2, 0.5, 0.0006, 1800, ref rng);
        Synth.AddPartial(buf, 2, 820, 1.0, 0.018, attack: 14);
        Synth.AddPartial(buf, 2, 1930, 0.4, 0.008, attack: 10, phase: 1.7);
        Synth.AddPartial(buf, 2, 240, 0.45, 0.025, attack: 30);
        return Synth.Finish("classic hop", buf, SoundSynth.EffectPeak * 0.9, 2, Synth.Samples(0.02));
    }

    static Ludo.Platform.AudioClip MakeDieStop()
    {
        var buf = Synth.Buffer(0.32);
        var rng = new Noise(0xD1Eu);
        // Knocks follow at gaps of 70, 55, 40 and 25 ms, each quieter than the last. Both arrays
        // are read by one index, so keep their lengths equal.
        double[] at = { 0.0, 0.07, 0.125, 0.165, 0.19 };
        double[] loud = { 1.0, 0.6, 0.4, 0.22, 0.12 };
        for (int i = 0; i < at.Length; i++)
        {
            int s = Synth.Samples(at[i]) + 1;
            Synth.AddClick(buf, s, 0.45 * loud[i], 0.0006, 2400, ref rng);
            // The pitch lands between 1216 and 1344, so no two knocks need ring alike. Draws share
            // one generator, so reordering these calls changes the later knocks.
            Synth.AddPartial(buf, s, 1280 * rng.Range(0.95, 1.05), 0.8 * loud[i], 0.012, attack: 10, phase: rng.Range(0, 6.28));
            Synth.AddPartial(buf, s, 3050 * rng.Range(0.95, 1.05), 0.3 * loud[i], 0.006, attack: 8);
            Synth.AddPartial(buf, s, 210, 0.35 * loud[i], 0.02, attack: 30);
        }
        return Synth.Finish("classic die", buf, SoundSynth.EffectPeak, 2, Synth.Samples(0.03));
    }

    static Ludo.Platform.AudioClip MakeWin()
    {
        var buf = Synth.Buffer(2.2);
        int[] tune = { 72, 76, 79, 76, 79, 84 };
        double[] when = { 0, 0.16, 0.32, 0.48, 0.64, 0.8 };
        for (int i = 0; i < tune.Length; i++)
        {
            int s = Synth.Samples(when[i]);
            double f = Synth.Midi(tune[i]);
            // The last note starts at 0.8 and rings longest, which the 2.2 buffer leaves room for.
            double tail = i == tune.Length - 1 ? 0.9 : 0.35;
            Synth.AddPartial(buf, s, f, 0.7, tail, attack: 40);
            Synth.AddPartial(buf, s, f * 2, 0.25, tail * 0.5, attack: 30, phase: 0.9);
            // Slightly off three times the pitch: about 1575 instead of 1570 for note 72.
            Synth.AddPartial(buf, s, f * 3.01, 0.1, tail * 0.3, attack: 20, phase: 2.1);
        }
        return Synth.Finish("classic win", buf, SoundSynth.EffectPeak, 4, Synth.Samples(0.2));
    }
}
