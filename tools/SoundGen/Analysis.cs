namespace SoundGen;

/// <summary>How a loop joins: the step and the bend across the join against the music either side, and the spectrum there.</summary>
public sealed record Seam(int JumpLsb, double JumpToLocal, double BendToLocal, double SpectrumRatio);

public sealed record Measurement(double Seconds, double PeakDb, double RmsDb, double LoudestDb, Seam? Seam);

/// <summary>Measurements taken from the 16-bit samples as they are stored.</summary>
public static class Analysis
{
    /// <summary>Window of the "loudest moment" level used for the effects: 100 ms.</summary>
    public const int LoudestWindow = Dsp.SampleRate / 10;

    const int SpectrumWindow = 1024;
    const int LocalWindow = Dsp.SampleRate / 100;

    public static Measurement Measure(short[] pcm, int barSamples)
    {
        float[] x = Wav.ToFloat(pcm);
        Seam? seam = barSamples > 0 ? MeasureSeam(pcm, x, barSamples) : null;
        return new Measurement((double)pcm.Length / Dsp.SampleRate, Dsp.ToDb(Peak(x)), Dsp.ToDb(Rms(x)), Dsp.ToDb(LoudestRms(x)), seam);
    }

    public static double Peak(float[] x)
    {
        double peak = 0;
        foreach (float v in x)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }
        return peak;
    }

    public static double Rms(float[] x)
    {
        double sum = 0;
        foreach (float v in x)
        {
            sum += (double)v * v;
        }
        return Math.Sqrt(sum / x.Length);
    }

    /// <summary>RMS of the loudest 100 ms: how loud a short effect sounds, whatever the length of its tail.</summary>
    public static double LoudestRms(float[] x)
    {
        int window = Math.Min(LoudestWindow, x.Length);
        double sum = 0;
        for (int i = 0; i < window; i++)
        {
            sum += (double)x[i] * x[i];
        }
        double best = sum;
        for (int i = window; i < x.Length; i++)
        {
            sum += (double)x[i] * x[i] - (double)x[i - window] * x[i - window];
            best = Math.Max(best, sum);
        }
        return Math.Sqrt(Math.Max(best, 0) / window);
    }

    /// <summary>
    /// A click at the join shows three ways: as a step from the last sample to the first, and as a bend
    /// (second difference) across it, that are large against the steps and bends of the 10 ms either
    /// side; and as a spectrum that stands out from its neighbours more than it does at the loop's
    /// other bar lines, where the music does the same things as at the join.
    /// </summary>
    static Seam MeasureSeam(short[] pcm, float[] x, int barSamples)
    {
        int n = pcm.Length;
        int jump = Math.Abs(pcm[0] - pcm[n - 1]);
        int joinBend = Math.Max(Bend(pcm, n - 1), Bend(pcm, 0));
        double stepSquares = 0, bendSquares = 0;
        int count = 0;
        for (int offset = -LocalWindow; offset <= LocalWindow; offset++)
        {
            if (offset >= -2 && offset <= 1)
            {
                continue;
            }
            int i = ((offset % n) + n) % n;
            double step = pcm[(i + 1) % n] - pcm[i];
            double bend = Bend(pcm, i);
            stepSquares += step * step;
            bendSquares += bend * bend;
            count++;
        }
        double localStep = Math.Max(1, Math.Sqrt(stepSquares / count));
        double localBend = Math.Max(1, Math.Sqrt(bendSquares / count));

        var fft = new Fft(SpectrumWindow);
        var spectrum = new List<double>();
        for (long bar = barSamples; bar + barSamples / 2 < n; bar += barSamples)
        {
            spectrum.Add(SpectrumOutlier(x, bar, fft));
        }
        return new Seam(jump, jump / localStep, joinBend / localBend, SpectrumOutlier(x, 0, fft) / Median(spectrum));
    }

    /// <summary>Second difference around sample <paramref name="i"/>, reading round the loop.</summary>
    static int Bend(short[] pcm, int i)
    {
        int n = pcm.Length;
        return Math.Abs(pcm[(i + 1) % n] - 2 * pcm[i] + pcm[(i + n - 1) % n]);
    }

    /// <summary>Mean distance in dB between the spectrum centred on a point and the average of the spectra either side.</summary>
    static double SpectrumOutlier(float[] x, long centre, Fft fft)
    {
        int size = fft.Size;
        var before = new double[size / 2];
        var here = new double[size / 2];
        var after = new double[size / 2];
        fft.PowerDb(x, centre - size / 2 - size, true, before);
        fft.PowerDb(x, centre - size / 2, true, here);
        fft.PowerDb(x, centre + size / 2, true, after);
        double distance = 0;
        for (int k = 1; k < size / 2; k++)
        {
            distance += Math.Abs(here[k] - 0.5 * (before[k] + after[k]));
        }
        return distance / (size / 2 - 1) + 1e-9;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 1 : sorted[sorted.Count / 2];
    }
}
