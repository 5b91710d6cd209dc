namespace SoundGen;

public readonly record struct NoteEvent(int Step, int Steps, int Midi);

public readonly record struct ChordEvent(int Step, int Steps, int Root, int[] Intervals);

/// <summary>
/// The text notation the songs are written in. A line is a list of tokens "symbol:steps" where a
/// step is a sixteenth note; a token without ":steps" keeps the length of the one before. "-" is a
/// rest and "|" marks a bar line for the reader only. Notes are "C5", "F#4", "Bb3" (C4 is MIDI 60);
/// chords are a root and a quality: "F", "Dm", "Gm7", "Cmaj7", "A7", "Gsus4".
/// </summary>
public static class Notation
{
    static readonly Dictionary<string, int[]> Qualities = new()
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["add9"] = [0, 4, 7, 14],
        ["madd9"] = [0, 3, 7, 14],
    };

    public static List<(int Step, int Steps, string Symbol)> Tokens(string text)
    {
        var result = new List<(int, int, string)>();
        int step = 0;
        int steps = 0;
        foreach (string token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                continue;
            }
            string symbol = token;
            int colon = token.IndexOf(':');
            if (colon >= 0)
            {
                symbol = token[..colon];
                if (!int.TryParse(token[(colon + 1)..], out steps) || steps <= 0)
                {
                    throw new FormatException($"Bad length in \"{token}\": expected a positive number of sixteenths.");
                }
            }
            else if (steps == 0)
            {
                throw new FormatException($"The first token \"{token}\" needs a length, e.g. \"{token}:4\".");
            }
            result.Add((step, steps, symbol));
            step += steps;
        }
        return result;
    }

    /// <summary>
    /// Semitones of a note letter with an optional sharp or flat above C, from -1 (Cb) to 12 (B#);
    /// returns how many characters it used.
    /// </summary>
    static int Semitones(string text, out int used)
    {
        if (text.Length == 0 || "CDEFGAB".IndexOf(text[0]) < 0)
        {
            throw new FormatException($"\"{text}\" does not start with a note letter A to G.");
        }
        int semitones = text[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, _ => 11 };
        used = 1;
        if (text.Length > 1 && (text[1] == '#' || text[1] == 'b'))
        {
            semitones += text[1] == '#' ? 1 : -1;
            used = 2;
        }
        return semitones;
    }

    /// <summary>MIDI number of a note; the octave belongs to the letter as written, so "B#3" is C4 and "Cb4" is B3.</summary>
    public static int Midi(string note)
    {
        int semitones = Semitones(note, out int used);
        if (!int.TryParse(note[used..], out int octave) || octave < 0 || octave > 9)
        {
            throw new FormatException($"\"{note}\" needs an octave 0 to 9 after the note name.");
        }
        return 12 * (octave + 1) + semitones;
    }

    public static (int Root, int[] Intervals) Chord(string symbol)
    {
        int root = (Semitones(symbol, out int used) + 12) % 12;
        string quality = symbol[used..];
        if (!Qualities.TryGetValue(quality, out int[]? intervals))
        {
            throw new FormatException($"Unknown chord quality \"{quality}\" in \"{symbol}\".");
        }
        return (root, intervals);
    }

    /// <summary>Places each chord tone in the octave from <paramref name="low"/>, giving a close voicing.</summary>
    public static int[] Voice(ChordEvent chord, int low)
    {
        var notes = new int[chord.Intervals.Length];
        for (int i = 0; i < notes.Length; i++)
        {
            notes[i] = InOctave(chord.Root + chord.Intervals[i], low);
        }
        Array.Sort(notes);
        return notes;
    }

    public static int InOctave(int pitchClass, int low)
    {
        int pc = ((pitchClass % 12) + 12) % 12;
        int note = low + ((pc - low) % 12 + 12) % 12;
        return note;
    }
}

/// <summary>
/// The clock and the score of one music loop: a fixed tempo in whole samples per sixteenth, a
/// number of 4/4 bars, and a seeded random source for the small human variations.
/// </summary>
public sealed class Arranger
{
    public const int StepsPerBar = 16;

    public readonly int StepSamples;
    public readonly int Bars;
    public readonly Rng Rng;

    public Arranger(double bpm, int bars, ulong seed)
    {
        StepSamples = (int)Math.Round(Dsp.SampleRate * 60.0 / bpm / 4);
        Bars = bars;
        Rng = new Rng(seed);
    }

    public int Steps => Bars * StepsPerBar;

    public int BarSamples => StepsPerBar * StepSamples;

    public int Length => Steps * StepSamples;

    public Bus NewBus() => new(Length, wrap: true);

    public long At(double step) => (long)Math.Round(step * StepSamples);

    public double Seconds(double steps) => steps * StepSamples / Dsp.SampleRate;

