using System.Buffers;
using System.Security.Cryptography;
using Quml.Engine;

namespace Quml.Scrambler;

/// <summary>
/// Writes scrambled asset files, the format the app's unscrambling stream reads:
/// <code>
/// offset 0   6 bytes           "QUMLZT"
///        6   1                 length byte: 30 + key length (33 to 39)
///        7   key length        the per-file key, each byte XOR-ed with the key secret's byte at the same index
///   7 + key length             the data, XOR-ed with the per-file key repeated from the first data byte
/// </code>
/// Each file gets a new random key of 3 to 9 bytes. Without an explicit secret the bundleKeySecret setting is used.
/// </summary>
public static class ScrambledFile
{
    public const int MinKeyLength = 3;
    public const int MaxKeyLength = 9;
    public static ReadOnlySpan<byte> Signature => "QUMLZT"u8;

    /// <summary>The size of the header before the data for a key of this length.</summary>
    public static int HeaderLength(int keyLength) => Signature.Length + 1 + keyLength;

    /// <summary>A random per-file key of 3 to 9 random bytes.</summary>
    public static byte[] NewFileKey() =>
        RandomNumberGenerator.GetBytes(RandomNumberGenerator.GetInt32(MinKeyLength, MaxKeyLength + 1));

    /// <summary>Whether data begins with the signature (a scrambled file, or one that would be taken for it).</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    /// <summary>Scrambles with a new random key and the build's key secret.</summary>
    public static byte[] Scramble(ReadOnlySpan<byte> plain) =>
        Scramble(plain, BuildSettings.Current.BundleKeySecret, NewFileKey());

    public static byte[] Scramble(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> keySecret, ReadOnlySpan<byte> fileKey)
    {
        CheckKeys(keySecret, fileKey);
        var result = new byte[HeaderLength(fileKey.Length) + plain.Length];
        WriteHeader(result, keySecret, fileKey);
        Xor(plain, result.AsSpan(HeaderLength(fileKey.Length)), fileKey, 0);
        return result;
    }

    /// <summary>Scrambles a stream into another without holding it whole; returns the number of data bytes written.</summary>
    public static long Scramble(Stream input, Stream output, ReadOnlySpan<byte> keySecret, ReadOnlySpan<byte> fileKey)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        CheckKeys(keySecret, fileKey);
        Span<byte> header = stackalloc byte[HeaderLength(MaxKeyLength)];
        header = header[..HeaderLength(fileKey.Length)];
        WriteHeader(header, keySecret, fileKey);
        output.Write(header);
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            long position = 0;
            int n;
            while ((n = input.Read(buffer, 0, 1 << 16)) > 0)
            {
                var chunk = buffer.AsSpan(0, n);
                Xor(chunk, chunk, fileKey, position);
                output.Write(chunk);
                position += n;
            }
            return position;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Writes a scrambled copy of the data to a file, with a new random key and the build's key secret.</summary>
    public static void WriteFile(string path, ReadOnlySpan<byte> plain) => File.WriteAllBytes(path, Scramble(plain));

    /// <summary>Scrambles a whole file into another, with a new random key and the build's key secret.</summary>
    public static void ScrambleFile(string plainPath, string scrambledPath)
    {
        using var input = File.OpenRead(plainPath);
        using var output = File.Create(scrambledPath);
        Scramble(input, output, BuildSettings.Current.BundleKeySecret, NewFileKey());
    }

    static void CheckKeys(ReadOnlySpan<byte> keySecret, ReadOnlySpan<byte> fileKey)
    {
        if (fileKey.Length < MinKeyLength || fileKey.Length > MaxKeyLength)
            throw new ArgumentException($"a per-file key has {MinKeyLength} to {MaxKeyLength} bytes, not {fileKey.Length}", nameof(fileKey));
        if (keySecret.Length < fileKey.Length)
            throw new ArgumentException($"the key secret has {keySecret.Length} bytes; a {fileKey.Length}-byte key needs at least as many", nameof(keySecret));
    }

    static void WriteHeader(Span<byte> header, ReadOnlySpan<byte> keySecret, ReadOnlySpan<byte> fileKey)
    {
        Signature.CopyTo(header);
        header[Signature.Length] = (byte)(30 + fileKey.Length);
        for (var i = 0; i < fileKey.Length; i++)
            header[Signature.Length + 1 + i] = (byte)(fileKey[i] ^ keySecret[i]);
    }

    /// <summary>destination[i] = source[i] XOR key[(position + i) mod key length]; the spans may be the same.</summary>
    static void Xor(ReadOnlySpan<byte> source, Span<byte> destination, ReadOnlySpan<byte> key, long position)
    {
        var k = (int)(position % key.Length);
        for (var i = 0; i < source.Length; i++)
        {
            destination[i] = (byte)(source[i] ^ key[k]);
            if (++k == key.Length) k = 0;
        }
    }
}
