using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Dadur.PlayerServer;

/// <summary>Making player ids and keys, and the digests under which keys and device ids are stored.</summary>
public static class PlayerKeys
{
    /// <summary>Random bytes behind a public or private key (256 bits).</summary>
    public const int KeyBytes = 32;

    /// <summary>Random bytes behind a player id (128 bits).</summary>
    public const int PlayerIdBytes = 16;

    /// <summary>Length of a key as text: unpadded base64url of <see cref="KeyBytes"/>.</summary>
    public static readonly int KeyLength = Base64Url.GetEncodedLength(KeyBytes);

    public static string NewKey() => NewToken(KeyBytes);

    public static string NewPlayerId() => NewToken(PlayerIdBytes);

    /// <summary>
    /// Lower-case hex SHA-256 of the text's UTF-8 bytes: what the database keeps, and what a presented key
    /// is looked up by. Someone timing that lookup learns about the digest of his own guess, never about a
    /// stored key, so no comparison in constant time is needed on top of it.
    /// </summary>
    public static string Digest(string text)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>
    /// Could this text be a key we issued? Anything else is refused before the database is asked.
    /// </summary>
    public static bool LooksLikeKey(string text) =>
        text.Length == KeyLength && Base64Url.IsValid(text.AsSpan(), out var decoded) && decoded == KeyBytes;

    private static string NewToken(int bytes)
    {
        Span<byte> random = stackalloc byte[bytes];
        RandomNumberGenerator.Fill(random);
        return Base64Url.EncodeToString(random);
    }
}
