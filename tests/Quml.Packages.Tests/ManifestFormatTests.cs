/*
 * Checks the binary manifest format by round trip, by damage and by hand-written older layouts.
 * Most tests take the manifest from Sample, sign and write it with ManifestSerializer.Serialize,
 * then read it with Deserialize against a public key and compare the result or the exception.
 * FirstFormat and SecondFormat write their bytes field by field instead, so the reader of old
 * layouts is tested without help from the current serializer. The two key pairs are the only
 * state; xUnit builds a new instance for each test case, so they are created afresh and Dispose
 * releases them.
 */
using Quml.Engine;
using System.Security.Cryptography;

namespace Quml.Packages.Tests;

public sealed class ManifestFormatTests : IDisposable
{
    readonly ECDsa _key = ManifestSigner.CreateKey();
    /// <summary>
    /// Stands for a signer the reader does not trust, and serves as the second entry where a list
    /// of keys is tested.
    /// </summary>
    readonly ECDsa _otherKey = ManifestSigner.CreateKey();

    /// <summary>
    /// Exported again at each use, in the SubjectPublicKeyInfo form that Deserialize takes.
    /// </summary>
    byte[] PublicKey => _key.ExportSubjectPublicKeyInfo();

    /// <summary>
    /// Builds a new but equal manifest at each call, so a test can compare what it read with a
    /// second call. The numbers in the assets are indexes into the bundle list, and so is the
    /// dependency [1]: assets_ui depends on assets_textures. The second bundle covers the empty
    /// case, with size 0, no dependencies and no chunks.
    /// </summary>
    static PackageManifest Sample() => new("HotUpdate", "1.2.0",
        [
            new ManifestBundle("assets_ui", "assets_ui_0123456789abcdef0123456789abcdef.bundle", 1234, 0xDEADBEEF, Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(), true, [1])
            {
                // The chunk lengths have to add up to the bundle's size, here 1000 + 234 = 1234,
                // or the PackageManifest constructor throws.
                Chunks = [new BundleChunk(1000, SHA256.HashData("a"u8)), new BundleChunk(234, SHA256.HashData("b"u8))],
                ChunkSize = 4096,
            },
            new ManifestBundle("assets_textures", "assets_textures_00000000000000000000000000000000.bundle", 0, 7, new byte[32], false, []),
        ],
        [
            new ManifestAsset("Assets/Resources/loading/LoadingPanel", AssetKind.ObjectTemplate, 0),
            new ManifestAsset("Assets/文本/说明.txt", AssetKind.Bytes, 1),
            new ManifestAsset("Assets/Levels/level_fish3d", AssetKind.Scene, 0),
        ])
    {
        // The milliseconds show that the build time survives below a second. This chunk size
        // differs from the 4096 of the first bundle, so a reader that mixed the two up would be
        // caught.
        Release = 41,
        BuildTime = new DateTimeOffset(2026, 12, 1, 8, 30, 0, 125, TimeSpan.Zero),
        ChunkSize = 65536,
    };

    [Fact]
    public void WhatTheSerializerWritesIsPlainAndItsScrambledFormIsNot()
    {
        var data = ManifestSerializer.Serialize(Sample(), _key);
        Assert.True(PackageManifest.IsPlain(data));
        var key = "manifest key"u8.ToArray();
        var scrambled = new byte[data.Length];
        // Writes to a buffer of its own, because data must stay plain for the slices checked
        // below.
        XorKeyPattern.Apply(key, data, scrambled);
        Assert.False(PackageManifest.IsPlain(scrambled));
        // Only the sign is looked at: a file cut to the sign alone is still taken for plain, one byte less is not.
        Assert.True(PackageManifest.IsPlain(data.AsSpan(0, 4)));
        Assert.False(PackageManifest.IsPlain(data.AsSpan(0, 3)));
    }

