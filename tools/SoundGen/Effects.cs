namespace SoundGen;

/// <summary>The ten sound effects. Each renders into a bus of its own length and ends in silence.</summary>
public static class Effects
{
    /// <summary>RMS of the loudest 100 ms every effect is brought to.</summary>
    public const double EffectLoudestDb = -14;

    static Rendered Finish(Bus bus)
    {
        // A short fade at the very end guarantees the last sample is silence.
        int fade = Dsp.Samples(0.01);
        for (int i = 0; i < fade; i++)
        {
            bus.Data[bus.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fade));
        }
        return new Rendered(Mastering.Normalise(bus.Data, EffectLoudestDb, Analysis.LoudestRms), 0);
    }

    static Bus NewBus(double seconds) => new(Dsp.Samples(seconds), wrap: false);

    /// <summary>A soft wooden tick for every button.</summary>
    public static Rendered Button()
    {
        var bus = NewBus(0.12);
        var rng = new Rng(0xB0770);
        var noise = new Svf(4000, 1.5);
        double phase = 0;
        Voices.Strike(bus, 0, 0.12, 0.0007, 0.01, 1, t =>
        {
            Dsp.Step(ref phase, 1000 + 300 * Math.Exp(-t / 0.01));
            noise.Process(rng.Noise());
            return Math.Sin(Dsp.TwoPi * phase) * Math.Exp(-t / 0.018)
                + 0.3 * Math.Sin(Dsp.TwoPi * 2 * phase) * Math.Exp(-t / 0.006)
                + 0.5 * noise.Band * Math.Exp(-t / 0.002);
        });
        return Finish(bus);
    }

    /// <summary>A bright bubble "pop" with a sparkle: a point scored, a panel opening.</summary>
    public static Rendered Popup()
    {
        var bus = NewBus(0.35);
        Voices.Bubble(bus, 0, 420, 0.9, length: 0.08, rise: 3.3);
        Voices.Bell(bus, Dsp.Samples(0.045), Dsp.MidiToHz(96), 0.35, ratio: 1, index: 0.5, decay: 0.05);
        Voices.Bell(bus, Dsp.Samples(0.085), Dsp.MidiToHz(100), 0.25, ratio: 1, index: 0.5, decay: 0.045);
        return Finish(bus);
    }

    /// <summary>A tiny two-note chime for each turn; light enough to hear a hundred times a run.</summary>
    public static Rendered Dingling()
    {
        var bus = NewBus(0.5);
        Voices.Bell(bus, 0, Dsp.MidiToHz(88), 0.6, ratio: 2, index: 1.0, decay: 0.08);
        Voices.Bell(bus, Dsp.Samples(0.045), Dsp.MidiToHz(95), 0.45, ratio: 2, index: 0.8, decay: 0.08);
        return Finish(bus);
    }

    /// <summary>A slide whistle going down, with bubbles escaping: the swimmer sinking away.</summary>
    public static Rendered Falling()
    {
        const double length = 1.2;
        var bus = NewBus(length);
        double phase = 0;
        Voices.Strike(bus, 0, length - 0.02, 0.015, 0.4, 0.7, t =>
        {
            double hz = 900 * Math.Pow(0.2, t / 1.1) * (1 + 0.025 * Math.Sin(Dsp.TwoPi * 6 * t));
            Dsp.Step(ref phase, hz);
            return (Math.Sin(Dsp.TwoPi * phase) + 0.15 * Math.Sin(2 * Dsp.TwoPi * phase)) * (1 - 0.3 * t / length);
        });
        var rng = new Rng(0xFA11);
        for (int b = 0; b < 6; b++)
        {
            Voices.Bubble(bus, Dsp.Samples(rng.Range(0.05, 0.9)), rng.Range(600, 1100), 0.25, length: rng.Range(0.05, 0.09), rise: 2);
        }
        return Finish(bus);
    }

    /// <summary>A dull thump with a metal clang: hitting a pillar, an urchin or a mace.</summary>
    public static Rendered Crash()
    {
        var bus = NewBus(0.55);
        var rng = new Rng(0xC7A5);
        var noise = new Svf(2200, 0.7);
        double phase = 0;
        double[] partials = [523, 1187, 1811, 2690];
        double[] decays = [0.18, 0.12, 0.08, 0.05];
        Voices.Strike(bus, 0, 0.54, 0.001, 0.15, 1, t =>
        {
            Dsp.Step(ref phase, 45 + 115 * Math.Exp(-t / 0.04));
            noise.Process(rng.Noise());
            double s = Math.Sin(Dsp.TwoPi * phase) * Math.Exp(-t / 0.12) + 0.6 * noise.Low * Math.Exp(-t / 0.05);
            for (int p = 0; p < partials.Length; p++)
            {
                s += 0.22 * Math.Sin(Dsp.TwoPi * partials[p] * t) * Math.Exp(-t / decays[p]);
            }
            return s;
        });
        return Finish(bus);
    }

    /// <summary>A short, round whale call: bumping into the wall of the sea.</summary>
    public static Rendered Whale()
    {
        const double length = 0.7;
        const double gate = length - 0.22;
        var bus = NewBus(length);
        var formant = new Svf(750, 2.2);
        var round = new Svf(1400, 0.7);
        double phase = 0;
        Voices.Hold(bus, 0, gate, 0.2, 1, t =>
        {
            double glide = Math.Sin(Math.PI * Math.Min(t, 0.65) / 0.65);
            double hz = 190 * (1 + 0.55 * glide) * (1 + 0.015 * Math.Sin(Dsp.TwoPi * 5 * t));
            double inc = Dsp.Step(ref phase, hz);
            formant.Process(Dsp.SawBlep(phase, inc));
            round.Process(formant.Band);
            return (0.8 * Math.Sin(Dsp.TwoPi * phase) + 0.9 * round.Low) * Dsp.Adsr(t, gate, 0.05, 0.3, 0.8, 0.2);
        });
        return Finish(bus);
    }

    /// <summary>A small bubble bursting at the surface.</summary>
    public static Rendered Bubble()
    {
        var bus = NewBus(0.16);
        Voices.Bubble(bus, 0, 700, 1.0, length: 0.07, rise: 2.4);
        Voices.Bubble(bus, Dsp.Samples(0.05), 1100, 0.45, length: 0.05, rise: 2.0);
        return Finish(bus);
    }

    /// <summary>A rising fanfare into a shimmering major chord: a new best score.</summary>
    public static Rendered NewRecord()
    {
        var bus = NewBus(2.0);
        int[] run = [72, 76, 79, 84];
        for (int n = 0; n < run.Length; n++)
        {
            long at = Dsp.Samples(0.09 * n);
            Voices.PluckLead(bus, at, Dsp.MidiToHz(run[n]), 0.1, 0.35, brightness: 4500);
            Voices.Bell(bus, at, Dsp.MidiToHz(run[n] + 12), 0.12, ratio: 1, index: 1.0, decay: 0.15);
        }
        long chordAt = Dsp.Samples(0.38);
        foreach (int midi in new[] { 84, 88, 91 })
        {
            Voices.PluckLead(bus, chordAt, Dsp.MidiToHz(midi), 0.9, 0.28, brightness: 4500);
            Voices.Bell(bus, chordAt, Dsp.MidiToHz(midi), 0.15, ratio: 2, index: 1.2, decay: 0.3);
        }
        var rng = new Rng(0x5EC0);
        int[] sparkle = [96, 98, 100, 103, 105, 108];
        for (int s = 0; s < 10; s++)
        {
            Voices.Bell(bus, Dsp.Samples(rng.Range(0.4, 1.3)), Dsp.MidiToHz(sparkle[rng.Below(sparkle.Length)]), rng.Range(0.05, 0.1), ratio: 1, index: 0.4, decay: 0.08);
        }
        bus.Echo(Dsp.Samples(0.12), 0.25, 2, 3000);
        return Finish(bus);
    }

    /// <summary>A cheerful "ta-da" for a good score.</summary>
    public static Rendered GameOverGood()
    {
        var bus = NewBus(1.4);
        (double At, int Midi)[] notes = [(0.0, 79), (0.13, 84), (0.26, 88)];
        foreach (var (at, midi) in notes)
        {
            Voices.Marimba(bus, Dsp.Samples(at), Dsp.MidiToHz(midi), 0.45);
            Voices.Bell(bus, Dsp.Samples(at), Dsp.MidiToHz(midi), 0.12, ratio: 2, index: 0.9, decay: 0.2);
        }
        foreach (int midi in new[] { 60, 64, 67 })
        {
            Voices.SoftPad(bus, Dsp.Samples(0.26), Dsp.MidiToHz(midi), 0.3, 0.12);
        }
        return Finish(bus);
    }

    /// <summary>A gentle, sinking "wah wah wah waah" for a low score: sorry, not mocking.</summary>
    public static Rendered GameOverBad()
    {
        var bus = NewBus(1.55);
        (double At, double Gate, int Midi)[] notes = [(0.0, 0.22, 67), (0.28, 0.22, 66), (0.56, 0.22, 65), (0.84, 0.5, 64)];
        foreach (var (at, gate, midi) in notes)
        {
            MutedHorn(bus, Dsp.Samples(at), Dsp.MidiToHz(midi - 12), gate, wobble: gate > 0.3);
        }
        return Finish(bus);
    }

    /// <summary>A horn with a plunger mute: the low-pass opens and closes once per note.</summary>
    static void MutedHorn(Bus bus, long start, double hz, double gate, bool wobble)
    {
        const double release = 0.08;
        var filter = new Svf(400, 2.0);
        double phase = 0;
        Voices.Hold(bus, start, gate, release, 0.5, t =>
        {
            double vibrato = wobble ? 0.02 * Math.Sin(Dsp.TwoPi * 5 * t) * Math.Min(1, t / 0.2) : 0;
            double inc = Dsp.Step(ref phase, hz * (1 + vibrato) * (1 - 0.01 * t));
            double wah = Math.Sin(Math.PI * Math.Min(1, t / (gate + release)));
            filter.Set(350 + 1200 * wah, 2.0);
            filter.Process(Dsp.SawBlep(phase, inc));
            return filter.Low * Dsp.Adsr(t, gate, 0.03, 0.2, 0.8, release);
        });
    }
}
