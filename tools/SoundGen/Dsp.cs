namespace SoundGen;

/// <summary>Small building blocks shared by the instruments, the effects and the mastering.</summary>
public static class Dsp
{
    public const int SampleRate = 44100;
    public const double TwoPi = 2 * Math.PI;

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static double ToDb(double linear) => linear <= 0 ? double.NegativeInfinity : 20 * Math.Log10(linear);

    public static double FromDb(double db) => Math.Pow(10, db / 20);

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Linear rise from 0 to 1 over <paramref name="attack"/> seconds, so no sound starts with a click.</summary>
    public static double Attack(double t, double attack) => t >= attack ? 1 : Math.Max(0, t / attack);

    /// <summary>
    /// Attack, decay to a sustain level while the gate is held, then an exponential-looking release
    /// that reaches exactly zero <paramref name="release"/> seconds after the gate closes.
    /// </summary>
    public static double Adsr(double t, double gate, double attack, double decay, double sustain, double release)
    {
        double held;
        double tt = Math.Min(t, gate);
        if (tt < attack)
        {
            held = tt / attack;
        }
        else
        {
            held = sustain + (1 - sustain) * Math.Exp(-(tt - attack) / Math.Max(decay, 1e-6));
        }
        if (t <= gate)
        {
            return held;
        }
        double r = (t - gate) / release;
        if (r >= 1)
        {
            return 0;
        }
        // A squared fall reaches zero smoothly instead of with a corner.
        return held * (1 - r) * (1 - r);
    }

    /// <summary>Fades the last <paramref name="seconds"/> of a tail to zero with a raised cosine.</summary>
    public static double TailFade(double t, double length, double seconds)
    {
        double left = length - t;
        if (left >= seconds)
        {
            return 1;
        }
        return left <= 0 ? 0 : 0.5 - 0.5 * Math.Cos(Math.PI * left / seconds);
    }

    /// <summary>Saw with polynomial band-limited steps; phase runs from 0 to 1.</summary>
    public static double SawBlep(double phase, double increment)
    {
        double value = 2 * phase - 1;
        return value - PolyBlep(phase, increment);
    }

    /// <summary>Square with band-limited edges; phase runs from 0 to 1.</summary>
    public static double SquareBlep(double phase, double increment)
    {
        double value = phase < 0.5 ? 1 : -1;
        value += PolyBlep(phase, increment);
        double shifted = phase + 0.5;
        if (shifted >= 1)
        {
            shifted -= 1;
        }
        return value - PolyBlep(shifted, increment);
    }

    static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    public static double Triangle(double phase) => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;

    /// <summary>Advances a 0..1 phase by <paramref name="hz"/> for one sample.</summary>
    public static double Step(ref double phase, double hz)
    {
        double increment = hz / SampleRate;
        phase += increment;
        phase -= Math.Floor(phase);
        return increment;
    }
}

/// <summary>SplitMix64: tiny, fast and the same on every machine, so every render is reproducible.</summary>
public sealed class Rng(ulong seed)
{
    ulong _state = seed;

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>White noise in [-1, 1).</summary>
    public double Noise() => 2 * NextDouble() - 1;

    public double Range(double low, double high) => low + (high - low) * NextDouble();

    public int Below(int count) => (int)(NextDouble() * count);
}

/// <summary>Topology-preserving state-variable filter (trapezoidal integration): stable under fast cutoff sweeps.</summary>
public struct Svf
{
    double _ic1;
    double _ic2;
    double _a1;
    double _a2;
    double _a3;
    double _k;

    public double Low;
    public double Band;
    public double High;

    public Svf(double cutoff, double q)
    {
        this = default;
        Set(cutoff, q);
    }

    public void Set(double cutoff, double q)
    {
        double fc = Math.Clamp(cutoff, 10, Dsp.SampleRate * 0.45);
        double g = Math.Tan(Math.PI * fc / Dsp.SampleRate);
        _k = 1 / q;
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(double input)
    {
        double v3 = input - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = input - _k * v1 - v2;
    }
}
