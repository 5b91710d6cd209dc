/*
 * Turns a block of real samples into decibels per frequency bin. The constructor fixes the block
 * size and its Hann window; PowerDb then puts windowed samples into the shared _re and _im arrays,
 * has Transform replace them in place with their spectrum, and reads the power back. Each call
 * overwrites those arrays, so one instance must not serve two threads at once.
 */
namespace SoundGen;

/// <summary>Radix-2 FFT and a Hann-windowed power spectrum, for the seam check and the spectrograms.</summary>
public sealed class Fft
{
    readonly int _size;
    readonly double[] _window;
    readonly double[] _re;
    readonly double[] _im;

    public Fft(int size)
    {
        // A power of two has a single set bit, so this test gives 0 for it: 8 & 7 = 0, but 12 & 11
        // = 8.
        if (size < 2 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "The FFT size must be a power of two.");
        }
        _size = size;
        _window = new double[size];
        for (int i = 0; i < size; i++)
        {
            _window[i] = 0.5 - 0.5 * Math.Cos(Dsp.TwoPi * i / size);
        }
        _re = new double[size];
        _im = new double[size];
    }

    public int Size => _size;

    /// <summary>
    /// Power in dBFS of bins 0..size/2-1 of the window starting at <paramref name="start"/>; indexes
    /// wrap around the end when <paramref name="circular"/>, else read silence outside the sound.
    /// </summary>
    public void PowerDb(float[] samples, long start, bool circular, double[] powerDb)
    {
        for (int i = 0; i < _size; i++)
        {
            long at = start + i;
            double x;
            if (circular)
            {
                // The remainder keeps the sign of the dividend: at = -3 with 10 samples gives -3,
                // which becomes index 7.
                long wrapped = at % samples.Length;
                x = samples[wrapped < 0 ? wrapped + samples.Length : wrapped];
            }
            else
            {
                x = at >= 0 && at < samples.Length ? samples[at] : 0;
            }
            _re[i] = x * _window[i];
            _im[i] = 0;
        }
        Transform();
        // A full-scale sine in the Hann window peaks at size/4 in magnitude.
        double reference = _size / 4.0;
        for (int k = 0; k < _size / 2; k++)
        {
            double power = (_re[k] * _re[k] + _im[k] * _im[k]) / (reference * reference);
            // The small addend keeps silence from becoming minus infinity; it reads -120 dB
            // instead.
            powerDb[k] = 10 * Math.Log10(power + 1e-12);
        }
    }

    void Transform()
    {
        int n = _size;
        for (int i = 1, j = 0; i < n; i++)
        {
            // Steps j through the bit-reversed order, for n = 8 as 4, 2, 6, 1, 5, 3, 7, which the
            // in-place merging below needs.
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            // Each pair comes up twice; swapping only when i < j keeps it from being swapped back.
            if (i < j)
            {
                (_re[i], _re[j]) = (_re[j], _re[i]);
                (_im[i], _im[j]) = (_im[j], _im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -Dsp.TwoPi / len;
            double wr = Math.Cos(angle);
            double wi = Math.Sin(angle);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k;
                    int b = a + len / 2;
                    double tr = _re[b] * cr - _im[b] * ci;
                    double ti = _re[b] * ci + _im[b] * cr;
                    // Index b is written first because both results need the old value at a.
                    _re[b] = _re[a] - tr;
                    _im[b] = _im[a] - ti;
                    _re[a] += tr;
                    _im[a] += ti;
                    // Held apart because the next line still needs the old cr.
                    double next = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = next;
                }
            }
        }
    }
}
