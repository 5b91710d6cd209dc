/*
 * Formats the results of a run as text, once for the terminal and once as a Markdown page. Both
 * forms build their main table from the same Header and Cells, so a value reads alike in each.
 * Console pads the columns and lists the problems in full below the table, while Markdown shows
 * just the status and surrounds the table with explanations, the total size, the use of each sound
 * and the pictures. Both return strings and leave printing or saving to the caller.
 */
using System.Globalization;
using System.Text;

namespace SoundGen;

/// <summary>
/// One sound's result. A null Measurement means there are no figures to show, and the table prints
/// dashes for them; an empty Problems list is what makes the status "ok".
/// </summary>
public sealed record ReportRow(SoundEntry Entry, Measurement? Measurement, long Bytes, List<string> Problems);

/// <summary>The table the generator prints and writes to the docs.</summary>
public static class Report
{
    /// <summary>
    /// Keeps the decimal point a point on every machine, so the table cells do not change with the
    /// system language.
    /// </summary>
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// The order must match Cells one for one, because columns are paired by index alone. The first
    /// two are text and the rest are right-aligned, which Console and Markdown both express as c
    /// &lt; 2; a new text column at the front means changing both.
    /// </summary>
    static string[] Header => ["name", "kind", "seconds", "peak dBFS", "RMS dBFS", "loudest 100 ms dBFS", "seam jump LSB", "jump / local step", "bend / local bend", "seam spectrum", "status"];

    static string[] Cells(ReportRow row)
    {
        var m = row.Measurement;
        // Null when the row has no measurement as well as when the measurement has no seam, so the
        // seam cells need one test only.
        var seam = m?.Seam;
        return
        [
            row.Entry.Name,
            row.Entry.Kind == SoundKind.Music ? "music" : "effect",
            m is null ? "-" : F(m.Seconds, 3),
            m is null ? "-" : F(m.PeakDb, 2),
            m is null ? "-" : F(m.RmsDb, 2),
            m is null ? "-" : F(m.LoudestDb, 2),
            seam is null ? "-" : seam.JumpLsb.ToString(Invariant),
            seam is null ? "-" : F(seam.JumpToLocal, 2),
            seam is null ? "-" : F(seam.BendToLocal, 2),
            seam is null ? "-" : F(seam.SpectrumRatio, 2),
            row.Problems.Count == 0 ? "ok" : "FAIL",
        ];
    }

    /// <summary>
    /// Fixed-point text with exactly the given number of decimals: 0.5 with 3 becomes "0.500",
    /// which keeps the decimal points lined up within a column.
    /// </summary>
    static string F(double value, int decimals) => value.ToString("F" + decimals, Invariant);

