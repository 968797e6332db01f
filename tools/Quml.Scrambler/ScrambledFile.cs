using System.Buffers;
using System.Security.Cryptography;
using Quml.Engine;

namespace Quml.Scrambler;

/// <summary>
/// Writes scrambled asset files in <see cref="ScrambledFileLayout"/>, the format the app's unscrambling stream reads.
/// Each file gets a new random key of 3 to 9 bytes. Without an explicit secret the bundleKeySecret setting is used.
/// </summary>
public static class ScrambledFile
{
    public const int MinKeyLength = ScrambledFileLayout.MinKeyLength;
    public const int MaxKeyLength = ScrambledFileLayout.MaxKeyLength;
    public static ReadOnlySpan<byte> Signature => ScrambledFileLayout.Signature;

    /// <summary>The size of the header before the data for a key of this length.</summary>
    public static int HeaderLength(int keyLength) => ScrambledFileLayout.HeaderLength(keyLength);

    /// <summary>A random per-file key of 3 to 9 random bytes.</summary>
    public static byte[] NewFileKey() =>
        RandomNumberGenerator.GetBytes(RandomNumberGenerator.GetInt32(MinKeyLength, MaxKeyLength + 1));

    /// <summary>Whether data begins with the signature (a scrambled file, or one that would be taken for it).</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => ScrambledFileLayout.HasSignature(data);

    /// <summary>Scrambles with a new random key and the build's key secret.</summary>
    public static byte[] Scramble(ReadOnlySpan<byte> plain) =>
        Scramble(plain, BuildSettings.Current.BundleKeySecret, NewFileKey());

    public static byte[] Scramble(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> keySecret, ReadOnlySpan<byte> fileKey)
    {
        ScrambledFileLayout.CheckKeys(keySecret, fileKey.Length);
        var result = new byte[HeaderLength(fileKey.Length) + plain.Length];
        ScrambledFileLayout.WriteHeader(result, keySecret, fileKey);
        XorKeyPattern.Apply(fileKey, plain, result.AsSpan(HeaderLength(fileKey.Length)));
        return result;
    }

    /// <summary>Scrambles a stream into another without holding it whole; returns the number of data bytes written.</summary>
    public static long Scramble(Stream input, Stream output, ReadOnlySpan<byte> keySecret, ReadOnlySpan<byte> fileKey)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ScrambledFileLayout.CheckKeys(keySecret, fileKey.Length);
        Span<byte> header = stackalloc byte[ScrambledFileLayout.MaxHeaderLength];
        header = header[..HeaderLength(fileKey.Length)];
        ScrambledFileLayout.WriteHeader(header, keySecret, fileKey);
        output.Write(header);
        var pattern = new XorKeyPattern(fileKey);
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            long position = 0;
            int n;
            while ((n = input.Read(buffer, 0, 1 << 16)) > 0)
            {
                var chunk = buffer.AsSpan(0, n);
                pattern.Apply(chunk, chunk, position);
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
}
