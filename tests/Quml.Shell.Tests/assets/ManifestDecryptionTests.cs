/*
 * Pins down how ManifestDecryption.Restore chooses its path: data opening with the four bytes 4F
 * 4F 59 00 comes back as the same array, and other data is XORed with the UTF-8 bytes of the
 * manifest key into a new array.
 */
using Quml.Engine;
using Quml.Scrambler;

namespace Quml.Shell.Tests.assets;

[Collection(AssetSettingsCollection.Name)]
public sealed class ManifestDecryptionTests
{
    static readonly byte[] Key = System.Text.Encoding.UTF8.GetBytes(BuildSettings.Current.ManifestKey);

    [Fact]
    public void APlainManifestIsReturnedAsTheVeryArray()
    {
        byte[] plain = [0x4F, 0x4F, 0x59, 0x00, 1, 2, 3];
        Assert.Same(plain, new ManifestDecryption().Restore(plain));
    }

    [Fact]
    public void AScrambledManifestIsRestored()
    {
        var plain = new byte[] { 0x4F, 0x4F, 0x59, 0x00 }.Concat(Scrambled.Plain(1000)).ToArray();
        var stored = ScrambledManifest.Scramble(plain);

        // If scrambling left the signature intact, Restore would take the stored data for plain
        // and return it still scrambled.
        Assert.NotEqual(plain[..3], stored[..3]);
        Assert.Equal(plain, new ManifestDecryption().Restore(stored));
    }

    [Theory]
    [InlineData(new byte[] { 0x4F, 0x4F, 0x59 })]
    [InlineData(new byte[] { 0x4F, 0x4F })]
    [InlineData(new byte[] { 0x4F, 0x4F, 0x58, 0x00, 7 })]
    [InlineData(new byte[] { })]
    public void AnythingElseIsXoredWithTheManifestKeyFromItsFirstByte(byte[] data)
    {
        var restored = new ManifestDecryption().Restore(data);

        Assert.NotSame(data, restored);
        Assert.Equal(data.Select((b, i) => (byte)(b ^ Key[i % Key.Length])), restored);
    }
}
