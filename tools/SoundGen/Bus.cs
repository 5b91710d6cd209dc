namespace SoundGen;

/// <summary>
/// A mixing buffer. A looping bus wraps every write around its end, so a note that rings past the
/// last bar sounds again at the start of the loop: the loop then joins exactly as if it went on.
/// </summary>
public sealed class Bus
{
    public readonly float[] Data;
    readonly bool _wrap;

    public Bus(int length, bool wrap)
    {
        if (length <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A bus needs at least one sample.");
        }
        Data = new float[length];
        _wrap = wrap;
    }

    public int Length => Data.Length;

    public void Add(long index, double value)
    {
        if (_wrap)
        {
            long i = index % Data.Length;
            Data[i < 0 ? i + Data.Length : i] += (float)value;
        }
        else if (index >= 0 && index < Data.Length)
        {
            Data[index] += (float)value;
        }
    }

    /// <summary>
    /// Adds echoes: <paramref name="taps"/> repeats <paramref name="delay"/> samples apart, each
    /// <paramref name="feedback"/> times the one before and a little darker. Written as a finite sum
    /// rather than a feedback loop so it stays exact on a looping bus.
    /// </summary>
    public void Echo(int delay, double feedback, int taps, double darkenHz)
    {
        float[] dry = (float[])Data.Clone();
        float[] wet = (float[])dry.Clone();
        double gain = 1;
        for (int tap = 1; tap <= taps; tap++)
        {
            wet = Lowpassed(wet, darkenHz);
            gain *= feedback;
            for (int i = 0; i < dry.Length; i++)
            {
                Add(i + (long)tap * delay, gain * wet[i]);
            }
        }
    }

    /// <summary>A one-pole low-pass; on a looping bus it runs one lap first so the join carries the same filter state.</summary>
    public float[] Lowpassed(float[] input, double cutoffHz)
    {
        double a = Math.Exp(-Dsp.TwoPi * cutoffHz / Dsp.SampleRate);
        double state = 0;
        if (_wrap)
        {
            foreach (float x in input)
            {
                state = (1 - a) * x + a * state;
            }
        }
        var output = new float[input.Length];
        for (int i = 0; i < input.Length; i++)
        {
            state = (1 - a) * input[i] + a * state;
            output[i] = (float)state;
        }
        return output;
    }
}
