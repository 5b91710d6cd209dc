/*
 * Renders the game's four music loops from short text scores. Lobby, Play, Hard and GameOver
 * follow the same path: an Arranger is built with tempo, bar count and seed, its text is parsed
 * into chords and notes, and its Play and Pattern calls hand times and pitches to callbacks that
 * write Voices into separate buses. Echo follows the notes it repeats, and Master then turns the
 * buses into one Rendered at a shared loudness. Within a song the buses and the arranger's random
 * generator are shared state, so moving a call that draws random numbers can change what later
 * calls produce.
 */
namespace SoundGen;

/// <summary>A finished sound; <see cref="BarSamples"/> is the bar length of a music loop and 0 for an effect.</summary>
public sealed record Rendered(float[] Samples, int BarSamples);

/// <summary>The four music loops. Every loop is a whole number of bars and renders on wrapping buses.</summary>
public static class Songs
{
    /// <summary>Whole-loop RMS every music loop is brought to.</summary>
    public const double MusicRmsDb = -18;

    /// <summary>
    /// The gains set only the balance between buses, because the finished mix is brought to
    /// MusicRmsDb afterwards. A bus that a song fills but does not list here is not heard.
    /// </summary>
    static Rendered Master(Arranger a, params (Bus Bus, double Gain)[] parts)
    {
        // The order matters: RemoveOffset changes the mix in place, and a constant offset would
        // count towards the RMS, so it has to go before Normalise measures the level.
        float[] mix = Mastering.Mix(parts);
        Mastering.RemoveOffset(mix);
        return new Rendered(Mastering.Normalise(mix, MusicRmsDb, Analysis.Rms), a.BarSamples);
    }

    /// <summary>Rising bubbles sprinkled over the loop, one now and then.</summary>
    static void Bubbles(Arranger a, Bus bus, int count, double amp)
    {
        // The count is of clusters, not bubbles: 10 clusters give between 10 and 30 bubbles.
        for (int i = 0; i < count; i++)
        {
            long at = a.At(a.Rng.Range(0, a.Steps));
            int cluster = 1 + a.Rng.Below(3);
            for (int b = 0; b < cluster; b++)
            {
                // The gap is drawn afresh and multiplied by b, so the first bubble sits exactly on
                // the cluster's start, the second 0.05 to 0.09 s later and the third 0.10 to 0.18
                // s later. The third therefore cannot overtake the second.
                Voices.Bubble(bus, at + Dsp.Samples(b * a.Rng.Range(0.05, 0.09)), a.Rng.Range(450, 1100), a.Human(amp, 0.3), a.Rng.Range(0.06, 0.12));
            }
        }
    }