    /// <summary>A little variation in loudness so repeated notes do not sound machine-stamped.</summary>
    public double Human(double amp, double amount = 0.08) => amp * (1 + amount * Rng.Noise());

    public List<NoteEvent> Notes(string text)
    {
        var tokens = Notation.Tokens(text);
        CheckLength(tokens, text);
        var notes = new List<NoteEvent>();
        foreach (var (step, steps, symbol) in tokens)
        {
            if (symbol != "-")
            {
                notes.Add(new NoteEvent(step, steps, Notation.Midi(symbol)));
            }
        }
        return notes;
    }

    public List<ChordEvent> Chords(string text)
    {
        var tokens = Notation.Tokens(text);
        CheckLength(tokens, text);
        var chords = new List<ChordEvent>();
        foreach (var (step, steps, symbol) in tokens)
        {
            var (root, intervals) = Notation.Chord(symbol);
            chords.Add(new ChordEvent(step, steps, root, intervals));
        }
        return chords;
    }

    public static ChordEvent ChordAt(List<ChordEvent> chords, int step)
    {
        foreach (var chord in chords)
        {
            if (step >= chord.Step && step < chord.Step + chord.Steps)
            {
                return chord;
            }
        }
        throw new ArgumentOutOfRangeException(nameof(step), step, "No chord covers this step.");
    }

    /// <summary>Plays every chord as a close voicing from <paramref name="low"/>; the voice gets start, frequency and gate.</summary>
    public void PlayChords(List<ChordEvent> chords, int low, Action<long, double, double> voice)
    {
        foreach (var chord in chords)
        {
            foreach (int midi in Notation.Voice(chord, low))
            {
                voice(At(chord.Step), Dsp.MidiToHz(midi), Seconds(chord.Steps));
            }
        }
    }

    public void PlayNotes(List<NoteEvent> notes, Action<long, double, double> voice)
    {
        foreach (var note in notes)
        {
            voice(At(note.Step), Dsp.MidiToHz(note.Midi), Seconds(note.Steps));
        }
    }

    /// <summary>
    /// A bass line from a rhythm pattern over the chords: "x" the root (in the octave from
    /// <paramref name="low"/>), "o" the root an octave up, "5" the fifth, "3" the chord's third.
    /// Each note is held for <paramref name="legato"/> of the time until the next one.
    /// </summary>
    public void PlayBass(List<ChordEvent> chords, string pattern, int low, double legato, Action<long, double, double> voice, Func<int, string?>? variation = null)
    {
        Pattern(pattern, (step, mark, steps) =>
        {
            var chord = ChordAt(chords, step);
            int root = Notation.InOctave(chord.Root, low);
            int midi = mark switch
            {
                'o' => root + 12,
                '5' => root + 7,
                '3' => root + chord.Intervals[1],
                _ => root,
            };
            voice(At(step), Dsp.MidiToHz(midi), Seconds(steps * legato));
        }, variation);
    }

    /// <summary>
    /// Calls <paramref name="hit"/> for every mark of a drum or rhythm pattern: bars of sixteen
    /// characters separated by "|", repeated over the whole loop; "." is silence, any other
    /// character is handed on with the number of steps until the next mark or the bar line.
    /// <paramref name="variation"/> may replace the pattern of a bar (a fill).
    /// </summary>
    public void Pattern(string pattern, Action<int, char, int> hit, Func<int, string?>? variation = null)
    {
        string[] bars = pattern.Replace(" ", "").Split('|');
        foreach (string bar in bars)
        {
            CheckBar(bar, pattern);
        }
        for (int b = 0; b < Bars; b++)
        {
            string bar = variation?.Invoke(b)?.Replace(" ", "") ?? bars[b % bars.Length];
            CheckBar(bar, pattern);
            for (int s = 0; s < StepsPerBar; s++)
            {
                if (bar[s] != '.')
                {
                    int next = s + 1;
                    while (next < StepsPerBar && bar[next] == '.')
                    {
                        next++;
                    }
                    hit(b * StepsPerBar + s, bar[s], next - s);
                }
            }
        }
    }

    static void CheckBar(string bar, string pattern)
    {
        if (bar.Length != StepsPerBar)
        {
            throw new FormatException($"Pattern bar \"{bar}\" of \"{pattern}\" has {bar.Length} steps, not {StepsPerBar}.");
        }
    }

    void CheckLength(List<(int Step, int Steps, string Symbol)> tokens, string text)
    {
        int total = tokens.Count == 0 ? 0 : tokens[^1].Step + tokens[^1].Steps;
        if (total != Steps)
        {
            throw new FormatException($"A line lasts {total} sixteenths but the loop has {Steps}: \"{text.Trim()[..Math.Min(40, text.Trim().Length)]}...\"");
        }
    }
}
