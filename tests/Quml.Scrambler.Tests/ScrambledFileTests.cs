/*
 * Pins the byte layout of scrambled files and the XOR form of scrambled manifests. The first test
 * spells the layout out by hand, with the file key hidden under the secret and the data under the
 * file key; the others compare the remaining entry points with it or with each other.
 */
namespace Quml.Scrambler.Tests;

public sealed class ScrambledFileTests
{
    static readonly byte[] Secret = [0xA0, 0xA1, 0xA2, 0xA3, 0xA4, 0xA5, 0xA6, 0xA7, 0xA8, 0xA9];

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(9)]
    public void TheFileIsSignatureLengthByteScrambledKeyAndXoredData(int keyLength)
    {
        var key = Enumerable.Range(1, keyLength).Select(i => (byte)(i * 17)).ToArray();
        var plain = Enumerable.Range(0, 50).Select(i => (byte)i).ToArray();

        var file = ScrambledFile.Scramble(plain, Secret, key);

        Assert.Equal("QUMLZT"u8.ToArray(), file[..6]);
        // The length byte is offset by 30, so keys of 3, 6 and 9 bytes give 33, 36 and 39; the
        // header is then 7 bytes plus the key.
        Assert.Equal(30 + keyLength, file[6]);
        Assert.Equal(key.Select((k, i) => (byte)(k ^ Secret[i])), file[7..(7 + keyLength)]);
        var data = file[(7 + keyLength)..];
        Assert.Equal(plain.Select((p, i) => (byte)(p ^ key[i % keyLength])), data);
        Assert.Equal(ScrambledFile.HeaderLength(keyLength) + plain.Length, file.Length);
    }

    [Fact]
    public void TheStreamFormEqualsTheArrayForm()
    {
        // The length is no multiple of the 7-byte key (4 bytes are left over), so a stream form
        // that restarted the key at a buffer boundary would be likely to differ.
        var plain = new byte[200_001];
        new Random(5).NextBytes(plain);
        byte[] key = [1, 2, 3, 4, 5, 6, 7];
        var output = new MemoryStream();

        Assert.Equal(plain.Length, ScrambledFile.Scramble(new MemoryStream(plain), output, Secret, key));
        Assert.Equal(ScrambledFile.Scramble(plain, Secret, key), output.ToArray());
    }

    [Fact]
    public void NewKeysAreRandomAndTakeEveryAllowedLength()
    {
        var lengths = Enumerable.Range(0, 500).Select(_ => ScrambledFile.NewFileKey().Length).ToHashSet();
        // Range(3, 7) means seven values from 3, that is 3 to 9; with 500 draws, missing one of
        // seven equally likely lengths is practically impossible.
        Assert.Equal(Enumerable.Range(3, 7).ToHashSet(), lengths);
        Assert.NotEqual(ScrambledFile.NewFileKey(), ScrambledFile.NewFileKey());
    }

    /// <summary>
    /// The cases are a key below 3 bytes, a key above 9 although the secret is long enough, and a
    /// valid key longer than its secret.
    /// </summary>
    [Theory]
    [InlineData(2, 10)]
    [InlineData(10, 10)]
    [InlineData(6, 5)]
    public void KeysOutsideTheFormatAreRefused(int keyLength, int secretLength)
    {
        Assert.Throws<ArgumentException>(() => ScrambledFile.Scramble([1], new byte[secretLength], new byte[keyLength]));
    }

    [Fact]
    public void TheSettingsKeysAreUsedWhenNoneIsGiven()
    {
        var secret = Quml.Engine.BuildSettings.Current.BundleKeySecret;
        var file = ScrambledFile.Scramble([1, 2, 3]);
        // Undoes the header by hand: the key length is the length byte less 30, and XOR with the
        // settings' secret uncovers the random file key.
        var keyLength = file[6] - 30;
        var key = file[7..(7 + keyLength)].Select((b, i) => (byte)(b ^ secret[i])).ToArray();
        Assert.Equal(new byte[] { 1, 2, 3 }.Select((p, i) => (byte)(p ^ key[i % keyLength])), file[(7 + keyLength)..]);

        var manifestKey = System.Text.Encoding.UTF8.GetBytes(Quml.Engine.BuildSettings.Current.ManifestKey);
        Assert.Equal(ScrambledManifest.Scramble([9, 9], System.Text.Encoding.UTF8.GetString(manifestKey)), ScrambledManifest.Scramble([9, 9]));
    }

    [Fact]
    public void AManifestScrambleIsItsOwnInverse()
    {
        var manifest = "OOY\0 manifest body"u8.ToArray();
        var scrambled = ScrambledManifest.Scramble(manifest, "qU7mL2");
        // Byte 0 is 'O' (0x4F) XOR 'q' (0x71), giving 0x3E; the six-character key starts over at
        // byte 6.
        Assert.Equal(manifest.Select((b, i) => (byte)(b ^ "qU7mL2"[i % 6])), scrambled);
        Assert.Equal(manifest, ScrambledManifest.Scramble(scrambled, "qU7mL2"));
    }
}
