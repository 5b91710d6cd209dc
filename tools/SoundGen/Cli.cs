/*
 * Runs the whole tool from the command line: parse the arguments, settle the folders, render the
 * catalogue, then write and inspect each sound. Both modes render everything, because Inspect
 * compares the stored file with a fresh render. Each sound ends as one ReportRow, and the rows
 * feed the console report, the size total, the exit code and the documents. A bad sound becomes a
 * problem in its row rather than stopping the run.
 */
namespace SoundGen;

/// <summary>
/// <c>SoundGen [output folder] [--docs folder] [--check]</c>. Without --check it writes every sound,
/// the report and the loop pictures, then checks what it wrote; with --check it only reads the stored
/// files and checks them, including that they are what the generator makes now. Exit code 0 when all
/// pass, 1 when a sound fails, 2 on a usage error.
/// </summary>
public static class Cli
{
    /// <summary>A sound as the generator makes it now.</summary>
    sealed record Sound(SoundEntry Entry, short[] Pcm, int BarSamples);

    const string Usage = "usage: SoundGen [output folder] [--docs folder] [--check]";

    public static int Run(string[] args)
    {
        string? output = null;
        string? docs = null;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--check":
                    check = true;
                    break;
                // The guard fails when --docs comes last, so it falls through to the option case
                // below and is reported as a missing value.
                case "--docs" when i + 1 < args.Length:
                    docs = args[++i];
                    break;
                case "--help" or "-h":
                    System.Console.WriteLine(Usage);
                    return 0;
                case var option when option.StartsWith('-'):
                    return Fail($"unknown option or missing value: {option}");
                case var folder when output is null:
                    output = folder;
                    break;
                default:
                    return Fail($"only one output folder, got \"{output}\" and \"{args[i]}\"");
            }
        }

        // May be null outside the repository. That is an error only if no output folder was named;
        // otherwise the run goes on, without documents unless --docs was given.
        string? root = FindRepositoryRoot();
        output ??= root is null ? null : Path.Combine(root, "src", "Game", "Resources", "SoundResources");
        if (output is null)
        {
            return Fail("not inside the repository: name the output folder");
        }
        // A check gets no default docs folder, so it writes documents only when --docs is given.
        if (!check)
        {
            docs ??= root is null ? null : Path.Combine(root, "docs");
        }

        // ToList finishes every render before the first file is written, so an exception while
        // rendering leaves the stored sounds untouched. AsOrdered keeps the catalogue order
        // despite the parallel work.
        var rendered = Catalog.All.AsParallel().AsOrdered().Select(entry =>
        {
            var sound = entry.Render();
            return new Sound(entry, Wav.Quantise(sound.Samples), sound.BarSamples);
        }).ToList();
        var rows = new List<ReportRow>();
        if (!check)
        {
            Directory.CreateDirectory(output);
        }
        foreach (var sound in rendered)
        {
            string path = Path.Combine(output, sound.Entry.FileName);
            if (!check)
            {
                File.WriteAllBytes(path, Wav.Encode(sound.Pcm));
            }
            // Reads the file back even when it was written just above, so the checks also cover
            // encoding and decoding.
            rows.Add(Inspect(sound, path));
        }
        // The folder can be absent under --check, where nothing creates it. Names are compared
        // case-sensitively, and only this folder is searched, not those below it.
        var strays = Directory.Exists(output)
            ? Directory.GetFiles(output, "*.wav").Select(Path.GetFileNameWithoutExtension).Where(n => Catalog.All.All(s => s.Name != n)).ToList()
            : [];

        System.Console.Write(Report.Console(rows));
        // Counts only the catalogue's files: strays add nothing and a missing file counts as 0
        // bytes.
        long total = rows.Sum(r => r.Bytes);
        System.Console.WriteLine($"total {total / 1024.0 / 1024.0:F2} MiB in {output}");
        bool failed = rows.Any(r => r.Problems.Count > 0);
        foreach (string? stray in strays)
        {
            System.Console.WriteLine($"FAIL {stray}.wav: not a sound of the game; remove it");
            failed = true;
        }
        if (total > Checks.TotalBytesMax)
        {
            System.Console.WriteLine($"FAIL the sounds take {total} bytes, more than {Checks.TotalBytesMax}");
            failed = true;
        }

        // Comes after the checks but does not depend on them, so a failing run still leaves a
        // report that shows its problems.
        if (docs is not null)
        {
            WriteDocs(docs, rows, rendered);
        }
        return failed ? 1 : 0;
    }

    /// <summary>Reads a stored sound back exactly as the game would find it and checks it.</summary>
    static ReportRow Inspect(Sound fresh, string path)
    {
        var entry = fresh.Entry;
        if (!File.Exists(path))
        {
            return new ReportRow(entry, null, 0, [$"missing: {path}"]);
        }
        byte[] bytes = File.ReadAllBytes(path);
        short[] stored;
        try
        {
            stored = Wav.Decode(bytes);
        }
        catch (InvalidDataException e)
        {
            // Only InvalidDataException becomes a row; any other exception from reading or
            // decoding ends the run.
            return new ReportRow(entry, null, bytes.Length, [$"not a valid WAV: {e.Message}"]);
        }
        // The bar length comes from the fresh render, while the samples measured are the stored
        // ones.
        var measurement = Analysis.Measure(stored, fresh.BarSamples);
        var problems = Checks.Problems(entry, stored, measurement);
        // Stale returns null when the lengths match and no sample is more than 1 LSB off;
        // otherwise its message joins the problems already found.
        if (Checks.Stale(stored, fresh.Pcm) is { } stale)
        {
            problems.Add(stale);
        }
        return new ReportRow(entry, measurement, bytes.Length, problems);
    }

    static void WriteDocs(string docs, List<ReportRow> rows, List<Sound> sounds)
    {
        string pictures = Path.Combine(docs, "sound");
        // Creates the docs folder too, as the parent of this one, so it must come before the
        // report is written.
        Directory.CreateDirectory(pictures);
        File.WriteAllText(Path.Combine(docs, "sound-report.md"), Report.Markdown(rows));
        foreach (var sound in sounds.Where(s => s.Entry.Kind == SoundKind.Music))
        {
            // Draws the fresh render, not the stored file, so under --check the picture can differ
            // from a stale WAV.
            File.WriteAllBytes(Path.Combine(pictures, sound.Entry.Name + ".png"), Chart.Draw(Wav.ToFloat(sound.Pcm), sound.BarSamples));
        }
        System.Console.WriteLine($"report and pictures written to {docs}");
    }

    /// <summary>
    /// Climbs from the current directory, not from where the program lies, and returns null once it
    /// passes the drive's root.
    /// </summary>
    static string? FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dadur.sln")))
            {
                return dir.FullName;
            }
        }
        return null;
    }

    /// <summary>
    /// Returns the usage exit code so that callers can report and leave in one statement.
    /// </summary>
    static int Fail(string message)
    {
        System.Console.Error.WriteLine($"SoundGen: {message}");
        System.Console.Error.WriteLine(Usage);
        return 2;
    }
}
