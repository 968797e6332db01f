namespace Quml.Engine;

/// <summary>
/// The layout of a scrambled asset file, written by the build tools and read by the app's unscrambling stream:
/// <code>
/// offset 0   6 bytes           "QUMLZT"
///        6   1                 length byte: 30 + key length (33 to 39)
///        7   key length        the per-file key, each byte XOR-ed with the key secret's byte at the same index
///   7 + key length             the data, XOR-ed with the per-file key repeated from the first data byte
/// </code>
/// A file that does not begin with the signature is not scrambled and is read as it is.
/// </summary>
public static class ScrambledFileLayout
{
    public const int MinKeyLength = 3;
    public const int MaxKeyLength = 9;

    /// <summary>The length byte is this plus the key length.</summary>
    public const int LengthByteBias = 30;

    public static ReadOnlySpan<byte> Signature => "QUMLZT"u8;

    /// <summary>The signature and the length byte: what must be read to know the rest of the header.</summary>
    public static int PrefixLength => Signature.Length + 1;

    /// <summary>The longest header there is, for buffers that must hold any.</summary>
    public static int MaxHeaderLength => HeaderLength(MaxKeyLength);

    /// <summary>The size of the header before the data for a key of this length.</summary>
    public static int HeaderLength(int keyLength) => PrefixLength + keyLength;

    /// <summary>Whether data begins with the signature (a scrambled file, or one that would be taken for it).</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    /// <summary>
    /// The key length a prefix (signature and length byte) announces; an out-of-range length byte is damage and
    /// raises <see cref="InvalidDataException"/> with the system's message.
    /// </summary>
    public static int KeyLength(ReadOnlySpan<byte> prefix)
    {
        int lengthByte = prefix[Signature.Length];
        var keyLength = lengthByte - LengthByteBias;
        if (keyLength < MinKeyLength || keyLength > MaxKeyLength)
            throw new InvalidDataException(string.Format("无效密钥长度: {0}", keyLength));
        return keyLength;
    }

    /// <summary>
    /// The per-file key from the key body as stored: body[i] XOR keySecret[i]. The writer never pairs a key with a
    /// shorter secret; should a reader's secret be shorter, the key bytes past its end read as 0, as the app always has.
    /// </summary>
    public static byte[] ReadKey(ReadOnlySpan<byte> body, ReadOnlySpan<byte> keySecret)
    {
        var key = new byte[body.Length];
        for (var i = 0; i < key.Length && i < keySecret.Length; i++) key[i] = (byte)(body[i] ^ keySecret[i]);
        return key;
    }

    /// <summary>Writes the header for <paramref name="fileKey"/> into the first <see cref="HeaderLength"/> bytes.</summary>
    public static void WriteHeader(Span<byte> header, ReadOnlySpan<byte> keySecret, ReadOnlySpan<byte> fileKey)
    {
        CheckKeys(keySecret, fileKey.Length);
        Signature.CopyTo(header);
        header[Signature.Length] = (byte)(LengthByteBias + fileKey.Length);
        for (var i = 0; i < fileKey.Length; i++)
            header[PrefixLength + i] = (byte)(fileKey[i] ^ keySecret[i]);
    }

    /// <summary>A key of the allowed length and a key secret long enough to cover it, or an error that says which is wrong.</summary>
    public static void CheckKeys(ReadOnlySpan<byte> keySecret, int keyLength)
    {
        if (keyLength < MinKeyLength || keyLength > MaxKeyLength)
            throw new ArgumentException($"a per-file key has {MinKeyLength} to {MaxKeyLength} bytes, not {keyLength}");
        if (keySecret.Length < keyLength)
            throw new ArgumentException($"the key secret has {keySecret.Length} bytes; a {keyLength}-byte key needs at least as many");
    }
}
