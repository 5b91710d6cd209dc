namespace SoundGen;

/// <summary>Mixing the buses of a sound and bringing it to its loudness target under the peak ceiling.</summary>
public static class Mastering
{
    /// <summary>Peaks stay below this; a little under -1 dBFS so rounding to 16 bits cannot reach it.</summary>
    public const double CeilingDb = -1.3;

    public static float[] Mix(params (Bus Bus, double Gain)[] parts)
    {
        int length = parts[0].Bus.Length;
        var mix = new float[length];
        foreach (var (bus, gain) in parts)
        {
            if (bus.Length != length)
            {
                throw new ArgumentException("All buses of a mix must have the same length.", nameof(parts));
            }
            for (int i = 0; i < length; i++)
            {
                mix[i] += (float)(gain * bus.Data[i]);
            }
        }
        return mix;
    }

    /// <summary>
    /// Scales the sound so that <paramref name="loudness"/> meets <paramref name="targetDb"/>, rounding off
    /// the few peaks that would pass the ceiling with a soft knee. The knee is a plain curve on each
    /// sample (no memory), so a seamless loop stays seamless.
    /// </summary>
    public static float[] Normalise(float[] input, double targetDb, Func<float[], double> loudness)
    {
        double target = Dsp.FromDb(targetDb);
        double ceiling = Dsp.FromDb(CeilingDb);
        double knee = Dsp.FromDb(CeilingDb - 5);
        double level = loudness(input);
        if (level <= 0)
        {
            throw new InvalidOperationException("The sound is silent; there is nothing to normalise.");
        }
        double gain = target / level;
        var output = new float[input.Length];
        for (int pass = 0; pass < 8; pass++)
        {
            for (int i = 0; i < input.Length; i++)
            {
                output[i] = (float)SoftLimit(gain * input[i], knee, ceiling);
            }
            double reached = loudness(output);
            if (Math.Abs(Dsp.ToDb(reached / target)) < 0.01)
            {
                break;
            }
            gain *= target / reached;
        }
        return output;
    }

    static double SoftLimit(double x, double knee, double ceiling)
    {
        double magnitude = Math.Abs(x);
        if (magnitude <= knee)
        {
            return x;
        }
        double room = ceiling - knee;
        return Math.Sign(x) * (knee + room * Math.Tanh((magnitude - knee) / room));
    }

    /// <summary>Removes any constant offset; on a loop this changes every sample alike, so the join is kept.</summary>
    public static void RemoveOffset(float[] samples)
    {
        double mean = 0;
        foreach (float x in samples)
        {
            mean += x;
        }
        mean /= samples.Length;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] -= (float)mean;
        }
    }
}
