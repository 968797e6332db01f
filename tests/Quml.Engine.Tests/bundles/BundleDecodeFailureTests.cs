using static Quml.Engine.Tests.bundles.BundleSamples;

namespace Quml.Engine.Tests.bundles;

/// <summary>
/// Payloads with correct checksums that do not decode. Bundles come from downloads, so every one of them must end as
/// the bundle's invalid-data error: thrown by a load on the caller's thread, a failed request on the background path,
/// and never an exception that escapes a worker thread and ends the process.
/// </summary>
// Asynchronous loads are operations of an engine, so these tests make one.
[Collection("engine")]
public sealed class BundleDecodeFailureTests : EngineTest
{
    static byte[] TextureHeader(int width, int height, byte format, byte levels, int pixelBytes = 0)
    {
        var payload = new byte[10 + pixelBytes];
        BitConverter.TryWriteBytes(payload.AsSpan(0), width);
        BitConverter.TryWriteBytes(payload.AsSpan(4), height);
        payload[8] = format;
        payload[9] = levels;
        return payload;
    }

    public static TheoryData<string, AssetKind, byte[]> Undecodable => new()
    {
        // The three payloads that used to escape as the JSON library's errors and an arithmetic overflow.
        { "an object template that is a JSON array", AssetKind.ObjectTemplate, "[]"u8.ToArray() },
        { "a scene that is not JSON", AssetKind.Scene, "x"u8.ToArray() },
        { "a 65536 x 65536 texture with one level", AssetKind.Texture, TextureHeader(65536, 65536, (byte)TextureFormat.Rgba32, 1) },
        // And the neighbours of each.
        { "an object template that is JSON null", AssetKind.ObjectTemplate, "null"u8.ToArray() },
        { "an object template with a field of the wrong type", AssetKind.ObjectTemplate, """{"name": 5}"""u8.ToArray() },
        { "an object template cut short", AssetKind.ObjectTemplate, """{"name": "a", "children": ["""u8.ToArray() },
        { "an empty scene payload", AssetKind.Scene, [] },
        { "a scene without a name", AssetKind.Scene, "{}"u8.ToArray() },
        { "a scene whose objects are a number", AssetKind.Scene, """{"name": "s", "objects": 3}"""u8.ToArray() },
        { "a 65536 x 65536 one-byte texture (the size overflows 32 bits)", AssetKind.Texture, TextureHeader(65536, 65536, (byte)TextureFormat.R8, 1) },
        { "a 46341 x 46341 texture that claims 8 GB", AssetKind.Texture, TextureHeader(46341, 46341, (byte)TextureFormat.Rgba32, 1) },
        { "a texture one pixel short", AssetKind.Texture, TextureHeader(2, 2, (byte)TextureFormat.Rgba32, 1, 15) },
        { "a texture one pixel long", AssetKind.Texture, TextureHeader(2, 2, (byte)TextureFormat.Rgba32, 1, 17) },
        { "a texture of an unknown format", AssetKind.Texture, TextureHeader(2, 2, 99, 1, 16) },
        { "a texture with more levels than its size has", AssetKind.Texture, TextureHeader(2, 2, (byte)TextureFormat.R8, 3, 6) },
        { "a texture of negative width", AssetKind.Texture, TextureHeader(-1, 2, (byte)TextureFormat.R8, 1, 2) },
        { "a material with a count larger than the payload", AssetKind.Material, [1, (byte)'s', 0xFF, 0xFF, 0xFF, 0xFF, 0x07] },
        { "a material whose text length runs past the end", AssetKind.Material, [40, (byte)'s'] },
        { "an audio clip without a format", AssetKind.Audio, [0, 1, 2] },
        { "a video clip with no payload", AssetKind.Video, [] },
        { "a mesh cut short", AssetKind.Mesh, MeshPayload()[..^3] },
        { "a mesh with an index past its vertices", AssetKind.Mesh, MeshPayload(index: 3) },
        { "a mesh with a negative index", AssetKind.Mesh, MeshPayload(index: -1) },
        { "a mesh with an unknown part", AssetKind.Mesh, MeshPayload(parts: 0x80) },
        { "a mesh that claims a billion vertices", AssetKind.Mesh, [0x80, 0x94, 0xEB, 0xDC, 0x03, 0] },
        { "a mesh that claims a billion indices", AssetKind.Mesh, [.. MeshPayload()[..^14], 1, 0x80, 0x94, 0xEB, 0xDC, 0x03] },
        { "a mesh with bytes after its end", AssetKind.Mesh, [.. MeshPayload(), 0] },
    };

    /// <summary>A one-triangle mesh payload: 3 vertices, no other parts, one sub-mesh of three indices.</summary>
    static byte[] MeshPayload(int index = 2, byte parts = 0)
    {
        var asset = new MeshAsset("Assets/m", [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], null, null, null, [[0, 1, 2]]);
        var payload = asset.EncodePayload();
        payload[1] = parts;
        BitConverter.TryWriteBytes(payload.AsSpan(payload.Length - 4), index);
        return payload;
    }

    static Bundle BundleOf(AssetKind kind, byte[] payload)
    {
        var writer = new BundleWriter("damaged");
        writer.Add("Assets/bad", kind, payload);
        writer.Add(new BytesAsset("Assets/good.bytes", [1, 2, 3]));
        return Bundle.LoadFromMemory(writer.ToArray())!;
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void AnUndecodablePayloadIsTheBundlesInvalidDataErrorOnEveryPath(string what, AssetKind kind, byte[] payload)
    {
        var bundle = BundleOf(kind, payload);

        var thrown = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("Assets/bad"));
        Assert.Contains("Assets/bad", thrown.Message);

        var one = WaitDone(bundle.LoadAssetAsync("Assets/bad"));
        Assert.IsType<InvalidDataException>(one.Exception);
        Assert.Null(one.Asset);
        Assert.False(string.IsNullOrEmpty(one.Error), what);

        var all = WaitDone(bundle.LoadAllAssetsAsync());
        Assert.IsType<InvalidDataException>(all.Exception);
        Assert.Empty(all.AllAssets);

        // The damage is the one asset's: the rest of the bundle still loads, and a later load fails the same way.
        Assert.Equal([1, 2, 3], bundle.LoadAsset<BytesAsset>("Assets/good.bytes")!.Bytes);
        Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("Assets/bad"));
    }

    [Fact]
    public void AnyExceptionOfAPluggedInDecoderBecomesInvalidDataAndFailsTheBackgroundLoad()
    {
        var bundle = BundleOf(AssetKind.Bytes, [1]);
        var registry = new AssetDecoderRegistry();
        registry.Register(AssetKind.Bytes, (_, _) => throw new NullReferenceException("a decoder's own fault"));
        bundle.Decoders = registry;

        var thrown = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("Assets/bad"));
        Assert.IsType<NullReferenceException>(thrown.InnerException);
        var request = WaitDone(bundle.LoadAssetAsync("Assets/bad"));
        Assert.IsType<InvalidDataException>(request.Exception);
        Assert.Contains("a decoder's own fault", request.Error);
    }
}
