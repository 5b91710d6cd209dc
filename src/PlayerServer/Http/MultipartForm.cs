using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Dadur.PlayerServer.Http;

/// <summary>Limits of a form: its body, its parts, the length of a field's name.</summary>
public sealed record FormLimits(int MaxBodyBytes, int MaxFields = 16, int MaxNameLength = 64, int MaxPartHeaderBytes = 1024);

/// <summary>Why a form was refused: the status to answer and the text of its error.</summary>
public sealed class FormRefusal(int status, string reason) : Exception(reason)
{
    public int Status { get; } = status;
}

/// <summary>
/// A <c>multipart/form-data</c> body (RFC 7578) read whole into a pooled buffer and split into its
/// fields. The bytes of every field stay as they were sent: nothing is decoded until a caller asks for
/// text, and then strictly (invalid UTF-8 is refused, a byte order mark is kept as a character).
/// Anything that is not a complete, well-formed form of text fields is refused with a
/// <see cref="FormRefusal"/>, never with an exception of the reader.
/// </summary>
public sealed class MultipartForm : IDisposable
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] _buffer;
    private readonly List<(string Name, int Start, int Length)> _fields;

    private MultipartForm(byte[] buffer, List<(string, int, int)> fields)
    {
        _buffer = buffer;
        _fields = fields;
    }

    public int Count => _fields.Count;

    /// <summary>Reads and splits the request's body; throws <see cref="FormRefusal"/> for anything that is not a form.</summary>
    public static async Task<MultipartForm> ReadAsync(HttpRequest request, FormLimits limits, CancellationToken ct)
    {
        var delimiter = Delimiter(request.ContentType);
        // A Content-Length over the limit is refused by Kestrel at the first read, which also closes the
        // connection cleanly after the answer.
        var (buffer, length) = await ReadBodyAsync(request.BodyReader, limits,
            (int)Math.Min(request.ContentLength ?? 4096, limits.MaxBodyBytes), ct).ConfigureAwait(false);
        try
        {
            return new MultipartForm(buffer, Split(buffer.AsSpan(0, length), delimiter, limits));
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    /// <summary>
    /// CRLF "--" and the boundary of a multipart/form-data content type; other media types are refused with 415.
    /// </summary>
    private static byte[] Delimiter(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var mediaType)
            || !mediaType.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            throw new FormRefusal(StatusCodes.Status415UnsupportedMediaType, "expected a multipart/form-data body");
        var boundary = HeaderUtilities.RemoveQuotes(mediaType.Boundary);
        // RFC 2046: 1 to 70 characters, and nothing beyond ASCII.
        if (boundary.Length is 0 or > 70 || !Ascii.IsValid(boundary.AsSpan()))
            throw new FormRefusal(StatusCodes.Status400BadRequest, "the multipart boundary is missing or invalid");
        return Encoding.ASCII.GetBytes("\r\n--" + boundary.ToString());
    }

    /// <summary>The whole body in a pooled buffer, which the caller then owns; on a throw the buffer is already returned.</summary>
    private static async Task<(byte[] Buffer, int Length)> ReadBodyAsync(PipeReader body, FormLimits limits, int expected,
        CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(expected + 1);
        var length = 0;
        try
        {
            while (true)
            {
                var read = await body.ReadAsync(ct).ConfigureAwait(false);
                var data = read.Buffer;
                if (length + data.Length > limits.MaxBodyBytes)
                    throw TooLarge(limits);
                if (length + data.Length > buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent((int)Math.Max(buffer.Length * 2L, length + data.Length));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                data.CopyTo(buffer.AsSpan(length));
                length += (int)data.Length;
                body.AdvanceTo(data.End);
                if (read.IsCompleted || read.IsCanceled)
                    return (buffer, length);
            }
        }
        catch (Exception e)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge })
                throw TooLarge(limits);
            // Kestrel reports a body cut short as a bad request, a dropped connection as an IOException.
            if (e is BadHttpRequestException or IOException or OperationCanceledException)
                throw new FormRefusal(StatusCodes.Status400BadRequest, "the request body ended before its announced length");
            throw;
        }
    }

    private static FormRefusal TooLarge(FormLimits limits) =>
        new(StatusCodes.Status413PayloadTooLarge, $"request is larger than {limits.MaxBodyBytes} bytes");

    private static FormRefusal Malformed(string reason) => new(StatusCodes.Status400BadRequest, "malformed form: " + reason);

    /// <summary>
    /// Splits the body at its delimiters. <paramref name="delimiter"/> is CRLF "--" boundary; the first one
    /// may stand at the very start of the body, without the CRLF.
    /// </summary>
    private static List<(string, int, int)> Split(ReadOnlySpan<byte> body, byte[] delimiter, FormLimits limits)
    {
        var fields = new List<(string, int, int)>(4);
        ReadOnlySpan<byte> dashBoundary = delimiter.AsSpan(2);
        int position;
        if (body.StartsWith(dashBoundary))
            position = dashBoundary.Length;
        else
        {
            // A preamble before the first delimiter is allowed and ignored.
            var first = body.IndexOf(delimiter);
            if (first < 0)
                throw Malformed("the boundary of the content type is not in the body");
            position = first + delimiter.Length;
        }

        while (true)
        {
            // After a delimiter: "--" closes the form; otherwise optional white space and a line break.
            if (body[position..].StartsWith("--"u8))
                return fields;
            position = SkipLineEnd(body, position);
            if (fields.Count == limits.MaxFields)
                throw Malformed($"more than {limits.MaxFields} fields");

            // Headers end at an empty line; only a short window is searched for it.
            var window = body[position..];
            if (window.Length > limits.MaxPartHeaderBytes + 4)
                window = window[..(limits.MaxPartHeaderBytes + 4)];
            if (window.StartsWith("\r\n"u8))
                throw Malformed("a part has no Content-Disposition");
            var headersEnd = window.IndexOf("\r\n\r\n"u8);
            if (headersEnd < 0)
                throw Malformed(window.Length > limits.MaxPartHeaderBytes ? "a part's headers are too long" : "a part's headers do not end");
            var name = FieldName(body.Slice(position, headersEnd), limits);
            var start = position + headersEnd + 4;

            var end = body[start..].IndexOf(delimiter);
            if (end < 0)
                throw Malformed("the body ends without the final boundary");
            fields.Add((name, start, end));
            position = start + end + delimiter.Length;
        }
    }

    private static int SkipLineEnd(ReadOnlySpan<byte> body, int position)
    {
        while (position < body.Length && body[position] is (byte)' ' or (byte)'\t')
            position++;
        if (!body[position..].StartsWith("\r\n"u8))
            throw Malformed(position >= body.Length ? "the body ends without the final boundary" : "a boundary is not followed by a line break");
        return position + 2;
    }

    /// <summary>The name of a form-data part; parts that are files, or that have no name, are refused.</summary>
    private static string FieldName(ReadOnlySpan<byte> headers, FormLimits limits)
    {
        string? disposition = null;
        foreach (var range in headers.Split("\r\n"u8))
        {
            var line = headers[range];
            var colon = line.IndexOf((byte)':');
            if (colon <= 0)
                throw Malformed("a part header has no name");
            if (!Ascii.EqualsIgnoreCase(line[..colon].TrimEnd((byte)' '), "Content-Disposition"u8))
                continue;
            if (disposition is not null)
                throw Malformed("a part has two Content-Disposition headers");
            disposition = Text(line[(colon + 1)..]) ?? throw Malformed("a part header is not UTF-8");
        }
        if (!ContentDispositionHeaderValue.TryParse(disposition, out var value)
            || !value.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
            throw Malformed("a part is not form-data");
        if (value.FileName.HasValue || value.FileNameStar.HasValue)
            throw Malformed("a part is a file; only text fields are accepted");
        var name = HeaderUtilities.RemoveQuotes(value.Name);
        if (name.Length == 0)
            throw Malformed("a part has no field name");
        if (name.Length > limits.MaxNameLength)
            throw Malformed($"a field name is longer than {limits.MaxNameLength} characters");
        return name.ToString();
    }

    /// <summary>The values of every field of this name, in the order sent.</summary>
    public int CountOf(string name)
    {
        var count = 0;
        foreach (var field in _fields)
            if (field.Name == name)
                count++;
        return count;
    }

    /// <summary>The bytes of the first field of this name, or false when there is none.</summary>
    public bool TryGetBytes(string name, out ReadOnlySpan<byte> bytes)
    {
        foreach (var field in _fields)
        {
            if (field.Name != name)
                continue;
            bytes = _buffer.AsSpan(field.Start, field.Length);
            return true;
        }
        bytes = default;
        return false;
    }

    /// <summary>Strict UTF-8 to text; null when the bytes are not UTF-8.</summary>
    public static string? Text(ReadOnlySpan<byte> bytes) => Utf8.IsValid(bytes) ? StrictUtf8.GetString(bytes) : null;

    public void Dispose() => ArrayPool<byte>.Shared.Return(_buffer);
}
