/*
 * Checks what StartupWarmup works out before any warming is done: a wave file's length, which
 * clips to read ahead and in what order, and which generic R3 types to prepare. The sound tests
 * write small silent files into a temporary folder through Wave, which puts them in the
 * SoundResources subfolder that ClipsAhead looks in. xUnit makes a new instance for each test
 * case, so no case sees another's files.
 */
using Dadur.Desktop;

namespace Dadur.Desktop.Tests;

/// <summary>The effect clips are decoded ahead on worker threads, and the music opened with its head read, and handed to the audio backend, which then opens no file for them.</summary>
public sealed class StartupWarmupTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-warmup-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A silent PCM wave file of this length.</summary>
    private string Wave(string name, int sampleRate, short channels, double seconds)
    {
        string file = Path.Combine(_folder, "SoundResources", name + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Casting before multiplying keeps whole sample frames: 22050 Hz for 12.5 s in stereo is
        // 275,625 frames, times 2 channels and 2 bytes, 1,102,500 bytes.
        int data = (int)(sampleRate * seconds) * channels * 2;
        using var w = new BinaryWriter(File.Create(file));
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write(channels); w.Write(sampleRate); w.Write(sampleRate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return file;
    }

    [Theory]
    [InlineData(44100, 1, 1.0)]
    [InlineData(22050, 2, 12.5)]
    [InlineData(48000, 2, 0.25)]
    public void A_wave_files_length_comes_from_its_header_and_size(int sampleRate, short channels, double seconds)
    {
        double? length = StartupWarmup.WaveSeconds(Wave("clip", sampleRate, channels, seconds));
        Assert.NotNull(length);
        Assert.Equal(seconds, length.Value, 3);
    }

    [Fact]
    public void A_file_that_is_no_wave_has_no_length()
    {
        string file = Path.Combine(_folder, "noise.wav");
        // The zeros have no RIFF tag; the second file has the tag but ends right after it. Both
        // must give null, not an exception.
        File.WriteAllBytes(file, new byte[100]);
        Assert.Null(StartupWarmup.WaveSeconds(file));
        File.WriteAllBytes(file, "RIFF"u8.ToArray());
        Assert.Null(StartupWarmup.WaveSeconds(file));
    }

    [Fact]
    public void The_clips_read_ahead_are_the_effects_the_sound_manager_readies_then_the_music_to_stream()
    {
        Wave("b_effect", 44100, 1, 0.5);
        // The limit is inclusive: a clip of exactly EffectClipSeconds is still an effect, and a
        // longer one is streamed. Files are created out of name order, so the expected list also
        // proves the sorting within each group.
        Wave("a_music", 8000, 1, TkSoundManager.EffectClipSeconds + 2);
        Wave("a_effect", 22050, 2, TkSoundManager.EffectClipSeconds);
        Wave("c_music", 8000, 2, TkSoundManager.EffectClipSeconds + 1);
        // Too short for a header, so it is left out of the list without stopping the others.
        File.WriteAllBytes(Path.Combine(_folder, "SoundResources", "broken.wav"), new byte[10]);
        Assert.Equal([("a_effect.wav", false), ("b_effect.wav", false), ("a_music.wav", true), ("c_music.wav", true)],
            StartupWarmup.ClipsAhead(_folder).Select(c => (Path.GetFileName(c.File), c.Streamed)));
        Assert.Empty(StartupWarmup.ClipsAhead(Path.Combine(_folder, "none")));
    }

    [Fact]
    public void The_reactive_operators_are_closed_over_the_value_types_the_game_observes_with_their_own_observers()
    {
        // Only the first two should count: List is no R3 type, and string is a reference type.
        Type[] named = [typeof(R3.ReactiveProperty<DialogState>), typeof(R3.Subject<int>), typeof(List<string>), typeof(R3.ReactiveProperty<string>)];
        // A closed type's FullName lists its arguments in brackets; cutting there and adding the
        // short argument name gives, for example, R3.Take`1+_Take<Int32>.
        var closed = StartupWarmup.ReactiveOperatorsOver(named).Select(t => t.FullName![..t.FullName!.IndexOf('[')] + "<" + t.GenericTypeArguments[0].Name + ">").ToHashSet();

        Assert.Contains("R3.Where`1<DialogState>", closed);
        Assert.Contains("R3.Where`1+_Where<DialogState>", closed);
        Assert.Contains("R3.ReactiveProperty`1+ObserverNode<DialogState>", closed);
        Assert.Contains("R3.Take`1+_Take<Int32>", closed);
        Assert.Contains("R3.Observer`1<Int32>", closed);
        // Reference types share one compiled copy, already made; nothing is closed over them.
        Assert.DoesNotContain(closed, name => name.EndsWith("<String>", StringComparison.Ordinal));
    }
}