    /// <summary>Lobby: an easy, sunny marimba tune in F over a soft pad; 96 BPM, 12 bars.</summary>
    public static Rendered Lobby()
    {
        var a = new Arranger(bpm: 96, bars: 12, seed: 0x10BB3);
        // A length after a colon stays in force until the next one, so F:16 makes the chords after
        // it 16 steps too, one bar each. Twelve chords fill the 12 bars.
        var chords = a.Chords("F:16 Dm Bb C | F Am Bb C | Dm Bb Gm7 C7");
        // Lengths carry over here as well, and a dash is a rest. The first bar reads 4 + 2 + 2 + 4
        // + 4 = 16 steps; keep every bar at that sum or the tune slides against the chords and
        // drums.
        var melody = a.Notes(@"
            A5:4 C6:2 A5 G5:4 F5 | D5:4 F5:2 A5 G5:6 -:2 | F5:2 G5 A5:4 Bb5 D6 | C6:6 Bb5:2 A5:4 G5 |
            A5:4 C6:2 F6 E6:4 C6 | E5:4 A5:2 C6 E6:6 -:2 | D6:4 C6:2 Bb5 A5:4 F5 | G5:8 E5:4 -:4 |
            F5:2 A5 D6:4 C6:2 A5 F5:4 | D5:2 F5 Bb5:4 A5:2 F5 D5:4 | Bb5:4 A5:2 G5 F5:4 G5 | E5:4 G5 Bb5 C6:2 -:2");

        Bus pad = a.NewBus(), bass = a.NewBus(), lead = a.NewBus(), arp = a.NewBus(), drums = a.NewBus(), fx = a.NewBus();
        a.PlayChords(chords, 53, (at, hz, gate) => Voices.Pad(pad, at, hz, gate, 0.2, cutoff: 1000));
        a.PlayBass(chords, "x.....x...x.....|x.....x...5...o.", 36, 0.9, (at, hz, gate) => Voices.Bass(bass, at, hz, gate, a.Human(0.28)));
        a.PlayNotes(melody, (at, hz, _) => Voices.Marimba(lead, at, hz, a.Human(0.5)));
        // Echo comes after the melody is in the bus. Its delay is counted in steps, so the repeats
        // stay on the rhythmic grid if the tempo changes.
        lead.Echo(a.StepSamples * 3, 0.28, 3, 2500);

        // Glassy eighths walking up the chord, like light on the water.
        a.Pattern("x.x.x.x.x.x.x.x.", (step, _, _) =>
        {
            int[] tones = Notation.Voice(Arranger.ChordAt(chords, step), 65);
            // One tone for each eighth, with the second half of every eight raised an octave. With
            // three tones, step 8 gives index 4, so tone 1 an octave up; step 16 gives index 8, so
            // tone 2 at its own pitch. The walk thus does not restart with the bar.
            int midi = tones[(step / 2) % tones.Length] + ((step / 2) % 8 >= 4 ? 12 : 0);
            Voices.Bell(arp, a.At(step), Dsp.MidiToHz(midi), a.Human(0.15), ratio: 2, index: 0.8, decay: 0.3);
        });
        a.Pattern("x.......x..x....", (step, _, _) => Voices.Kick(drums, a.At(step), a.Human(0.5), punch: 0.7));
        a.Pattern("....x.......x...", (step, _, _) => Voices.Wood(drums, a.At(step), a.Human(0.22), 1500));
        // A capital X marks the accented hits, 0.2 against 0.09. The slow 8 ms attack softens the
        // noise into a shaker.
        a.Pattern("x.X.x.X.x.X.x.X.", (step, mark, _) =>
            Voices.Hat(drums, a.At(step), a.Human(mark == 'X' ? 0.2 : 0.09), 0.045, a.Rng, attack: 0.008, cutoff: 5500));
        Bubbles(a, fx, 10, 0.35);

        return Master(a, (pad, 0.8), (bass, 1.0), (lead, 1.0), (arp, 0.6), (drums, 0.9), (fx, 0.7));
    }

    /// <summary>Normal play: a bouncy pluck tune in G with a driving groove; 120 BPM, 16 bars.</summary>
    public static Rendered Play()
    {
        var a = new Arranger(bpm: 120, bars: 16, seed: 0x10BB4);
        var chords = a.Chords("G:16 Em C D | G Em C D | Am D G Em | Am C D D7");
        var melody = a.Notes(@"
            B5:2 D6 B5 G5 A5:4 B5 | G5:2 B5 G5 E5 F#5:4 G5 | E5:2 G5 C6:4 B5:2 A5 G5:4 | A5:6 F#5:2 D5:4 -:4 |
            B5:2 D6 G6:4 F#6:2 E6 D6:4 | E6:2 D6 B5:4 G5:2 B5 E6:4 | C6:2 E6 G6:4 E6:2 C6 A5:4 | D6:8 -:4 F#5:2 A5 |
            C6:4 A5:2 E5 A5:4 C6 | D6:4 F#5:2 A5 D6:4 C6 | B5:2 A5 G5:4 D5 G5 | B5:4 E6:2 D6 B5:4 G5 |
            A5:2 C6 E6:4 D6:2 C6 A5:4 | G5:2 C6 E6:4 G6 E6 | F#6:4 E6:2 D6 C6:4 A5 | F#5:2 A5 C6 D6 C6 A5 F#5 A5");

        Bus pad = a.NewBus(), bass = a.NewBus(), lead = a.NewBus(), arp = a.NewBus(), drums = a.NewBus(), fx = a.NewBus();
        a.PlayChords(chords, 55, (at, hz, gate) => Voices.Pad(pad, at, hz, gate, 0.2, cutoff: 1600));
        a.PlayBass(chords, "x.x.o.x.x.x.o.x.|x.x.o.x.x.5.o.3.", 36, 0.7, (at, hz, gate) => Voices.Bass(bass, at, hz, gate, a.Human(0.3)));
        a.PlayNotes(melody, (at, hz, gate) =>
        {
            // The gate is cut to nine tenths so that repeated notes separate. The bell below
            // doubles the tune an octave higher and ignores the gate, ringing for 5 * 0.25 = 1.25
            // s.
            Voices.PluckLead(lead, at, hz, gate * 0.9, a.Human(2.0), brightness: 3800);
            Voices.Bell(lead, at, 2 * hz, 0.1, ratio: 1, index: 1.2, decay: 0.25);
        });
        lead.Echo(a.StepSamples * 3, 0.25, 2, 3000);

        // Off-beat chord stabs in the upper middle, a light skank that keeps the swimmer moving.
        a.Pattern("..x...x...x...x.", (step, _, _) =>
        {
            // Each chord tone is a voice of its own at the same start, so a chord with more tones
            // also sounds louder.
            foreach (int midi in Notation.Voice(Arranger.ChordAt(chords, step), 67))
            {
                Voices.PluckLead(arp, a.At(step), Dsp.MidiToHz(midi), a.Seconds(1.2), a.Human(0.5), brightness: 2500);
            }
        });

        // Every eighth bar ends in a small fill before the tune comes round again.
        a.Pattern("x.....x.x.......", (step, _, _) => Voices.Kick(drums, a.At(step), a.Human(0.75)),
            bar => bar % 8 == 7 ? "x.....x.x.x.x.x." : null);
        a.Pattern("....x.......x...", (step, _, _) => Voices.Clap(drums, a.At(step), a.Human(0.4), a.Rng),
            bar => bar % 8 == 7 ? "....x.......x.xx" : null);
        // Steps 2, 6, 10 and 14 of a bar get the louder, longer hat, the same steps as the chord
        // stabs.
        a.Pattern("x.x.x.x.x.x.x.x.", (step, _, _) =>
            Voices.Hat(drums, a.At(step), a.Human(step % 4 == 2 ? 0.22 : 0.11), step % 4 == 2 ? 0.06 : 0.03, a.Rng));
        Bubbles(a, fx, 12, 0.35);

        return Master(a, (pad, 0.7), (bass, 1.0), (lead, 1.0), (arp, 0.7), (drums, 0.6), (fx, 0.6));
    }

    /// <summary>Hard mode: D minor at night, a pulsing saw bass, a cold FM bell and far-off stars; 132 BPM, 16 bars.</summary>
    public static Rendered Hard()
    {
        var a = new Arranger(bpm: 132, bars: 16, seed: 0x4A7D);
        var chords = a.Chords("Dm:16 Dm Bb A | Dm Gm Bb A7 | Dm F Gm A | Bb Gm Eb A7");
        var melody = a.Notes(@"
            D5:4 F5 A5:6 G5:2 | F5:4 E5:2 D5 A4:8 | Bb4:4 D5 F5 G5:2 F5 | E5:6 C#5:2 A4:8 |
            D6:4 C6:2 A5 F5:4 A5 | G5:4 Bb5 D6 C6:2 Bb5 | A5:4 F5 D5 F5 | E5:4 G5 C#6:6 -:2 |
            D6:2 -:2 D6:2 C6 A5:4 F5 | C6:4 A5:2 F5 C5:4 F5 | Bb5:4 D6:2 G6 F6:4 D6 | E6:6 C#6:2 A5:8 |
            F6:4 D6 Bb5 D6 | G6:4 F6:2 D6 Bb5:4 G5 | G5:4 Bb5 Eb6 D6 | C#6:4 E6 A5:2 G5 E5 C#5");

        Bus pad = a.NewBus(), bass = a.NewBus(), lead = a.NewBus(), drums = a.NewBus(), sky = a.NewBus();
        a.PlayChords(chords, 50, (at, hz, gate) => Voices.Pad(pad, at, hz, gate, 0.15, cutoff: 700));
        // A low drone under every bar keeps the floor dark.
        a.PlayBass(chords, "x...............", 26, 1.0, (at, hz, gate) => Voices.SoftPad(pad, at, hz, gate, 0.18));
        // There is no dot in the pattern, so a note starts on every step and the filter sweep in
        // SawBass restarts 16 times a bar.
        a.PlayBass(chords, "xxoxxxoxxxoxxoxo", 33, 0.6, (at, hz, gate) => Voices.SawBass(bass, at, hz, gate, a.Human(0.4, 0.12)));
        // The bell takes no gate, so every note rings for 5 * 0.5 = 2.5 s and overlaps the ones
        // after it.
        a.PlayNotes(melody, (at, hz, _) => Voices.Bell(lead, at, hz, a.Human(0.4), ratio: 3.5, index: 2.6, decay: 0.5));
        lead.Echo(a.StepSamples * 3, 0.35, 4, 2000);

        a.Pattern("x.....x...x.....", (step, _, _) => Voices.Kick(drums, a.At(step), a.Human(0.8), punch: 1.2));
        a.Pattern("....x.......x...", (step, _, _) => Voices.Snare(drums, a.At(step), a.Human(0.45), a.Rng),
            bar => bar % 4 == 3 ? "....x.......x.xx" : null);
        a.Pattern("xxxxxxxxxxxxxxxx", (step, _, _) =>
            Voices.Hat(drums, a.At(step), a.Human(step % 4 == 2 ? 0.16 : 0.07), step % 4 == 2 ? 0.05 : 0.02, a.Rng));
        // The normal pattern is empty, so toms sound only in the fills of bars 7 and 15. There h,
        // m and the remaining mark l step down through 160, 120 and 90 Hz.
        a.Pattern("................", (step, mark, _) =>
            Voices.Tom(drums, a.At(step), mark == 'h' ? 160 : mark == 'm' ? 120 : 90, a.Human(0.45)),
            bar => bar % 8 == 7 ? "........h.m.l.l." : null);
        for (int i = 0; i < 14; i++)
        {
            // The numbers are pitch classes counted from C: D, F, A and C. They are picked without
            // looking at the current chord, so the stars keep to the home chord of D minor
            // throughout.
            int midi = Notation.InOctave(new[] { 2, 5, 9, 0 }[a.Rng.Below(4)], 86);
            Voices.Twinkle(sky, a.At(a.Rng.Range(0, a.Steps)), Dsp.MidiToHz(midi), a.Human(0.25, 0.3));
        }
        sky.Echo(a.StepSamples * 4, 0.4, 3, 4000);

        return Master(a, (pad, 0.8), (bass, 0.9), (lead, 1.0), (drums, 0.65), (sky, 0.8));
    }

    /// <summary>Result screen: a calm music box in C over soft major-seventh chords; 84 BPM, 8 bars.</summary>
    public static Rendered GameOver()
    {
        var a = new Arranger(bpm: 84, bars: 8, seed: 0x6A3E);
        // The last bar is split between two chords of 8 steps, so nine chords still fill 8 bars.
        var chords = a.Chords("Cmaj7:16 Am7 Fmaj7 G | Cmaj7 Em7 Fmaj7 Gsus4:8 G:8");
        var melody = a.Notes(@"
            E5:4 G5 B5 G5 | C6:6 B5:2 A5:4 E5 | F5:4 A5 C6 E6 | D6:8 B5:4 G5 |
            E6:4 D6:2 C6 B5:4 G5 | G5:4 B5:2 D6 E6:4 D6 | C6:4 A5:2 F5 A5:4 C6 | D6:6 C6:2 B5:4 D5");

        Bus pad = a.NewBus(), bass = a.NewBus(), lead = a.NewBus(), drums = a.NewBus();
        a.PlayChords(chords, 52, (at, hz, gate) => Voices.SoftPad(pad, at, hz, gate, 0.14));
        a.PlayBass(chords, "x.......5.......", 36, 0.95, (at, hz, gate) => Voices.Bass(bass, at, hz, gate, a.Human(0.3)));
        // The held length is ignored because a music-box tine cannot be damped; each note rings
        // for the fixed 2.2 s set in MusicBox.
        a.PlayNotes(melody, (at, hz, _) => Voices.MusicBox(lead, at, hz, a.Human(0.45)));
        lead.Echo(a.StepSamples * 6, 0.3, 3, 2200);
        a.Pattern("x.......x.......", (step, _, _) => Voices.Kick(drums, a.At(step), a.Human(0.3), punch: 0.5));
        a.Pattern("........x.......", (step, _, _) => Voices.Wood(drums, a.At(step), a.Human(0.12), 1200));
        a.Pattern("..x...x...x...x.", (step, _, _) => Voices.Hat(drums, a.At(step), a.Human(0.08), 0.06, a.Rng, attack: 0.012, cutoff: 5000));

        return Master(a, (pad, 0.9), (bass, 0.9), (lead, 1.0), (drums, 0.8));
    }
}