    [Fact]
    public void ASignedManifestReadsBackTheSameAndBeginsWithTheFileSign()
    {
        var data = ManifestSerializer.Serialize(Sample(), _key);
        Assert.Equal(new byte[] { 0x4F, 0x4F, 0x59, 0x00 }, data[..4]);

        var back = ManifestSerializer.Deserialize(data, PublicKey);
        var expected = Sample();
        Assert.Equal(expected.PackageName, back.PackageName);
        Assert.Equal(expected.PackageVersion, back.PackageVersion);
        Assert.Equal((expected.Release, expected.BuildTime, expected.ChunkSize), (back.Release, back.BuildTime, back.ChunkSize));
        // Sample sets no key id, so the one read back comes from the key that signed.
        Assert.Equal(ManifestKeys.KeyId(_key), back.KeyId);
        Assert.Equal(expected.Assets, back.Assets);
        Assert.Equal(expected.Bundles.Count, back.Bundles.Count);
        for (var i = 0; i < expected.Bundles.Count; i++)
        {
            var (a, b) = (expected.Bundles[i], back.Bundles[i]);
            // The plain values are compared as a tuple; the hash, the dependencies and the chunks
            // are collections and are compared by content below.
            Assert.Equal((a.Name, a.FileName, a.Size, a.Crc, a.Scrambled), (b.Name, b.FileName, b.Size, b.Crc, b.Scrambled));
            Assert.Equal(a.Sha256, b.Sha256);
            Assert.Equal(a.Dependencies, b.Dependencies);
            // The manifest keeps the first bytes of each chunk's SHA-256, and each bundle's own chunk size.
            Assert.Equal(a.Chunks.Select(c => (c.Length, Convert.ToHexString(c.Sha256[..BundleChunk.HashLength]))), b.Chunks.Select(c => (c.Length, Convert.ToHexString(c.Sha256))));
            // Matches is given the whole SHA-256 although the chunk read back holds only its first
            // bytes.
            Assert.All(a.Chunks, c => Assert.Contains(b.Chunks, d => d.Matches(c.Sha256)));
            // A bundle without chunks reads back with chunk size 0, not with the manifest's 65536.
            Assert.Equal(a.Chunks.Count > 0 ? 4096 : 0, b.ChunkSize);
        }
        Assert.True(back.TryGetAsset("Assets/文本/说明.txt", out var text));
        // The asset points at bundle 1, which has no dependencies, so exactly one bundle comes
        // back.
        Assert.Equal("assets_textures", back.BundlesFor(text).Single().Name);
        Assert.True(back.TryGetAsset("Assets/Levels/level_fish3d", out var scene));
        // The scene lies in bundle 0, whose dependency is bundle 1: the asset's own bundle comes
        // first, then what it depends on.
        Assert.Equal(["assets_ui", "assets_textures"], back.BundlesFor(scene).Select(b => b.Name));
    }

    [Fact]
    public void EverySingleFlippedBitIsRefused()
    {
        var data = ManifestSerializer.Serialize(Sample(), _key);
        for (var i = 0; i < data.Length; i++)
        {
            // Tries the lowest and the highest bit of each byte, in the signed body and in the
            // signature alike, on a fresh clone so that only one bit is wrong at a time.
            foreach (var bit in new[] { 0x01, 0x80 })
            {
                var damaged = (byte[])data.Clone();
                damaged[i] ^= (byte)bit;
                var e = Record.Exception(() => ManifestSerializer.Deserialize(damaged, PublicKey));
                // Either exception will do, since a flip can break the structure or only the
                // signature. Record.Exception gives null when nothing was thrown, which the
                // message reports as "accepted".
                Assert.True(e is InvalidDataException or ManifestSignatureException, $"byte {i} bit {bit:X2}: {e?.GetType().Name ?? "accepted"}");
            }
        }
    }

    [Fact]
    public void EveryTruncationAndAnyTrailingByteIsRefused()
    {
        var data = ManifestSerializer.Serialize(Sample(), _key);
        // Runs from the empty file up to one byte short of the whole.
        for (var n = 0; n < data.Length; n++)
        {
            var e = Record.Exception(() => ManifestSerializer.Deserialize(data.AsSpan(0, n), PublicKey));
            Assert.True(e is InvalidDataException or ManifestSignatureException, $"length {n}: {e?.GetType().Name ?? "accepted"}");
        }
        // The signature carries its own length, so the reader knows where the file ends and treats
        // one more byte as bad data.
        Assert.Throws<InvalidDataException>(() => ManifestSerializer.Deserialize([.. data, 0], PublicKey));
    }

