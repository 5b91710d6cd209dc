namespace SoundGen;

/// <summary>
/// The instruments. Each writes one note into a bus from sample <c>start</c>; <c>gate</c> is how long
/// the note is held in seconds. Every voice starts from silence and decays to exact silence.
/// </summary>
public static class Voices
{
    const double T = 1.0 / Dsp.SampleRate;

    /// <summary>
    /// Writes a struck sound of a fixed length: <paramref name="sample"/> gets the time in seconds; a
    /// short attack and a fade over the last <paramref name="fade"/> seconds keep both ends silent.
    /// </summary>
    public static void Strike(Bus bus, long start, double length, double attack, double fade, double amp, Func<double, double> sample)
    {
        int n = Dsp.Samples(length);
        for (int i = 0; i < n; i++)
        {
            double t = i * T;
            bus.Add(start + i, amp * sample(t) * Dsp.Attack(t, attack) * Dsp.TailFade(t, length, fade));
        }
    }

    /// <summary>Writes a held note: <paramref name="sample"/> runs for the gate and the release and shapes its own envelope.</summary>
    public static void Hold(Bus bus, long start, double gate, double release, double amp, Func<double, double> sample)
    {
        int n = Dsp.Samples(gate + release);
        for (int i = 0; i < n; i++)
        {
            bus.Add(start + i, amp * sample(i * T));
        }
    }

    /// <summary>Soft mallet on wooden bars: a round fundamental and a quick bright fourth partial.</summary>
    public static void Marimba(Bus bus, long start, double hz, double amp) =>
        Strike(bus, start, 1.4, 0.003, 0.2, amp, t =>
            Math.Sin(Dsp.TwoPi * hz * t) * Math.Exp(-t / 0.38)
            + 0.22 * Math.Sin(Dsp.TwoPi * 3.98 * hz * t) * Math.Exp(-t / 0.06)
            + 0.06 * Math.Sin(Dsp.TwoPi * 9.2 * hz * t) * Math.Exp(-t / 0.012));

    /// <summary>Music-box tine: a long clean tone with a faint metallic ping on the strike.</summary>
    public static void MusicBox(Bus bus, long start, double hz, double amp) =>
        Strike(bus, start, 2.2, 0.002, 0.3, amp, t =>
            Math.Sin(Dsp.TwoPi * hz * t) * Math.Exp(-t / 0.8)
            + 0.25 * Math.Sin(Dsp.TwoPi * 2 * hz * t) * Math.Exp(-t / 0.3)
            + 0.1 * Math.Sin(Dsp.TwoPi * 5.4 * hz * t) * Math.Exp(-t / 0.04));

    /// <summary>Two-operator FM bell; <paramref name="ratio"/> sets how metallic, <paramref name="decay"/> how long it rings.</summary>
    public static void Bell(Bus bus, long start, double hz, double amp, double ratio = 3.5, double index = 2.2, double decay = 0.45) =>
        Strike(bus, start, decay * 5, 0.002, decay, amp, t =>
        {
            double mod = index * Math.Exp(-t / (decay * 0.4)) * Math.Sin(Dsp.TwoPi * ratio * hz * t);
            return Math.Sin(Dsp.TwoPi * hz * t + mod) * Math.Exp(-t / decay);
        });

    /// <summary>Plucked synth lead: saw and square through a low-pass that closes after the pluck.</summary>
    public static void PluckLead(Bus bus, long start, double hz, double gate, double amp, double brightness = 4200)
    {
        var filter = new Svf(brightness, 0.9);
        double phase = 0;
        Hold(bus, start, gate, 0.12, amp, t =>
        {
            double inc = Dsp.Step(ref phase, hz * (1 + 0.004 * Math.Sin(Dsp.TwoPi * 5.5 * t) * Math.Min(1, t / 0.3)));
            filter.Set(300 + brightness * Math.Exp(-t / 0.11), 0.9);
            filter.Process(0.6 * Dsp.SawBlep(phase, inc) + 0.4 * Dsp.SquareBlep(phase, inc));
            return filter.Low * Dsp.Adsr(t, gate, 0.004, 0.22, 0.35, 0.12);
        });
    }

