/*
 * Checks that bundle streams and manifest restoring take their keys from BuildSettings.Current
 * when the caller passes none. Each test writes a scrambled file into a temporary folder and reads
 * it back through the XorDecryptStream constructor that has no secret argument. The settings are
 * static state, so the test that replaces them restores the saved ones in a finally block.
 */
using Quml.Engine;
using Quml.Scrambler;

namespace Quml.Shell.Tests.assets;

[Collection(AssetSettingsCollection.Name)]
public sealed class BuildKeysTests : IDisposable
{
    readonly TempFolder _files = new();

    public void Dispose() => _files.Dispose();

    [Fact]
    public void TheStreamUnscramblesWithTheBundleKeySecretSetting()
    {
        var plain = Scrambled.Plain(3000);
        var path = _files.Write("a.bundle", ScrambledFile.Scramble(plain));

        using (var stream = new XorDecryptStream(path, FileMode.Open))
            Assert.Equal(plain, ReadAll(stream));

        // Scrambled with another secret, the same data does not come back: the setting is what unscrambles it.
        var other = BuildSettings.Current.BundleKeySecret.Select(b => (byte)~b).ToArray();
        File.WriteAllBytes(path, ScrambledFile.Scramble(plain, other, ScrambledFile.NewFileKey()));
        using (var stream = new XorDecryptStream(path, FileMode.Open))
            Assert.NotEqual(plain, ReadAll(stream));
    }

    [Fact]
    public void ChangedSettingsAreUsedByStreamsOpenedAfterwards()
    {
        var saved = BuildSettings.Current;
        try
        {
            var secret = Convert.FromHexString("0102030405060708090a");
            BuildSettings.Current = new BuildSettings
            {
                BundleKeySecret = secret, ManifestKey = "zzzzzz", WhiteListToken = saved.WhiteListToken,
                StatisticsEndpoint = saved.StatisticsEndpoint, ManifestPublicKey = "", PersistentDataPath = "",
            };
            var plain = Scrambled.Plain(100);
            var path = _files.Write("a.bundle", ScrambledFile.Scramble(plain, secret, [9, 9, 9, 9]));
            using var stream = new XorDecryptStream(path, FileMode.Open);
            Assert.Equal(plain, ReadAll(stream));
            // XOR is its own inverse, so restoring unscrambled bytes gives the same result as
            // scrambling them with the new key. It works only because these bytes lack the plain
            // manifest's signature, which would make Restore return them untouched.
            Assert.Equal(ScrambledManifest.Scramble(plain, "zzzzzz"), new ManifestDecryption().Restore(plain));
        }
        finally
        {
            BuildSettings.Current = saved;
        }
    }

    static byte[] ReadAll(Stream stream)
    {
        var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