    [Fact]
    public void AManifestSignedWithAnotherKeyOrCheckedWithoutAKeyIsRefused()
    {
        var data = ManifestSerializer.Serialize(Sample(), _otherKey);
        var e = Assert.Throws<ManifestSignatureException>(() => ManifestSerializer.Deserialize(data, PublicKey));
        // The message names the package and version, so a refusal can be traced to its manifest.
        Assert.Contains("HotUpdate 1.2.0", e.Message);
        // An empty key does not switch the check off: even a properly signed manifest is refused.
        Assert.Throws<ManifestSignatureException>(() => ManifestSerializer.Deserialize(ManifestSerializer.Serialize(Sample(), _key), []));
        Assert.Throws<ManifestSignatureException>(() => ManifestSigner.ParsePublicKey(""));
    }

    [Fact]
    public void AHugeCountFailsWithoutAllocating()
    {
        var data = ManifestSerializer.Serialize(Sample(), _key);
        // The bundle count follows the sign, the format, the two texts, the release, the build time, the key id and the chunk size.
        var offset = 4 + 2 + 2 + "HotUpdate".Length + 2 + "1.2.0".Length + 8 + 8 + 2 + 16 + 4;
        // The offset comes to 62: 4 + 2, then 2 + 9 and 2 + 5 for the texts, 8 + 8, then 2 + 16
        // for the key id, and 4. A new header field before the bundle count must be added to that
        // sum, or the write lands on something else.
        BitConverter.TryWriteBytes(data.AsSpan(offset), int.MaxValue);
        // The overwrite also breaks the signature, so the unverified reader is used to make sure
        // that the count itself is what gets refused.
        var e = Assert.Throws<InvalidDataException>(() => ManifestSerializer.DeserializeUnverified(data));
        Assert.Contains("bundle count", e.Message);
    }

    [Theory]
    [InlineData("../evil.bundle")]
    [InlineData("a/b.bundle")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("c:\\x.bundle")]
    public void ABundleFileNameThatIsNotAPlainNameIsRefused(string fileName)
    {
        // The constructor does the check, so no file has to be written. The message is tested as
        // well, to tell this refusal from the constructor's other ones.
        var e = Assert.Throws<InvalidDataException>(() => new PackageManifest("P", "1", [new ManifestBundle("b", fileName, 1, 0, new byte[32], false, [])], []));
        Assert.Contains("unsafe file name", e.Message);
    }

    [Theory]
    [InlineData("../1.0")]
    [InlineData("1.0/..")]
    [InlineData("v 1")]
    [InlineData("")]
    public void AVersionThatCouldLeaveTheFolderIsRefused(string version)
    {
        // The predicate and the constructor must agree: a version that IsSafeVersion rejects
        // cannot get into a manifest. Besides path parts, a space and the empty text are rejected.
        Assert.False(PackageFileNames.IsSafeVersion(version));
        Assert.Throws<InvalidDataException>(() => new PackageManifest("P", version, [], []));
    }

    [Fact]
    public void BundleFileNamesCarryTheContentHash()
    {
        // The same bundle name with other content gives another file name, so two versions of a
        // bundle can lie in one folder.
        var a = PackageFileNames.BundleFile("assets_ui", SHA256.HashData("one"u8));
        var b = PackageFileNames.BundleFile("assets_ui", SHA256.HashData("two"u8));
        Assert.NotEqual(a, b);
        Assert.StartsWith("assets_ui_", a);
        Assert.True(PackageFileNames.IsSafeFileName(a));
        // The name is the bundle name, an underscore, BundleHashDigits characters of the hash and
        // the extension, with nothing else between.
        Assert.Equal("assets_ui_".Length + PackageFileNames.BundleHashDigits + ".bundle".Length, a.Length);
    }

