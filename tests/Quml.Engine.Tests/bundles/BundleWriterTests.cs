/*
 * Checks the writing side of bundles: what BundleWriter accepts, that encoding depends on content
 * alone, how texture sizes are validated, and the CRC-32C that checksums rest on. Most tests work
 * on the assets or the writer directly; the malformed-payload test goes through Bundle to see how
 * decoding fails.
 */
using System.Numerics;
using System.Text;

namespace Quml.Engine.Tests.bundles;

public sealed class BundleWriterTests
{
    [Fact]
    public void ALocationIsTakenOnceIgnoringCase()
    {
        var writer = new BundleWriter("b");
        writer.Add(new BytesAsset("Assets/a.bytes", [1]));
        Assert.Throws<ArgumentException>(() => writer.Add(new BytesAsset("assets/A.BYTES", [2])));
        // The refused Add must leave the writer unchanged. Lookup in a bundle ignores case too, so
        // two such locations could not be told apart.
        Assert.Equal(1, writer.Count);
    }

    [Fact]
    public void EqualContentMakesEqualBytes()
    {
        // The packer names bundles by content, so equal assets must encode alike whatever order their properties came in.
        var a = new MaterialAsset("m", "s", floats: new Dictionary<string, float> { ["x"] = 1, ["y"] = 2 }, vectors: new Dictionary<string, Vector4> { ["c"] = Vector4.One });
        // The same floats in the opposite insertion order, so the encoder has to impose an order
        // of its own.
        var b = new MaterialAsset("m", "s", floats: new Dictionary<string, float> { ["y"] = 2, ["x"] = 1 }, vectors: new Dictionary<string, Vector4> { ["c"] = Vector4.One });
        Assert.Equal(a.EncodePayload(), b.EncodePayload());
    }

    [Theory]
    [InlineData(4, 4, 1, 64)]   // level 0 only
    [InlineData(4, 4, 3, 4)]    // 4x4, 2x2, 1x1
    [InlineData(5, 1, 3, 4)]    // 5x1, 2x1, 1x1
    public void TexturesTakeTheirMipChainAtTheRightSizes(int width, int height, int levels, int lastLevelBytes)
    {
        // Sides halve rounding down and stop at 1: 5x1 gives 20, 8 and 4 bytes.
        var mips = Enumerable.Range(0, levels).Select(l => new byte[TextureAsset.LevelSize(width, height, TextureFormat.Rgba32, l)]).ToArray();
        Assert.Equal(lastLevelBytes, mips[^1].Length);
        var texture = new TextureAsset("t", width, height, TextureFormat.Rgba32, mips);
        Assert.Equal(levels, texture.Mips.Count);

        // A level must have exactly its size; for 4x4 this passes 65 bytes instead of 64.
        Assert.Throws<ArgumentException>(() => new TextureAsset("t", width, height, TextureFormat.Rgba32, [new byte[mips[0].Length + 1]]));
        Assert.Throws<ArgumentException>(() => new TextureAsset("t", width, height, TextureFormat.Rgba32,
            Enumerable.Range(0, TextureAsset.FullChainLength(width, height) + 1).Select(_ => new byte[1]).ToArray()));
    }

    [Theory]
    [InlineData(AssetKind.Texture)]
    [InlineData(AssetKind.Material)]
    [InlineData(AssetKind.Audio)]
    public void AMalformedPayloadOfAKnownKindIsInvalidData(AssetKind kind)
    {
        var writer = new BundleWriter("b");
        // Add stores raw payloads without decoding them, so the bundle loads and the error appears
        // only when the asset is decoded.
        writer.Add("Assets/x", kind, [0xFF, 0xFF, 0xFF, 0xFF, 0x0F]);
        var bundle = Bundle.LoadFromMemory(writer.ToArray())!;
        Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("Assets/x"));
    }

    [Fact]
    public void Crc32CMatchesTheStandardCheckValueAndComposes()
    {
        var data = Encoding.ASCII.GetBytes("123456789");
        Assert.Equal(0xE3069283u, Crc32C.Compute(data));
        // Continuing from the checksum of "1234" over "56789" must equal one pass over the whole,
        // which lets data be checked piece by piece.
        Assert.Equal(Crc32C.Compute(data), Crc32C.Append(Crc32C.Compute(data.AsSpan(0, 4)), data.AsSpan(4)));
        Assert.Equal(0u, Crc32C.Compute([]));
    }
}
