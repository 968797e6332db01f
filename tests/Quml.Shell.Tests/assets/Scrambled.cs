using Quml.Scrambler;

namespace Quml.Shell.Tests.assets;

/// <summary>Scrambled files for the stream tests, with a reference decode written straight from the file layout.</summary>
internal static class Scrambled
{
    /// <summary>A key secret of the tests' own, so most stream tests need no settings.</summary>
    public static readonly byte[] Secret = [0x11, 0xA2, 0x33, 0xC4, 0x55, 0xE6, 0x77, 0x08, 0x99, 0xFA];

    public static byte[] Plain(int length, int seed = 1)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    public static byte[] FileKey(int length, int seed = 2)
    {
        var key = new byte[length];
        new Random(seed).NextBytes(key);
        return key;
    }

    public static byte[] Scramble(byte[] plain, int keyLength = 6, byte[]? secret = null) =>
        ScrambledFile.Scramble(plain, secret ?? Secret, FileKey(keyLength));

    /// <summary>plain[p] = stored[D + p] XOR (body[p mod k] XOR secret[p mod k]), with k = L - 30 and D = L - 23.</summary>
    public static byte[] Decode(byte[] file, byte[] secret)
    {
        var k = file[6] - 30;
        var d = file[6] - 23;
        var plain = new byte[file.Length - d];
        for (var p = 0; p < plain.Length; p++)
            plain[p] = (byte)(file[d + p] ^ file[7 + p % k] ^ secret[p % k]);
        return plain;
    }

    public static byte[] Header(byte lengthByte, int bodyBytes) =>
        [.. "QUMLZT"u8, lengthByte, .. new byte[bodyBytes]];
}