    [Fact]
    public void AManifestOfTheFirstFormatIsStillReadAsRelease0WithoutChunks()
    {
        var manifest = ManifestSerializer.Deserialize(FirstFormat(_key), PublicKey);
        // The first layout has no release, key id or build time, so they read as 0, the empty text
        // and the Unix epoch.
        Assert.Equal(("HotUpdate", "1.0.0", 0L, "", DateTimeOffset.UnixEpoch), (manifest.PackageName, manifest.PackageVersion, manifest.Release, manifest.KeyId, manifest.BuildTime));
        Assert.Equal("assets_ui", manifest.Bundles.Single().Name);
        Assert.Empty(manifest.Bundles.Single().Chunks);
        // The old layout is held to its signature too: another public key refuses it.
        Assert.Throws<ManifestSignatureException>(() => ManifestSerializer.Deserialize(FirstFormat(_key), _otherKey.ExportSubjectPublicKeyInfo()));
    }

    [Fact]
    public void AManifestOfTheSecondFormatIsStillReadWithOneChunkSizeAndWholeChunkHashes()
    {
        var chunkHash = SHA256.HashData("chunk"u8);
        var manifest = ManifestSerializer.Deserialize(SecondFormat(_key, chunkHash), PublicKey);
        var bundle = manifest.Bundles.Single();
        // The header's single chunk size is handed on to the bundle, so both read 65536.
        Assert.Equal((5L, 65536, 65536), (manifest.Release, manifest.ChunkSize, bundle.ChunkSize));
        Assert.Equal(12, Assert.Single(bundle.Chunks).Length);
        Assert.True(bundle.Chunks[0].Matches(chunkHash));
        Assert.False(bundle.Chunks[0].Matches(SHA256.HashData("other"u8)));
    }

    [Fact]
    public void ChunksThatDoNotAddUpToTheBundleAreRefused()
    {
        // The chunks give 4 + 5 = 9 bytes against a size of 10. A bundle with no chunk list at all
        // is exempt, as the first format shows with its 12-byte bundle.
        var bundle = new ManifestBundle("b", "b.bundle", 10, 0, new byte[32], false, []) { Chunks = [new BundleChunk(4, new byte[32]), new BundleChunk(5, new byte[32])] };
        var e = Assert.Throws<InvalidDataException>(() => new PackageManifest("P", "1", [bundle], []));
        Assert.Contains("add up to 9 bytes", e.Message);
    }

    /// <summary>An app that trusts keys A and B (the rotation's middle step) and one that trusts only B (after it).</summary>
    [Theory]
    [InlineData("AB", "A", true)]
    [InlineData("AB", "B", true)]
    [InlineData("B", "B", true)]
    [InlineData("B", "A", false)]
    [InlineData("A", "B", false)]
    public void TheKeyListAcceptsManifestsSignedByAnyKeyInIt(string trusted, string signer, bool accepted)
    {
        string Base64(char k) => ManifestSigner.PublicKeyBase64(k == 'A' ? _key : _otherKey);
        // Each letter becomes one base64 key, so "AB" gives a list of two keys and "B" a list of
        // one.
        var keys = ManifestKeys.Parse(string.Join(", ", trusted.Select(Base64)));
        var data = ManifestSerializer.Serialize(Sample(), signer == "A" ? _key : _otherKey);
        var e = Record.Exception(() => ManifestSerializer.Deserialize(data, keys));
        if (accepted)
        {
            Assert.Null(e);
            return;
        }
        var refused = Assert.IsType<ManifestSignatureException>(e);
        // The refusal names the id of the key that signed, not of the keys that are trusted.
        Assert.Contains(ManifestKeys.KeyId(signer == "A" ? _key : _otherKey), refused.Message);
    }

