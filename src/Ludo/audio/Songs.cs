namespace Ludo;

/// <summary>The lead voice a tune is played on.</summary>
internal enum LeadVoice { Marimba, Kalimba, Vibes }

/// <summary>A chord of the accompaniment: its notes as MIDI numbers in one octave from the root.</summary>
internal readonly record struct Chord(string Symbol, int Root, int[] Tones, double StartBeat, double Beats);

/// <summary>A melody note (MIDI number) or a rest (<see cref="Rest"/>), placed in beats.</summary>
internal readonly record struct Note(int Pitch, double StartBeat, double Beats)
{
    public const int Rest = -1;
    public bool IsRest => Pitch == Rest;
}

/// <summary>
/// One music loop, written the way a player would read it: chords per bar and a melody in note names with
/// lengths in eighth notes, bars separated by "|". Every bar must add up to a whole bar, so a slip of
/// the pen shows up when the score is read rather than as a lurch in the music.
/// </summary>
internal sealed class Song
{
    public Song(string name, string key, int keyRoot, double bpm, int beatsPerBar, LeadVoice lead,
        bool waltzComp, bool shaker, string chords, string melody)
    {
        Name = name;
        Key = key;
        KeyRoot = keyRoot;
        Bpm = bpm;
        BeatsPerBar = beatsPerBar;
        Lead = lead;
        WaltzComp = waltzComp;
        Shaker = shaker;
        Chords = ScoreReader.ReadChords(chords, beatsPerBar, out int chordBars);
        Melody = ScoreReader.ReadMelody(melody, beatsPerBar, out int melodyBars);
        if (chordBars != melodyBars)
            throw new FormatException($"{name}: {chordBars} bars of chords but {melodyBars} bars of melody");
        Bars = chordBars;
    }

    public string Name { get; }
    /// <summary>The key's name, such as "C major".</summary>
    public string Key { get; }
    /// <summary>Pitch class of the key's tonic (0 = C).</summary>
    public int KeyRoot { get; }
    public double Bpm { get; }
    public int BeatsPerBar { get; }
    public LeadVoice Lead { get; }
    /// <summary>Bass on the first beat and soft chord plucks on the others (a waltz), instead of root and fifth.</summary>
    public bool WaltzComp { get; }
    public bool Shaker { get; }
    public Chord[] Chords { get; }
    public Note[] Melody { get; }
    public int Bars { get; }

    public double SecondsPerBeat => 60.0 / Bpm;
    public double Seconds => Bars * BeatsPerBar * SecondsPerBeat;

    /// <summary>Pitch classes of the key's major scale.</summary>
    public int[] ScalePitchClasses()
    {
        int[] steps = { 0, 2, 4, 5, 7, 9, 11 };
        var pcs = new int[steps.Length];
        for (int i = 0; i < steps.Length; i++) pcs[i] = (KeyRoot + steps[i]) % 12;
        return pcs;
    }
}

/// <summary>The game's music.</summary>
internal static class Songs
{
    /// <summary>A sunny marimba tune in C major, 100 beats a minute (38.4 s).</summary>
    public static Song SunnyGarden() => new(
        "Sunny Garden", "C major", 0, 100, 4, LeadVoice.Marimba, waltzComp: false, shaker: true,
        "C | Am | F | G | C | Am | F G | C | F | G | Em | Am | F | G | Dm | G",
        "G5:2 E5:1 G5:1 C6:3 r:1 | A5:2 G5:1 E5:1 C5:3 r:1 | F5:2 A5:1 C6:1 A5:2 F5:2 | G5:2 D5:1 G5:1 B5:3 r:1 |" +
        "C6:2 B5:1 A5:1 G5:2 E5:2 | A5:2 G5:1 A5:1 C6:2 A5:2 | F5:2 A5:2 G5:2 B5:2 | C6:3 G5:1 E5:2 r:2 |" +
        "A5:1 C6:1 A5:1 F5:1 A5:2 C6:2 | B5:1 D6:1 B5:1 G5:1 B5:2 D6:2 | E6:2 D6:1 B5:1 G5:2 E5:2 | A5:2 C6:1 E6:1 D6:2 C6:2 |" +
        "C6:2 A5:1 F5:1 A5:2 C6:2 | D6:2 B5:1 G5:1 B5:2 D6:2 | D6:2 C6:1 A5:1 F5:2 A5:2 | G5:3 F5:1 D5:2 r:2");

    /// <summary>A lilting kalimba waltz in F major, 120 beats a minute (24 s).</summary>
    public static Song MeadowWaltz() => new(
        "Meadow Waltz", "F major", 5, 120, 3, LeadVoice.Kalimba, waltzComp: true, shaker: false,
        "F | Dm | Bb | C | F | Dm | Gm | C | Bb | C | Am | Dm | Bb | F | Gm | C",
        "C5:2 F5:2 A5:2 | A5:3 G5:1 F5:2 | D5:2 F5:2 Bb5:2 | Bb5:2 A5:1 G5:1 E5:2 |" +
        "F5:2 A5:2 C6:2 | D6:3 C6:1 A5:2 | Bb5:2 A5:1 G5:1 D5:2 | E5:2 G5:2 C6:2 |" +
        "D6:3 C6:1 Bb5:2 | C6:2 G5:2 E5:2 | A5:2 C6:2 E6:2 | D6:4 A5:2 |" +
        "Bb5:2 D6:1 C6:1 Bb5:2 | A5:2 F5:2 C5:2 | D5:2 G5:1 A5:1 Bb5:2 | G5:2 E5:1 r:3");