    /// <summary>Three gently detuned saws behind a low-pass that breathes slowly: the warm chord bed.</summary>
    public static void Pad(Bus bus, long start, double hz, double gate, double amp, double cutoff = 1300)
    {
        var filter = new Svf(cutoff, 0.7);
        double p1 = 0.0, p2 = 0.33, p3 = 0.67;
        int count = 0;
        Hold(bus, start, gate, 0.8, amp, t =>
        {
            double i1 = Dsp.Step(ref p1, hz * 0.9958);
            double i2 = Dsp.Step(ref p2, hz);
            double i3 = Dsp.Step(ref p3, hz * 1.0042);
            if ((count++ & 31) == 0)
            {
                filter.Set(cutoff * (1 + 0.25 * Math.Sin(Dsp.TwoPi * 0.23 * t)), 0.7);
            }
            filter.Process((Dsp.SawBlep(p1, i1) + Dsp.SawBlep(p2, i2) + Dsp.SawBlep(p3, i3)) / 3);
            return filter.Low * Dsp.Adsr(t, gate, 0.35, 1.2, 0.8, 0.8);
        });
    }

    /// <summary>Soft sine pad with a slow chorus, for the quiet result screen.</summary>
    public static void SoftPad(Bus bus, long start, double hz, double gate, double amp) =>
        Hold(bus, start, gate, 1.0, amp / 1.9, t =>
        {
            double wobble = 0.003 * Math.Sin(Dsp.TwoPi * 0.4 * t);
            double s = Math.Sin(Dsp.TwoPi * hz * (1 + wobble) * t)
                + 0.6 * Math.Sin(Dsp.TwoPi * hz * 1.003 * t + 1.1)
                + 0.25 * Math.Sin(Dsp.TwoPi * 2 * hz * t)
                + 0.1 * Math.Sin(Dsp.TwoPi * 3 * hz * 0.998 * t);
            return s * Dsp.Adsr(t, gate, 0.5, 1.5, 0.75, 1.0);
        });

    /// <summary>Round bass: a sine with a little second and third harmonic, softly saturated.</summary>
    public static void Bass(Bus bus, long start, double hz, double gate, double amp) =>
        Hold(bus, start, gate, 0.08, amp, t =>
        {
            double x = Dsp.TwoPi * hz * t;
            double s = Math.Sin(x) + 0.35 * Math.Sin(2 * x) + 0.12 * Math.Sin(3 * x);
            return Math.Tanh(1.3 * s) * Dsp.Adsr(t, gate, 0.006, 0.3, 0.6, 0.08);
        });

    /// <summary>Driving saw bass thickened with a sine at the same pitch; the filter snaps open on every note.</summary>
    public static void SawBass(Bus bus, long start, double hz, double gate, double amp)
    {
        var filter = new Svf(900, 1.4);
        double phase = 0;
        Hold(bus, start, gate, 0.05, amp, t =>
        {
            double inc = Dsp.Step(ref phase, hz);
            filter.Set(180 + 1500 * Math.Exp(-t / 0.07), 1.4);
            filter.Process(0.7 * Dsp.SawBlep(phase, inc) + 0.6 * Math.Sin(Dsp.TwoPi * hz * t));
            return filter.Low * Dsp.Adsr(t, gate, 0.003, 0.15, 0.55, 0.05);
        });
    }

    /// <summary>Kick drum: a sine that falls quickly in pitch.</summary>
    public static void Kick(Bus bus, long start, double amp, double punch = 1)
    {
        double phase = 0;
        Strike(bus, start, 0.45, 0.0015, 0.1, amp, t =>
        {
            Dsp.Step(ref phase, 46 + 120 * punch * Math.Exp(-t / 0.032));
            return Math.Sin(Dsp.TwoPi * phase) * Math.Exp(-t / 0.17);
        });
    }