    public static string Console(IReadOnlyList<ReportRow> rows)
    {
        var table = new List<string[]> { Header };
        table.AddRange(rows.Select(Cells));
        // The header is already in the table here, so each width covers its title too and Max has
        // at least one row to look at, even when rows is empty.
        int[] widths = Enumerable.Range(0, Header.Length).Select(c => table.Max(r => r[c].Length)).ToArray();
        var text = new StringBuilder();
        foreach (var r in table)
        {
            text.AppendLine(string.Join("  ", r.Select((cell, c) => c < 2 ? cell.PadRight(widths[c]) : cell.PadLeft(widths[c]))).TrimEnd());
        }
        // The table has room for a bare FAIL only, so the reasons follow it, one line per problem;
        // a sound with three problems gets three lines.
        foreach (var row in rows)
        {
            foreach (string problem in row.Problems)
            {
                text.AppendLine($"FAIL {row.Entry.Name}: {problem}");
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// The limits interpolated below come from Songs, Checks, Effects and Mastering and follow
    /// those constants when they change. Other figures, such as the 44100 Hz, the 10 ms around the
    /// join or the 1024-sample spectrum, are plain text and have to be edited by hand along with
    /// the code they describe.
    /// </summary>
    public static string Markdown(IReadOnlyList<ReportRow> rows)
    {
        var text = new StringBuilder();
        text.AppendLine("# Sound report");
        text.AppendLine();
        text.AppendLine("Written by `dotnet run --project tools/SoundGen`, which synthesises every sound of the game into");
        text.AppendLine("src/Game/Resources/SoundResources (16-bit PCM WAV, 44100 Hz, mono). Nothing here is sampled or");
        text.AppendLine("downloaded: tones, envelopes, filtered noise and FM, arranged from the note tables in");
        text.AppendLine("tools/SoundGen/Songs.cs and tools/SoundGen/Effects.cs, with fixed seeds, so every run writes the");
        text.AppendLine("same files. `dotnet run --project tools/SoundGen -- --check` verifies the stored files and exits");
        text.AppendLine("non-zero when one fails; it also renders every sound again and requires the stored file to match");
        text.AppendLine("within one 16-bit step, so a file that was cut, edited or left behind by an older generator fails.");
        text.AppendLine();
        text.AppendLine("## Targets");
        text.AppendLine();
        text.AppendLine($"- Music: whole-loop RMS {Songs.MusicRmsDb} dBFS, {Checks.MusicMinSeconds}-{Checks.MusicMaxSeconds} s, a whole number of bars.");
        text.AppendLine($"- Effects: RMS of the loudest 100 ms {Effects.EffectLoudestDb} dBFS (a short effect's level does not depend on its tail), at most {Checks.EffectMaxSeconds} s, starting and ending at silence.");
        text.AppendLine($"- Every sound: peak below {Checks.PeakMaxDb} dBFS (a soft knee rounds the rare peaks off before the ceiling of {Mastering.CeilingDb} dBFS).");
        text.AppendLine($"- Loudness within {Checks.LoudnessToleranceDb} dB of its target.");
        text.AppendLine();
        text.AppendLine("## Seamless loops");
        text.AppendLine();
        text.AppendLine("Every music loop renders on wrapping buses: a note or echo that rings past the last bar is added to");
        text.AppendLine("the start, and the echo's filter runs one lap before it writes, so the join continues exactly as");
        text.AppendLine("the music would. \"bgm_gameover\" loops too: the result screen plays it on the looping music player.");
        text.AppendLine("Three measures show the join:");
        text.AppendLine();
        text.AppendLine($"- seam jump: the step from the last sample to the first, in 16-bit steps, and against the RMS step of the 10 ms either side of the join (at most {Checks.JumpToLocalMax}: inside music a step beyond three times the RMS is rare, at a join it is a click).");
        text.AppendLine($"- bend / local bend: the same for the second difference across the join, which shows a click even when the step itself is small (at most {Checks.BendToLocalMax}).");
        text.AppendLine($"- seam spectrum: how far the 1024-sample spectrum centred on the join stands from the spectra either side, against the same at the other bar lines (at most {Checks.SpectrumRatioMax}).");
        text.AppendLine();
        text.AppendLine("Rendered without wrapping (the usual mistake), hardmode and bgm_gameover fail these measures; in the");
        text.AppendLine("two lobby loops the cut tails hide under the hi-hats, which is why --check also compares every file");
        text.AppendLine("with a fresh render.");
        text.AppendLine();
        text.AppendLine("## Sounds");
        text.AppendLine();
        text.AppendLine("| " + string.Join(" | ", Header) + " |");
        // The line that makes Markdown read the rows as a table. It needs one entry per header
        // column, so it is built from Header; "---:" aligns a column to the right.
        text.AppendLine("|" + string.Concat(Header.Select((_, c) => c < 2 ? "---|" : "---:|")));
        foreach (var row in rows)
        {
            text.AppendLine("| " + string.Join(" | ", Cells(row)) + " |");
        }
        text.AppendLine();
        // Dividing by 1024.0 turns the byte count into a double before any fraction is lost:
        // 1572864 bytes give 1.50 MiB.
        text.AppendLine($"Total size: {rows.Sum(r => r.Bytes) / 1024.0 / 1024.0:F2} MiB.");
        text.AppendLine();
        text.AppendLine("| name | plays for |");
        text.AppendLine("|---|---|");
        foreach (var row in rows)
        {
            // Name and Use go in unescaped, so a "|" or a line break in either would break up the
            // table row.
            text.AppendLine($"| {row.Entry.Name} | {row.Entry.Use} |");
        }
        text.AppendLine();
        text.AppendLine("## Pictures");
        text.AppendLine();
        // This legend is fixed text: a change to the range, colours or layout of the charts has to
        // be repeated here.
        text.AppendLine("docs/sound/<name>.png shows each music loop: at the top the waveform with its bar lines; in the");
        text.AppendLine("middle a spectrogram, 40 Hz to 16 kHz on a log scale, -100 to -10 dBFS from night blue to white;");
        text.AppendLine("at the bottom the last 20 ms and then the first 20 ms of the loop, the join marked red.");
        text.AppendLine();
        foreach (var row in rows.Where(r => r.Entry.Kind == SoundKind.Music))
        {
            // The path is relative to the page, so the pictures are found only when it is stored
            // in docs, next to the sound folder. The blank line after each one makes it a
            // paragraph of its own.
            text.AppendLine($"![{row.Entry.Name}](sound/{row.Entry.Name}.png)");
            text.AppendLine();
        }
        return text.ToString();
    }
}
