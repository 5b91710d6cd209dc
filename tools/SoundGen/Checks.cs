namespace SoundGen;

/// <summary>What every stored sound must satisfy; the generator refuses its own output when one fails.</summary>
public static class Checks
{
    public const double MusicMinSeconds = 20;
    public const double MusicMaxSeconds = 40;
    public const double EffectMinSeconds = 0.05;
    public const double EffectMaxSeconds = 2.5;
    public const double PeakMaxDb = -1;
    public const double LoudnessToleranceDb = 0.5;
    /// <summary>
    /// The step across the join against the RMS step of the 10 ms either side. Music steps like a
    /// bell curve, so a step beyond three times the RMS is rare inside a loop and a click at its join.
    /// </summary>
    public const double JumpToLocalMax = 3.0;
    /// <summary>The bend (second difference) across the join against the RMS bend either side, likewise.</summary>
    public const double BendToLocalMax = 3.0;
    /// <summary>Spectral outlier measure at the join against the median at the other bar lines.</summary>
    public const double SpectrumRatioMax = 2.0;
    /// <summary>An effect must start and end within this many steps of silence, or it clicks.</summary>
    public const int EdgeMaxLsb = 16;
    public const long TotalBytesMax = 15L * 1024 * 1024;

    public static List<string> Problems(SoundEntry entry, short[] pcm, Measurement m)
    {
        var problems = new List<string>();
        if (m.PeakDb >= PeakMaxDb)
        {
            problems.Add($"peak {m.PeakDb:F2} dBFS is not below {PeakMaxDb} dBFS");
        }
        if (entry.Kind == SoundKind.Music)
        {
            if (m.Seconds < MusicMinSeconds || m.Seconds > MusicMaxSeconds)
            {
                problems.Add($"loop lasts {m.Seconds:F2} s, outside {MusicMinSeconds} to {MusicMaxSeconds} s");
            }
            Near(problems, "RMS", m.RmsDb, Songs.MusicRmsDb);
            if (m.Seam is not { } seam)
            {
                problems.Add("no seam measurement for a loop");
            }
            else
            {
                if (seam.JumpToLocal > JumpToLocalMax)
                {
                    problems.Add($"join steps {seam.JumpLsb} LSB, {seam.JumpToLocal:F2} times the RMS step of the 10 ms either side");
                }
                if (seam.BendToLocal > BendToLocalMax)
                {
                    problems.Add($"join bends {seam.BendToLocal:F2} times the RMS bend of the 10 ms either side (click)");
                }
                if (seam.SpectrumRatio > SpectrumRatioMax)
                {
                    problems.Add($"join spectrum stands out {seam.SpectrumRatio:F2} times more than a bar line");
                }
            }
        }
        else
        {
            if (m.Seconds < EffectMinSeconds || m.Seconds > EffectMaxSeconds)
            {
                problems.Add($"effect lasts {m.Seconds:F3} s, outside {EffectMinSeconds} to {EffectMaxSeconds} s");
            }
            Near(problems, "loudest 100 ms", m.LoudestDb, Effects.EffectLoudestDb);
            if (Math.Abs((int)pcm[0]) > EdgeMaxLsb || Math.Abs((int)pcm[^1]) > EdgeMaxLsb)
            {
                problems.Add($"starts at {pcm[0]} and ends at {pcm[^1]}, not at silence (click)");
            }
        }
        return problems;
    }

    /// <summary>The stored file must be what the generator makes now, give or take one step of rounding.</summary>
    public static string? Stale(short[] stored, short[] fresh)
    {
        if (stored.Length != fresh.Length)
        {
            return $"stored file has {stored.Length} samples, the generator makes {fresh.Length}: run the generator again";
        }
        int worst = 0;
        for (int i = 0; i < stored.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(stored[i] - fresh[i]));
        }
        return worst > 1 ? $"stored file differs from the generator's output by up to {worst} LSB: run the generator again" : null;
    }

    static void Near(List<string> problems, string what, double db, double target)
    {
        if (Math.Abs(db - target) > LoudnessToleranceDb)
        {
            problems.Add($"{what} {db:F2} dBFS is off the target {target} dBFS by more than {LoudnessToleranceDb} dB");
        }
    }
}
