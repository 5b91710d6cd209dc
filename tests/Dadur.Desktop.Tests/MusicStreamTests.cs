using System.Diagnostics;
using Dadur.Platform;
using Microsoft.Xna.Framework;

namespace Dadur.Desktop.Tests;

/// <summary>
/// Music is played from its file as it is read: the samples come a chunk at a time in the file's
/// order, a loop goes on from the start without a gap, a file that does not loop ends, and a
/// voice over the device plays, loops, pauses and stops as a decoded clip's did.
/// </summary>
public sealed class MusicStreamTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-music-").FullName;

    // Without a sound card OpenAL opens its null device, when asked before it first loads (the
    // runtime's own environment is not the one native code reads).
    static MusicStreamTests()
    {
        if (OperatingSystem.IsLinux()) _ = SetEnvironment("ALSOFT_DRIVERS", "null", overwrite: 0);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnvironment(string name, string value, int overwrite);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A 16-bit wave file whose samples count up (sample i of the data is i), with a list chunk of
    /// odd size before the data when asked, and a data size that may claim more than the file holds.
    /// </summary>
    private string Ramp(int frames, short channels, int sampleRate = 8000, bool oddChunkFirst = false, int claimedExtraBytes = 0, short bits = 16, short format = 1)
    {
        string file = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".wav");
        int data = frames * channels * 2;
        using var w = new BinaryWriter(File.Create(file));
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (oddChunkFirst) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write(channels); w.Write(sampleRate); w.Write(sampleRate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write(bits);
        w.Write("data"u8); w.Write(data + claimedExtraBytes);
        for (int i = 0; i < frames * channels; i++) w.Write((short)i);
        return file;
    }

    private static short[] Samples(byte[] buffer, int count) => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(buffer.AsSpan(0, count)).ToArray();

    /// <summary>Reads chunk after chunk: the samples read in order, and each read's byte count.</summary>
    private static (List<short> Samples, List<int> Counts) ReadChunks(WaveStream wave, bool loop, int reads)
    {
        var buffer = new byte[wave.ChunkBytes];
        var samples = new List<short>();
        var counts = new List<int>();
        for (int i = 0; i < reads; i++)
        {
            int count = wave.Read(buffer, loop);
            counts.Add(count);
            samples.AddRange(Samples(buffer, count));
        }
        return (samples, counts);
    }

    [Theory]
    // frames, channels, frames per chunk, looping, reads
    [InlineData(10, 1, 4, false, 5)]
    [InlineData(10, 1, 4, true, 8)]
    [InlineData(8, 2, 4, false, 4)]
    [InlineData(3, 2, 4, true, 6)]
    [InlineData(12, 1, 4, true, 6)]
    public void The_samples_come_in_the_files_order_a_chunk_at_a_time_and_a_loop_goes_on_from_the_start(int frames, short channels, int chunkFrames, bool loop, int reads)
    {
        using WaveStream wave = WaveStream.Open(Ramp(frames, channels), chunkFrames);
        Assert.Equal((8000, (int)channels, chunkFrames * channels * 2), (wave.SampleRate, wave.Channels, wave.ChunkBytes));
        int total = frames * channels;
        (List<short> samples, List<int> counts) = ReadChunks(wave, loop, reads);

        int chunkBytes = chunkFrames * channels * 2;
        if (loop)
        {
            // Every chunk full, the file's samples over and over with nothing between the end and the start.
            Assert.All(counts, c => Assert.Equal(chunkBytes, c));
            Assert.Equal(Enumerable.Range(0, reads * chunkFrames * channels).Select(i => (short)(i % total)), samples);
        }
        else
        {
            // Full chunks, the rest of the file, then nothing.
            Assert.Equal(Enumerable.Range(0, total).Select(i => (short)i), samples);
            int full = total * 2 / chunkBytes, rest = total * 2 % chunkBytes;
            List<int> expected = [.. Enumerable.Repeat(chunkBytes, full)];
            if (rest > 0) expected.Add(rest);
            expected.AddRange(Enumerable.Repeat(0, reads - expected.Count));
            Assert.Equal(expected, counts);
        }
    }

    [Theory]
    // frames, frames per chunk: a file longer than the head, and one shorter than a chunk
    [InlineData(40, 4)]
    [InlineData(3, 4)]
    public void A_play_from_the_start_has_the_head_read_ahead_and_reading_goes_on_after_it(int frames, int chunkFrames)
    {
        using WaveStream wave = WaveStream.Open(Ramp(frames, 1), chunkFrames);
        int head = Math.Min(frames, WaveStream.HeadChunks * chunkFrames);
        Assert.Equal(Enumerable.Range(0, head).Select(i => (short)i), Samples(wave.Head, wave.Head.Length));

        // Read two chunks in, then back to the start: what follows the head comes next.
        ReadChunks(wave, loop: false, 2);
        wave.AfterHead();
        (List<short> samples, _) = ReadChunks(wave, loop: true, 1);
        Assert.Equal(Enumerable.Range(head, chunkFrames).Select(i => (short)(i % frames)), samples);
    }

    [Fact]
    public void The_header_is_read_past_other_chunks_and_a_data_size_beyond_the_file_stops_at_the_files_end()
    {
        using WaveStream padded = WaveStream.Open(Ramp(6, 1, oddChunkFirst: true), 4);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => (short)i), ReadChunks(padded, loop: false, 3).Samples);

        using WaveStream cut = WaveStream.Open(Ramp(6, 2, claimedExtraBytes: 1000), 4);
        (List<short> samples, List<int> counts) = ReadChunks(cut, loop: true, 3);
        Assert.Equal(Enumerable.Range(0, 24).Select(i => (short)(i % 12)), samples);
        Assert.All(counts, c => Assert.Equal(16, c));
    }

    [Fact]
    public void Files_that_cannot_stream_are_refused()
    {
        string noWave = Path.Combine(_folder, "noise.wav");
        File.WriteAllBytes(noWave, new byte[64]);
        Assert.Throws<InvalidDataException>(() => WaveStream.Open(noWave));
        Assert.Throws<NotSupportedException>(() => WaveStream.Open(Ramp(8, 1, bits: 8)));
        Assert.Throws<NotSupportedException>(() => WaveStream.Open(Ramp(8, 1, format: 3)));
    }

    [Fact]
    public void Reading_chunks_in_play_makes_no_object()
    {
        using WaveStream wave = WaveStream.Open(Ramp(1000, 1), 64);
        var buffer = new byte[wave.ChunkBytes];
        wave.Read(buffer, loop: true);
        long read = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) read += wave.Read(buffer, loop: true);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(500L * wave.ChunkBytes, read);
        Assert.Equal(0, made);
    }

    /// <summary>
    /// Runs the device's side of frames (MonoGame's dispatch, which asks music voices for buffers,
    /// and the backend's advance) until the condition holds or the time is up; the seconds it took.
    /// </summary>
    private static double PumpUntil(DesktopAudioBackend backend, Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            FrameworkDispatcher.Update();
            backend.Advance(1 / 60.0);
            Thread.Sleep(10);
        }
        return clock.Elapsed.TotalSeconds;
    }

    [Fact]
    public void Music_over_the_device_plays_to_its_end_loops_pauses_and_stops()
    {
        // 1 s of sound, half of it after the head (read as the device asks); the clip's length says
        // music, so the backend streams it (a short file keeps the test short).
        string file = Ramp(48000, 1, sampleRate: 48000);
        var clip = new AudioClip("SoundResources/tune", file, TkSoundManager.EffectClipSeconds + 1, 48000, 1);
        using var backend = new DesktopAudioBackend();
        IAudioVoice voice = backend.CreateVoice(clip);
        Assert.True(backend.HasDevice, "the tests run with OpenAL's null device (ALSOFT_DRIVERS=null) or a sound card");

        // Not looping: it plays its whole second, not only the head, and stops by itself.
        voice.Play();
        Assert.True(voice.IsPlaying);
        double played = PumpUntil(backend, () => !voice.IsPlaying, 6);
        Assert.False(voice.IsPlaying);
        Assert.InRange(played, 0.85, 5);

        // Looping: still playing after several lengths, from the start again each time; stopped, it stays stopped.
        voice.Loop = true;
        voice.Play();
        PumpUntil(backend, () => false, 2.5);
        Assert.True(voice.IsPlaying);
        voice.Stop();
        PumpUntil(backend, () => false, 0.2);
        Assert.False(voice.IsPlaying);

        // Paused for longer than the rest of the file it holds its place, and ends after it is resumed.
        voice.Loop = false;
        voice.Play();
        PumpUntil(backend, () => false, 0.1);
        voice.Pause();
        PumpUntil(backend, () => false, 1.2);
        Assert.False(voice.IsPlaying);
        voice.Resume();
        Assert.True(voice.IsPlaying);
        double rest = PumpUntil(backend, () => !voice.IsPlaying, 6);
        Assert.False(voice.IsPlaying);
        Assert.InRange(rest, 0.6, 5);

        // Let go, the voice serves the clip's next one at full volume, not looping.
        voice.Volume = 0.3f;
        voice.Dispose();
        IAudioVoice next = backend.CreateVoice(clip);
        Assert.Same(voice, next);
        Assert.Equal((1f, false), (next.Volume, next.Loop));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Music_whose_file_cannot_stream_is_silent_and_the_device_stays(bool eightBit)
    {
        string file = eightBit ? Ramp(800, 1, bits: 8) : Path.Combine(_folder, "noise.wav");
        if (!eightBit) File.WriteAllBytes(file, new byte[64]);
        using var backend = new DesktopAudioBackend();
        IAudioVoice voice = backend.CreateVoice(new AudioClip("SoundResources/broken", file, TkSoundManager.EffectClipSeconds + 1, 8000, 1));
        voice.Loop = true;
        voice.Play();
        Assert.IsType<HeadlessAudioBackend.HeadlessVoice>(voice);
        Assert.True(backend.HasDevice);
    }
}