    /// <summary>Snare: band-passed noise over a short low tone.</summary>
    public static void Snare(Bus bus, long start, double amp, Rng rng)
    {
        var filter = new Svf(1900, 0.7);
        Strike(bus, start, 0.3, 0.001, 0.08, amp, t =>
        {
            filter.Process(rng.Noise());
            return 1.6 * filter.Band * Math.Exp(-t / 0.08) + 0.5 * Math.Sin(Dsp.TwoPi * 190 * t) * Math.Exp(-t / 0.04);
        });
    }

    /// <summary>Hand clap: three quick bursts of noise, then a short room.</summary>
    public static void Clap(Bus bus, long start, double amp, Rng rng)
    {
        var filter = new Svf(1300, 1.1);
        Strike(bus, start, 0.3, 0.0008, 0.08, amp, t =>
        {
            double env = 0;
            for (int burst = 0; burst < 3; burst++)
            {
                double tb = t - burst * 0.011;
                if (tb >= 0)
                {
                    env = Math.Max(env, Dsp.Attack(tb, 0.0008) * Math.Exp(-tb / (burst == 2 ? 0.09 : 0.008)));
                }
            }
            filter.Process(rng.Noise());
            return 2.2 * filter.Band * env;
        });
    }

    /// <summary>Wood block "tock".</summary>
    public static void Wood(Bus bus, long start, double amp, double hz = 1700) =>
        Strike(bus, start, 0.12, 0.0008, 0.03, amp, t =>
            Math.Sin(Dsp.TwoPi * hz * t) * Math.Exp(-t / 0.02) + 0.4 * Math.Sin(Dsp.TwoPi * 1.53 * hz * t) * Math.Exp(-t / 0.01));

    /// <summary>Hi-hat or shaker: high-passed noise; <paramref name="decay"/> chooses closed or open.</summary>
    public static void Hat(Bus bus, long start, double amp, double decay, Rng rng, double attack = 0.001, double cutoff = 7500)
    {
        double length = attack + decay * 6;
        var filter = new Svf(cutoff, 0.8);
        Strike(bus, start, length, attack, length * 0.3, amp, t =>
        {
            filter.Process(rng.Noise());
            return filter.High * Math.Exp(-Math.Max(0, t - attack) / decay);
        });
    }

    /// <summary>Tom: a tuned drum for fills.</summary>
    public static void Tom(Bus bus, long start, double hz, double amp)
    {
        double phase = 0;
        Strike(bus, start, 0.4, 0.001, 0.1, amp, t =>
        {
            Dsp.Step(ref phase, hz * (1 + 0.6 * Math.Exp(-t / 0.03)));
            return Math.Sin(Dsp.TwoPi * phase) * Math.Exp(-t / 0.12);
        });
    }

    /// <summary>An air bubble: a sine whose pitch rises as the bubble shrinks.</summary>
    public static void Bubble(Bus bus, long start, double hz, double amp, double length = 0.09, double rise = 1.8)
    {
        double phase = 0;
        Strike(bus, start, length, 0.002, length * 0.3, amp, t =>
        {
            Dsp.Step(ref phase, hz * Math.Pow(rise, t / length));
            return Math.Sin(Dsp.TwoPi * phase) * Math.Exp(-t / (length * 0.35));
        });
    }

    /// <summary>A far, high glint, like a star blinking.</summary>
    public static void Twinkle(Bus bus, long start, double hz, double amp) =>
        Strike(bus, start, 1.2, 0.004, 0.3, amp, t =>
            (Math.Sin(Dsp.TwoPi * hz * t) + 0.5 * Math.Sin(Dsp.TwoPi * hz * 2.01 * t) * Math.Exp(-t / 0.05))
            * Math.Exp(-t / 0.22) * (0.8 + 0.2 * Math.Sin(Dsp.TwoPi * 9 * t)));
}