    /// <summary>A slow, easy vibraphone tune in D major, 84 beats a minute (34.3 s).</summary>
    public static Song LazyRiver() => new(
        "Lazy River", "D major", 2, 84, 4, LeadVoice.Vibes, waltzComp: false, shaker: true,
        "D | Bm | G | A | D | F#m | G | A | Bm | G | Em | A",
        "F#5:3 E5:1 D5:2 A5:2 | B5:4 A5:2 F#5:2 | G5:3 A5:1 B5:2 D6:2 | C#6:4 A5:2 E5:2 |" +
        "D6:3 C#6:1 B5:2 A5:2 | A5:3 F#5:1 C#6:4 | B5:2 A5:2 G5:2 B5:2 | A5:6 r:2 |" +
        "F#5:2 B5:2 D6:2 C#6:2 | B5:3 A5:1 G5:2 D5:2 | E5:2 G5:2 B5:2 A5:2 | A5:2 G5:1 F#5:1 E5:2 r:2");

    /// <summary>Every track, in playlist order.</summary>
    public static Song[] All => new[] { SunnyGarden(), MeadowWaltz(), LazyRiver() };
}

/// <summary>Reads the little score notation of <see cref="Song"/>.</summary>
internal static class ScoreReader
{
    static readonly int[] NaturalPitchClass = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    /// <summary>Melody: "C5:2 D#5:1 Bb4:1 r:4 | …", lengths in eighth notes.</summary>
    public static Note[] ReadMelody(string text, int beatsPerBar, out int bars)
    {
        var notes = new List<Note>();
        var barTexts = text.Split('|');
        bars = barTexts.Length;
        double beat = 0;
        for (int b = 0; b < barTexts.Length; b++)
        {
            int eighths = 0;
            foreach (var token in barTexts[b].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int colon = token.IndexOf(':');
                if (colon <= 0 || !int.TryParse(token.AsSpan(colon + 1), out int length) || length <= 0)
                    throw new FormatException($"bar {b + 1}: '{token}' is not a note such as C5:2");
                string name = token[..colon];
                int pitch = name == "r" ? Note.Rest : ReadPitch(name, withOctave: true);
                notes.Add(new Note(pitch, beat + eighths / 2.0, length / 2.0));
                eighths += length;
            }
            if (eighths != beatsPerBar * 2)
                throw new FormatException($"bar {b + 1} holds {eighths} eighths, a bar holds {beatsPerBar * 2}");
            beat += beatsPerBar;
        }
        return notes.ToArray();
    }

    /// <summary>Chords: "C | Am | F G | …"; two chords in a bar share it evenly.</summary>
    public static Chord[] ReadChords(string text, int beatsPerBar, out int bars)
    {
        var chords = new List<Chord>();
        var barTexts = text.Split('|');
        bars = barTexts.Length;
        for (int b = 0; b < barTexts.Length; b++)
        {
            var symbols = barTexts[b].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (symbols.Length == 0 || beatsPerBar % symbols.Length != 0)
                throw new FormatException($"bar {b + 1} of the chords: '{barTexts[b].Trim()}' does not split the bar evenly");
            double each = (double)beatsPerBar / symbols.Length;
            for (int i = 0; i < symbols.Length; i++)
                chords.Add(ReadChord(symbols[i], b * beatsPerBar + i * each, each));
        }
        return chords.ToArray();
    }

    /// <summary>A chord symbol: root, then "" (major), "m", "7", "maj7" or "m7".</summary>
    public static Chord ReadChord(string symbol, double startBeat, double beats)
    {
        int rootLength = symbol.Length > 1 && (symbol[1] == '#' || symbol[1] == 'b') ? 2 : 1;
        int root = ReadPitch(symbol[..rootLength], withOctave: false);
        int[] intervals = symbol[rootLength..] switch
        {
            "" => new[] { 0, 4, 7 },
            "m" => new[] { 0, 3, 7 },
            "7" => new[] { 0, 4, 7, 10 },
            "maj7" => new[] { 0, 4, 7, 11 },
            "m7" => new[] { 0, 3, 7, 10 },
            _ => throw new FormatException($"'{symbol}' is not a chord this score knows"),
        };
        var tones = new int[intervals.Length];
        for (int i = 0; i < intervals.Length; i++) tones[i] = root + intervals[i];
        return new Chord(symbol, root, tones, startBeat, beats);
    }

    /// <summary>"C#5" → MIDI 73 (C4 = 60); without an octave, the pitch class.</summary>
    static int ReadPitch(string name, bool withOctave)
    {
        if (name.Length == 0 || name[0] < 'A' || name[0] > 'G') throw new FormatException($"'{name}' is not a note name");
        int pc = NaturalPitchClass[name[0] - 'A'];
        int i = 1;
        if (i < name.Length && name[i] == '#') { pc++; i++; }
        else if (i < name.Length && name[i] == 'b') { pc--; i++; }
        if (!withOctave)
        {
            if (i != name.Length) throw new FormatException($"'{name}' is not a note name");
            return (pc + 12) % 12;
        }
        if (!int.TryParse(name.AsSpan(i), out int octave) || octave < 0 || octave > 8)
            throw new FormatException($"'{name}' needs an octave, such as C5");
        return (octave + 1) * 12 + pc;
    }
}
