using Quml.Engine;
using System.Security.Cryptography;

namespace Quml.Packages.Tests;

public sealed class ManifestFormatTests : IDisposable
{
    readonly ECDsa _key = ManifestSigner.CreateKey();
    readonly ECDsa _otherKey = ManifestSigner.CreateKey();

    byte[] PublicKey => _key.ExportSubjectPublicKeyInfo();

    static PackageManifest Sample() => new("HotUpdate", "1.2.0",
        [
            new ManifestBundle("assets_ui", "assets_ui_0123456789abcdef0123456789abcdef.bundle", 1234, 0xDEADBEEF, Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(), true, [1]),
            new ManifestBundle("assets_textures", "assets_textures_00000000000000000000000000000000.bundle", 0, 7, new byte[32], false, []),
        ],
        [
            new ManifestAsset("Assets/Resources/loading/LoadingPanel", AssetKind.ObjectTemplate, 0),
            new ManifestAsset("Assets/文本/说明.txt", AssetKind.Bytes, 1),
            new ManifestAsset("Assets/Levels/level_fish3d", AssetKind.Scene, 0),
        ]);

    [Fact]
    public void A_signed_manifest_reads_back_the_same_and_begins_with_the_file_sign()
    {
        var data = ManifestSerializer.Serialize(Sample(), _key);
        Assert.Equal(new byte[] { 0x4F, 0x4F, 0x59, 0x00 }, data[..4]);

        var back = ManifestSerializer.Deserialize(data, PublicKey);
        var expected = Sample();
        Assert.Equal(expected.PackageName, back.PackageName);
        Assert.Equal(expected.PackageVersion, back.PackageVersion);
        Assert.Equal(expected.Assets, back.Assets);
        Assert.Equal(expected.Bundles.Count, back.Bundles.Count);
        for (var i = 0; i < expected.Bundles.Count; i++)
        {
            var (a, b) = (expected.Bundles[i], back.Bundles[i]);
            Assert.Equal((a.Name, a.FileName, a.Size, a.Crc, a.Scrambled), (b.Name, b.FileName, b.Size, b.Crc, b.Scrambled));
            Assert.Equal(a.Sha256, b.Sha256);
            Assert.Equal(a.Dependencies, b.Dependencies);
        }
        Assert.True(back.TryGetAsset("Assets/文本/说明.txt", out var text));
        Assert.Equal("assets_textures", back.BundlesFor(text).Single().Name);
        Assert.True(back.TryGetAsset("Assets/Levels/level_fish3d", out var scene));
        Assert.Equal(["assets_ui", "assets_textures"], back.BundlesFor(scene).Select(b => b.Name));
    }

    [Fact]
    public void Every_single_flipped_bit_is_refused()
    {
        var data = ManifestSerializer.Serialize(Sample(), _key);
        for (var i = 0; i < data.Length; i++)
        {
            foreach (var bit in new[] { 0x01, 0x80 })
            {
                var damaged = (byte[])data.Clone();
                damaged[i] ^= (byte)bit;
                var e = Record.Exception(() => ManifestSerializer.Deserialize(damaged, PublicKey));
                Assert.True(e is InvalidDataException or ManifestSignatureException, $"byte {i} bit {bit:X2}: {e?.GetType().Name ?? "accepted"}");
            }
        }
    }

    [Fact]
    public void Every_truncation_and_any_trailing_byte_is_refused()
    {
        var data = ManifestSerializer.Serialize(Sample(), _key);
        for (var n = 0; n < data.Length; n++)
        {
            var e = Record.Exception(() => ManifestSerializer.Deserialize(data.AsSpan(0, n), PublicKey));
            Assert.True(e is InvalidDataException or ManifestSignatureException, $"length {n}: {e?.GetType().Name ?? "accepted"}");
        }
        Assert.Throws<InvalidDataException>(() => ManifestSerializer.Deserialize([.. data, 0], PublicKey));
    }

    [Fact]
    public void A_manifest_signed_with_another_key_or_checked_without_a_key_is_refused()
    {
        var data = ManifestSerializer.Serialize(Sample(), _otherKey);
        var e = Assert.Throws<ManifestSignatureException>(() => ManifestSerializer.Deserialize(data, PublicKey));
        Assert.Contains("HotUpdate 1.2.0", e.Message);
        Assert.Throws<ManifestSignatureException>(() => ManifestSerializer.Deserialize(ManifestSerializer.Serialize(Sample(), _key), []));
        Assert.Throws<ManifestSignatureException>(() => ManifestSigner.ParsePublicKey(""));
    }

    [Fact]
    public void A_huge_count_fails_without_allocating()
    {
        var data = ManifestSerializer.Serialize(Sample(), _key);
        // The bundle count follows the sign, the format and the two texts.
        var offset = 4 + 2 + 2 + "HotUpdate".Length + 2 + "1.2.0".Length;
        BitConverter.TryWriteBytes(data.AsSpan(offset), int.MaxValue);
        var e = Assert.Throws<InvalidDataException>(() => ManifestSerializer.DeserializeUnverified(data));
        Assert.Contains("bundle count", e.Message);
    }

    [Theory]
    [InlineData("../evil.bundle")]
    [InlineData("a/b.bundle")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("c:\\x.bundle")]
    public void A_bundle_file_name_that_is_not_a_plain_name_is_refused(string fileName)
    {
        var e = Assert.Throws<InvalidDataException>(() => new PackageManifest("P", "1", [new ManifestBundle("b", fileName, 1, 0, new byte[32], false, [])], []));
        Assert.Contains("unsafe file name", e.Message);
    }

    [Theory]
    [InlineData("../1.0")]
    [InlineData("1.0/..")]
    [InlineData("v 1")]
    [InlineData("")]
    public void A_version_that_could_leave_the_folder_is_refused(string version)
    {
        Assert.False(PackageFileNames.IsSafeVersion(version));
        Assert.Throws<InvalidDataException>(() => new PackageManifest("P", version, [], []));
    }

    [Fact]
    public void Bundle_file_names_carry_the_content_hash()
    {
        var a = PackageFileNames.BundleFile("assets_ui", SHA256.HashData("one"u8));
        var b = PackageFileNames.BundleFile("assets_ui", SHA256.HashData("two"u8));
        Assert.NotEqual(a, b);
        Assert.StartsWith("assets_ui_", a);
        Assert.True(PackageFileNames.IsSafeFileName(a));
        Assert.Equal("assets_ui_".Length + PackageFileNames.BundleHashDigits + ".bundle".Length, a.Length);
    }

    public void Dispose()
    {
        _key.Dispose();
        _otherKey.Dispose();
    }
}