    [Theory]
    [InlineData("{1},{2}")]
    [InlineData(" {1} \n {2} ")]
    [InlineData("[\"{1}\", \"{2}\"]")]
    public void AKeyListIsReadFromCommasWhiteSpaceOrAJsonArray(string form)
    {
        // The placeholders hold braces, which base64 never does: the first key put in cannot be taken for the second.
        var (k1, k2) = (ManifestSigner.PublicKeyBase64(_key), ManifestSigner.PublicKeyBase64(_otherKey));
        var keys = ManifestKeys.Parse(form.Replace("{1}", k1).Replace("{2}", k2));
        // The ids keep the order in which the keys stand in the list.
        Assert.Equal([ManifestKeys.KeyId(_key), ManifestKeys.KeyId(_otherKey)], keys.Ids);
        // Separators alone give no key, which is an error and not an empty list.
        Assert.Throws<ManifestSignatureException>(() => ManifestKeys.Parse(" , "));
        // One unreadable entry fails the whole list, even beside a good key.
        Assert.Throws<ManifestSignatureException>(() => ManifestKeys.Parse(k1 + ",not base64!"));
    }

    /// <summary>A manifest in the first layout (no release line, no chunk lists), as apps of the first release wrote them.</summary>
    static byte[] FirstFormat(ECDsa key)
    {
        using var body = new MemoryStream();
        // Disposing the writer flushes it before body is read below; leaveOpen keeps the stream
        // usable after that.
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // The prefix is the number of UTF-8 bytes, not of characters, as a ushort.
            // BinaryWriter's own string method writes a different prefix and would not fit the
            // layout.
            void Text(string t) { var b = System.Text.Encoding.UTF8.GetBytes(t); w.Write((ushort)b.Length); w.Write(b); }
            w.Write(PackageManifest.FileSign);
            w.Write((ushort)1);
            Text("HotUpdate");
            Text("1.0.0");
            // One bundle follows: name, file name, size, CRC, SHA-256, scrambled flag and a
            // dependency count of 0. The width of each literal (12L, 7u, the byte cast) sets how
            // many bytes are written, so it is part of the layout.
            w.Write(1);
            Text("assets_ui");
            Text("assets_ui_0123456789abcdef0123456789abcdef.bundle");
            w.Write(12L);
            w.Write(7u);
            w.Write(new byte[32]);
            w.Write((byte)1);
            w.Write(0);
            w.Write(1);
            Text("Assets/UI/a.txt");
            w.Write((byte)AssetKind.Bytes);
            w.Write(0);
        }
        // The signature covers everything from the sign to the last asset; its ushort length and
        // its bytes are appended after that and are not covered.
        var signature = ManifestSigner.Sign(body.ToArray(), key);
        return [.. body.ToArray(), .. BitConverter.GetBytes((ushort)signature.Length), .. signature];
    }

    /// <summary>A manifest as the second format wrote it: one chunk size in the header, i32 lengths and whole SHA-256s.</summary>
    static byte[] SecondFormat(ECDsa key, byte[] chunkHash)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            void Text(string t) { var b = System.Text.Encoding.UTF8.GetBytes(t); w.Write((ushort)b.Length); w.Write(b); }
            w.Write(PackageManifest.FileSign);
            w.Write((ushort)2);
            Text("HotUpdate");
            Text("1.0.0");
            // These fields are new against the first layout: release, build time, key id and chunk
            // size, in this order before the bundle count.
            w.Write(5L);
            w.Write(0L);
            Text(ManifestKeys.KeyId(key));
            w.Write(65536);
            w.Write(1);
            Text("assets_ui");
            Text("assets_ui_0123456789abcdef0123456789abcdef.bundle");
            w.Write(12L);
            w.Write(7u);
            w.Write(new byte[32]);
            w.Write((byte)1);
            w.Write(0);
            // One chunk of 12 bytes, which has to equal the bundle's size of 12, followed by all
            // 32 bytes of its hash.
            w.Write(1);
            w.Write(12);
            w.Write(chunkHash);
            w.Write(1);
            Text("Assets/UI/a.txt");
            w.Write((byte)AssetKind.Bytes);
            w.Write(0);
        }
        var signature = ManifestSigner.Sign(body.ToArray(), key);
        return [.. body.ToArray(), .. BitConverter.GetBytes((ushort)signature.Length), .. signature];
    }

    public void Dispose()
    {
        _key.Dispose();
        _otherKey.Dispose();
    }
}
