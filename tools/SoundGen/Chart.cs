/*
 * Turns the samples of one loop into a PNG of three stacked panels that share one width. Draw lays
 * out the panels and paints back to front, because later strokes cover earlier ones. DrawWave
 * serves both the whole loop and the close-up of the join, while DrawSpectrogram colours one pixel
 * at a time through Heat.
 */
namespace SoundGen;

/// <summary>
/// A picture of one music loop, top to bottom: the waveform with its bar lines; a spectrogram from
/// 40 Hz to 16 kHz on a log scale; and a close-up of the join, the last 20 ms then the first 20 ms
/// of the loop, with the join marked red.
/// </summary>
public static class Chart
{
    const int Width = 1200;
    const int WaveHeight = 160;
    const int SpectrumHeight = 300;
    const int SeamHeight = 160;
    const int Gap = 8;
    const double LowHz = 40;
    const double HighHz = 16000;
    const double FloorDb = -100;
    const double TopDb = -10;

    static readonly (byte, byte, byte) Background = (12, 20, 36);
    static readonly (byte, byte, byte) Wave = (110, 200, 255);
    static readonly (byte, byte, byte) BarLine = (40, 60, 90);
    static readonly (byte, byte, byte) Join = (255, 70, 70);
    static readonly (byte, byte, byte) Separator = (0, 0, 0);

    /// <summary>
    /// Needs barSamples above zero, as the bar loop advances by it, and at least 20 ms of samples
    /// for the close-up.
    /// </summary>
    public static byte[] Draw(float[] samples, int barSamples)
    {
        int height = WaveHeight + Gap + SpectrumHeight + Gap + SeamHeight;
        var picture = new Picture(Width, height);
        picture.Fill(0, 0, Width, height, Background);
        picture.Fill(0, WaveHeight, Width, WaveHeight + Gap, Separator);
        picture.Fill(0, WaveHeight + Gap + SpectrumHeight, Width, WaveHeight + 2 * Gap + SpectrumHeight, Separator);

        for (long bar = 0; bar < samples.Length; bar += barSamples)
        {
            // The long bar keeps the product from overflowing: in int it would do so past
            // 1,789,569 samples, about 40.6 s.
            picture.VerticalLine((int)(bar * Width / samples.Length), 0, WaveHeight - 1, BarLine);
        }
        DrawWave(picture, samples, 0, samples.Length, 0, WaveHeight);
        DrawSpectrogram(picture, samples, WaveHeight + Gap);

        // 20 ms is 882 samples, so the close-up holds 1764 and its column 600, where the red line
        // stands, begins at the loop's first sample.
        int side = Dsp.Samples(0.02);
        var seam = new float[2 * side];
        Array.Copy(samples, samples.Length - side, seam, 0, side);
        Array.Copy(samples, 0, seam, side, side);
        int seamTop = WaveHeight + 2 * Gap + SpectrumHeight;
        picture.VerticalLine(Width / 2, seamTop, seamTop + SeamHeight - 1, Join);
        DrawWave(picture, seam, 0, seam.Length, seamTop, SeamHeight);
        return picture.EncodePng();
    }

    static void DrawWave(Picture picture, float[] x, int from, int to, int top, int height)
    {
        int mid = top + height / 2;
        // Leaves a two-pixel margin: in a panel 160 high the scale is 78, so full-scale samples
        // land on rows 2 and 158.
        double scale = (height / 2 - 2);
        int previous = mid;
        for (int column = 0; column < Width; column++)
        {
            int a = from + (int)((long)(to - from) * column / Width);
            // Each column takes at least one sample, even when the range is shorter than the
            // picture is wide. In the close-up, column 1 covers sample 1 and column 2 covers
            // samples 2 and 3.
            int b = Math.Max(a + 1, from + (int)((long)(to - from) * (column + 1) / Width));
            float low = float.MaxValue, high = float.MinValue;
            for (int i = a; i < b && i < to; i++)
            {
                low = Math.Min(low, x[i]);
                high = Math.Max(high, x[i]);
            }
            int yHigh = mid - (int)Math.Round(high * scale);
            int yLow = mid - (int)Math.Round(low * scale);
            // Rows grow downwards, so the high value has the smaller y. Stretching the line to the
            // previous column's last sample keeps the trace unbroken.
            picture.VerticalLine(column, Math.Min(yHigh, previous), Math.Max(yLow, previous), Wave);
            previous = mid - (int)Math.Round(x[Math.Min(b, to) - 1] * scale);
        }
    }

    static void DrawSpectrogram(Picture picture, float[] x, int top)
    {
        var fft = new Fft(2048);
        var power = new double[fft.Size / 2];
        double binHz = (double)Dsp.SampleRate / fft.Size;
        for (int column = 0; column < Width; column++)
        {
            long centre = (long)x.Length * column / Width;
            fft.PowerDb(x, centre - fft.Size / 2, true, power);
            for (int row = 0; row < SpectrumHeight; row++)
            {
                // Row 0 is the top and the highest pitch. Halfway down the fraction is 0.5, which
                // gives 40 * sqrt(400) = 800 Hz, or bin 37.15 at 21.53 Hz a bin.
                double fraction = 1 - (row + 0.5) / SpectrumHeight;
                double hz = LowHz * Math.Pow(HighHz / LowHz, fraction);
                double bin = hz / binHz;
                // Skips bin 0 and leaves room for k + 1. The present limits need only bins 1.9 to
                // 743 of 1024, so the clamp matters if they or the FFT size change.
                int k = Math.Clamp((int)bin, 1, power.Length - 2);
                double frac = Math.Clamp(bin - k, 0, 1);
                double db = power[k] * (1 - frac) + power[k + 1] * frac;
                picture.Set(column, top + row, Heat((db - FloorDb) / (TopDb - FloorDb)));
            }
        }
    }

    /// <summary>Night blue through teal and yellow to white, in sixteen bands.</summary>
    static (byte, byte, byte) Heat(double level)
    {
        // Sixteen bands of colour read as well as a smooth ramp and keep the file small.
        double v = Math.Round(Math.Clamp(level, 0, 1) * 16) / 16;
        (double R, double G, double B)[] stops = [(8, 12, 30), (20, 60, 140), (20, 170, 170), (240, 220, 60), (255, 255, 255)];
        // A level of 0.3 rounds to 5/16, so the position is 1.25: a quarter of the way from the
        // second stop to the third, (20, 87, 147).
        double position = v * (stops.Length - 1);
        // Full level gives position 4; capping i at 3 keeps i + 1 inside the table, and f = 1 then
        // yields pure white.
        int i = Math.Min((int)position, stops.Length - 2);
        double f = position - i;
        return (
            (byte)(stops[i].R + (stops[i + 1].R - stops[i].R) * f),
            (byte)(stops[i].G + (stops[i + 1].G - stops[i].G) * f),
            (byte)(stops[i].B + (stops[i + 1].B - stops[i].B) * f));
    }
}
