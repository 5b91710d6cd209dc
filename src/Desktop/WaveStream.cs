using Microsoft.Win32.SafeHandles;

namespace Dadur.Desktop;

/// <summary>
/// A 16-bit PCM wave file read a chunk at a time from its samples, for music played as it is read
/// instead of decoded whole. The file stays open; the first chunks (the head) are read when it is
/// opened, so a play from the start submits them without reading the file. Reads go on from
/// where the last one stopped and, when looping, on from the samples' start at their end within
/// the same chunk, so a loop has no gap. Reading makes no object.
/// </summary>
internal sealed class WaveStream : IDisposable
{
    /// <summary>Sample frames per chunk: 0.19 s at 44.1 kHz.</summary>
    public const int ChunkFrames = 8192;

    /// <summary>Chunks read ahead as the head: as many as the device keeps queued.</summary>
    public const int HeadChunks = 3;

    private readonly SafeFileHandle _file;
    private readonly long _dataStart;
    private readonly long _dataLength;
    private long _position;

    private WaveStream(SafeFileHandle file, long dataStart, long dataLength, int sampleRate, int channels, int chunkFrames)
    {
        _file = file;
        _dataStart = dataStart;
        _dataLength = dataLength;
        SampleRate = sampleRate;
        Channels = channels;
        ChunkBytes = chunkFrames * channels * 2;
        Head = new byte[(int)Math.Min(_dataLength, (long)HeadChunks * ChunkBytes)];
        RandomAccess.Read(_file, Head, _dataStart);
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>The bytes a chunk holds: what a buffer given to <see cref="Read"/> must hold.</summary>
    public int ChunkBytes { get; }

    /// <summary>The samples' first bytes, up to <see cref="HeadChunks"/> chunks (all of them in a shorter file).</summary>
    public byte[] Head { get; }

    /// <summary>
    /// Opens a mono or stereo 16-bit PCM wave file and reads its head. Throws
    /// <see cref="InvalidDataException"/> for a file that is no wave, <see cref="NotSupportedException"/>
    /// for another sample format.
    /// </summary>
    public static WaveStream Open(string path, int chunkFrames = ChunkFrames)
    {
        SafeFileHandle file = File.OpenHandle(path);
        try
        {
            long length = RandomAccess.GetLength(file);
            Span<byte> header = stackalloc byte[16];
            if (RandomAccess.Read(file, header[..12], 0) < 12 || !header[..4].SequenceEqual("RIFF"u8) || !header[8..12].SequenceEqual("WAVE"u8))
                throw new InvalidDataException("not a RIFF wave file");
            int format = 0, channels = 0, sampleRate = 0, bits = 0;
            for (long at = 12; at + 8 <= length;)
            {
                RandomAccess.Read(file, header[..8], at);
                uint size = BitConverter.ToUInt32(header[4..8]);
                at += 8;
                if (header[..4].SequenceEqual("fmt "u8))
                {
                    if (size < 16 || RandomAccess.Read(file, header, at) < 16) throw new InvalidDataException("short format chunk");
                    format = BitConverter.ToUInt16(header[..2]);
                    channels = BitConverter.ToUInt16(header[2..4]);
                    sampleRate = BitConverter.ToInt32(header[4..8]);
                    bits = BitConverter.ToUInt16(header[14..16]);
                }
                else if (header[..4].SequenceEqual("data"u8))
                {
                    if (sampleRate <= 0) throw new InvalidDataException("data before format");
                    if (format != 1 || bits != 16 || channels is < 1 or > 2)
                        throw new NotSupportedException($"only 16-bit PCM in one or two channels streams (format {format}, {bits} bits, {channels} channels)");
                    int frame = channels * 2;
                    long data = Math.Min(size, length - at) / frame * frame;
                    return new WaveStream(file, at, data, sampleRate, channels, chunkFrames);
                }
                at += size + (size & 1);
            }
            throw new InvalidDataException("no data chunk");
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Reading stands after the head: the next read gives what follows it, as after a play from the start.</summary>
    public void AfterHead() => _position = Head.Length;

    /// <summary>
    /// Fills the buffer (<see cref="ChunkBytes"/> long) with the next samples, going on from the
    /// start at the end when looping; the bytes written, fewer than a chunk at the end of a file
    /// that does not loop, and 0 once it is over.
    /// </summary>
    public int Read(byte[] buffer, bool loop)
    {
        int filled = 0;
        int want = Math.Min(buffer.Length, ChunkBytes);
        while (filled < want && _dataLength > 0)
        {
            if (_position >= _dataLength)
            {
                if (!loop) break;
                _position = 0;
            }
            int count = (int)Math.Min(want - filled, _dataLength - _position);
            int read = RandomAccess.Read(_file, buffer.AsSpan(filled, count), _dataStart + _position);
            // The file was cut short since it was opened: what it still holds is all there is.
            if (read <= 0) break;
            filled += read;
            _position += read;
        }
        return filled;
    }

    public void Dispose() => _file.Dispose();
}
