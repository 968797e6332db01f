/*
 * Writes sample bundles to bytes, loads them back through Bundle and checks what comes out, from
 * memory or a stream, at once or as an operation. Load hides those four routes behind one call, so
 * a theory can run the same checks over them. RecordingStream shows which byte ranges a load
 * touched and whether the stream was closed. The damage tests spoil chosen offsets, which ties
 * them to the header layout and to the order in which BundleSamples adds its assets.
 */
using static Quml.Engine.Tests.bundles.BundleSamples;

namespace Quml.Engine.Tests.bundles;

// Asynchronous loads are operations of an engine, so these tests make one.
[Collection("engine")]
public sealed class BundleTests : EngineTest
{
    public enum Source { Memory, Stream, MemoryAsync, StreamAsync }

    /// <summary>
    /// Gives null for a refused load whichever route is taken, so callers need no case for the
    /// asynchronous ones. A crc of 0 means that no particular checksum is expected. The 4096-byte
    /// read buffer is smaller than the 5000-byte video, so that payload cannot arrive in a single
    /// read.
    /// </summary>
    static Bundle? Load(byte[] data, Source source, uint crc = 0) => source switch
    {
        Source.Memory => Bundle.LoadFromMemory(data, crc),
        Source.Stream => Bundle.LoadFromStream(new MemoryStream(data), crc, 4096),
        Source.MemoryAsync => WaitDone(Bundle.LoadFromMemoryAsync(data, crc)).Bundle,
        Source.StreamAsync => WaitDone(Bundle.LoadFromStreamAsync(new MemoryStream(data), crc, 4096)).Bundle,
        _ => throw new ArgumentOutOfRangeException(nameof(source)),
    };

    [Theory]
    [InlineData(Source.Memory)]
    [InlineData(Source.Stream)]
    [InlineData(Source.MemoryAsync)]
    [InlineData(Source.StreamAsync)]
    public void EveryKindOfAssetComesBackAsWritten(Source source)
    {
        // The checksum from the writer is handed to the load and must also come back as
        // bundle.Crc.
        var data = EveryKind().ToArray(out var crc);
        var bundle = Load(data, source, crc);

        Assert.NotNull(bundle);
        Assert.Equal("everything", bundle.Name);
        Assert.Equal(crc, bundle.Crc);
        Assert.Equal(8, bundle.Assets.Count);

        var code = bundle.LoadAsset<BytesAsset>("Assets/StartDll/Start.dll")!;
        Assert.Equal("start-code", code.Text);
        Assert.Equal("Start", code.Name);

        var panel = Assert.IsType<ObjectTemplate>(bundle.LoadAsset("Assets/Resources/loading/LoadingPanel.prefab"));
        Assert.Equal("LoadingPanel", panel.Name);
        var scene = Assert.IsType<SceneTemplate>(bundle.LoadAsset("Assets/Levels/level_fish3d.scene"));
        Assert.Equal("level_fish3d", scene.Name);
        Assert.Equal("Fish", Assert.Single(scene.Objects).Name);

        var texture = bundle.LoadAsset<TextureAsset>("Assets/Art/fish.png")!;
        var expectedTexture = Texture();
        Assert.Equal((4, 2, TextureFormat.Rgba32, 3), (texture.Width, texture.Height, texture.Format, texture.Mips.Count));
        Assert.Equal(expectedTexture.Mips, texture.Mips);

        var material = bundle.LoadAsset<MaterialAsset>("Assets/Art/fish.mat")!;
        var expectedMaterial = Material();
        Assert.Equal(expectedMaterial.Shader, material.Shader);
        // Sorted by key on both sides, so the two textures match whatever order the dictionaries
        // list them in. Floats and Vectors hold one entry and need no sorting.
        Assert.Equal(expectedMaterial.Textures.OrderBy(p => p.Key), material.Textures.OrderBy(p => p.Key));
        Assert.Equal(expectedMaterial.Floats, material.Floats);
        Assert.Equal(expectedMaterial.Vectors, material.Vectors);

        var audio = bundle.LoadAsset<AudioAsset>("Assets/Audio/splash.wav")!;
        Assert.Equal("wav", audio.Format);
        Assert.Equal([9, 8, 7], audio.Data);
        var video = bundle.LoadAsset<VideoAsset>("Assets/Video/logo.mp4")!;
        Assert.Equal(("mp4", 5000), (video.Format, video.Data.Length));
        // An empty payload must load as an asset with no bytes, not as a missing asset.
        Assert.Empty(bundle.LoadAsset<BytesAsset>("Assets/Empty.bytes")!.Bytes);
    }

    [Fact]
    public void AssetsAreFoundByLocationIgnoringCaseAndKeptOnceLoaded()
    {
        var bundle = Bundle.LoadFromMemory(EveryKind().ToArray())!;

        Assert.True(bundle.Contains("assets/startdll/START.DLL"));
        Assert.Null(bundle.LoadAsset("Assets/StartDll/Other.dll"));
        // The location exists but holds a BytesAsset: asking for the wrong type gives null, just
        // as an unknown location does, and does not throw.
        Assert.Null(bundle.LoadAsset<TextureAsset>("Assets/StartDll/Start.dll"));
        // The same instance must come back although the second location differs in case, so the
        // kept assets are also found ignoring case.
        Assert.Same(bundle.LoadAsset("Assets/StartDll/Start.dll"), bundle.LoadAsset("assets/startdll/start.dll"));
        Assert.Equal(EveryKind().Count, bundle.GetAllAssetLocations().Length);
        Assert.Equal("Assets/Art/fish.png", bundle.GetAllAssetLocations()[3]);
        Assert.Equal("level_fish3d", bundle.GetAssetInfo("Assets/Levels/level_fish3d.scene")!.Name);
    }

    [Fact]
    public void AllAssetsComeInTheBundlesOrderAndCanBeChosenByKind()
    {
        var bundle = Bundle.LoadFromMemory(EveryKind().ToArray())!;

        var all = bundle.LoadAllAssets();
        Assert.Equal(bundle.GetAllAssetLocations().Count(), all.Count());
        Assert.IsType<ObjectTemplate>(all[1]);
        Assert.IsType<SceneTemplate>(all[2]);
        Assert.Equal(["Assets/StartDll/Start.dll", "Assets/Empty.bytes"], bundle.LoadAllAssets(AssetKind.Bytes).Cast<BundleAsset>().Select(a => a.Location));

        // The request covers assets 0 and 7, the two of kind Bytes. Its Asset is the first match,
        // and it is the very instance LoadAllAssets produced above, so both routes share the kept
        // assets.
        var request = WaitDone(bundle.LoadAllAssetsAsync(AssetKind.Bytes));
        Assert.Null(request.Error);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(2, request.AllAssets.Count);
        Assert.Same(all[0], request.Asset);
    }

    [Fact]
    public void AStreamLoadReadsOnlyTheTableAndTheAssetsAskedFor()
    {
        var data = Numbered(20).ToArray();
        // With a 64-byte read buffer an overshoot into the payloads would show in the recorded
        // ranges.
        var stream = new RecordingStream(data);
        var bundle = Bundle.LoadFromStream(stream, 0, 64)!;
        var dataStart = DataStart(data);

        // Compares sets of offsets, so the number and split of reads do not matter, only that
        // header and table were read to the last byte and nothing beyond.
        Assert.Equal(Enumerable.Range(0, dataStart).Select(i => (long)i).ToHashSet(), stream.BytesRead());

        // Asset 7 lies after assets 0 to 6, whose payloads take 100 + 200 + ... + 700 bytes.
        stream.Reads.Clear();
        var seven = bundle.LoadAsset<BytesAsset>("Assets/n/7.bytes")!;
        Assert.All(seven.Bytes, b => Assert.Equal(7, b));
        var start = dataStart + 2800L;
        Assert.Equal(Enumerable.Range(0, 800).Select(i => start + i).ToHashSet(), stream.BytesRead());
        // At 64 bytes a read, the 800 bytes of asset 7 need at least 13 reads.
        Assert.All(stream.Reads, r => Assert.True(r.Count <= 64, "reads keep to the read-buffer size"));

        // The asset is kept after its first load, so asking again must not touch the stream.
        stream.Reads.Clear();
        bundle.LoadAsset("Assets/n/7.bytes");
        Assert.Empty(stream.Reads);
    }

    [Fact]
    public void LoadingAllAssetsOfOneKindReadsNoOtherPayload()
    {
        var writer = new BundleWriter("mixed");
        writer.Add(new VideoAsset("Assets/v.mp4", "mp4", new byte[10000]));
        writer.Add(new BytesAsset("Assets/a.bytes", [1]));
        var data = writer.ToArray();
        var stream = new RecordingStream(data);
        var bundle = Bundle.LoadFromStream(stream)!;
        stream.Reads.Clear();

        Assert.Single(bundle.LoadAllAssets(AssetKind.Bytes));
        // The one byte read is the payload of a.bytes. The 10000 video bytes lie before it and
        // must be skipped by seeking, not read through.
        Assert.Single(stream.BytesRead());
    }

    [Theory]
    [InlineData(Source.Stream)]
    [InlineData(Source.StreamAsync)]
    public void TheExpectedCrcIsChecked(Source source)
    {
        var data = EveryKind().ToArray(out var crc);

        // The right checksum passes, 0 switches the comparison off, and a checksum with one bit
        // changed gives null. TryLoadFromStream reports the same refusal as an error text.
        Assert.NotNull(Load(data, source, crc));
        Assert.NotNull(Load(data, source, 0));
        Assert.Null(Load(data, source, crc ^ 1));

        Assert.False(Bundle.TryLoadFromStream(new MemoryStream(data), crc + 1, 0, out _, out var error));
        Assert.Contains("CRC", error);
    }

    [Fact]
    public void TheCrcCoversEveryPayload()
    {
        // Name, location and payload length are equal, so the final byte, 3 against 4, is the sole
        // difference that can change the checksum.
        var a = new BundleWriter("b");
        a.Add(new BytesAsset("Assets/x.bytes", [1, 2, 3]));
        var b = new BundleWriter("b");
        b.Add(new BytesAsset("Assets/x.bytes", [1, 2, 4]));

        a.ToArray(out var crcA);
        b.ToArray(out var crcB);
        Assert.NotEqual(crcA, crcB);
    }

    /// <summary>
    /// Offsets count from the start of the file: the version is at 4, the flags at 6, the table
    /// length at 8 to 11, and the table begins at 16, so 20 lies inside it. Flipping bit 0x40 of
    /// byte 11, the top byte of the length, adds 0x40000000 to a small table length, far past the
    /// end of the file. The cuts at 10 and at DataStart - 3 end inside the header and the table.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "not a bundle", d => d.Select(b => (byte)(b ^ 0x5A)).ToArray() },
        { "cut in the header", d => d[..10] },
        { "cut in the table", d => d[..(DataStart(d) - 3)] },
        { "cut in the data", d => d[..^1] },
        { "flipped table byte", d => Flip(d, 20) },
        { "unknown version", d => Flip(d, 4) },
        { "unknown flags", d => Flip(d, 6) },
        { "table longer than the file", d => Flip(d, 11) },
    };

    /// <summary>
    /// No checksum is passed in, so the bundle must notice the damage from its own content. The
    /// blocking route reports it through the out parameters, the asynchronous one through Error
    /// with a null Bundle; neither may throw.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedContentGivesNoBundle(string what, Func<byte[], byte[]> damage)
    {
        var data = damage(EveryKind().ToArray());

        Assert.False(Bundle.TryLoadFromStream(new MemoryStream(data), 0, 0, out var bundle, out var error), what);
        Assert.Null(bundle);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Null(WaitDone(Bundle.LoadFromMemoryAsync(data)).Bundle);
        Assert.NotNull(WaitDone(Bundle.LoadFromMemoryAsync(data)).Error);
    }

    [Fact]
    public void ADamagedPayloadFailsOnlyItsOwnAsset()
    {
        var data = Numbered(3).ToArray();
        // Asset 0 fills the first 100 data bytes and asset 1 the next 200, so this hits the sixth
        // byte of asset 1 and turns it from 1 into 0xFE.
        data[DataStart(data) + 100 + 5] ^= 0xFF; // inside asset 1
        // The load succeeds because the table is intact; payload damage comes to light when the
        // asset itself is loaded.
        var bundle = Bundle.LoadFromMemory(data)!;

        Assert.NotNull(bundle.LoadAsset("Assets/n/0.bytes"));
        Assert.NotNull(bundle.LoadAsset("Assets/n/2.bytes"));
        var e = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("Assets/n/1.bytes"));
        Assert.Contains("Assets/n/1.bytes", e.Message);

        // The same failure that throws from LoadAsset ends up in Error here, since an operation
        // reports failure through its result.
        var request = WaitDone(bundle.LoadAssetAsync("Assets/n/1.bytes"));
        Assert.Null(request.Asset);
        Assert.Contains("CRC", request.Error);
    }

    [Fact]
    public void UnloadClosesTheStreamItWasLoadedFrom()
    {
        var stream = new RecordingStream(EveryKind().ToArray());
        var bundle = Bundle.LoadFromStream(stream)!;
        // Loaded before the unload, so the later LoadAsset of this location shows that an unloaded
        // bundle refuses even an asset it had already handed out.
        var kept = bundle.LoadAsset("Assets/StartDll/Start.dll");

        bundle.Unload();
        // Unloading a second time must be harmless.
        bundle.Unload();

        Assert.True(stream.Closed);
        Assert.True(bundle.IsUnloaded);
        Assert.NotNull(kept);
        Assert.Throws<ObjectDisposedException>(() => bundle.LoadAsset("Assets/StartDll/Start.dll"));
        Assert.NotNull(WaitDone(bundle.LoadAssetAsync("Assets/Art/fish.png")).Error);
    }

    /// <summary>
    /// The bundle takes over the stream when a load succeeds, and Unload then closes it. When the
    /// load fails, here on three bytes that cannot hold a header, the caller still owns the stream
    /// and has to close it.
    /// </summary>
    [Fact]
    public void AFailedLoadLeavesTheStreamToTheCaller()
    {
        var stream = new RecordingStream([1, 2, 3]);
        Assert.Null(Bundle.LoadFromStream(stream));
        Assert.False(stream.Closed);
    }

    [Fact]
    public void AStreamMustBeSeekable()
    {
        // The content is valid, so CanSeek alone causes the refusal. It counts as a wrong
        // argument: even the asynchronous call throws at once and returns no failed operation.
        var stream = new RecordingStream(EveryKind().ToArray(), seekable: false);
        Assert.Throws<ArgumentException>(() => Bundle.LoadFromStream(stream));
        Assert.Throws<ArgumentException>(() => Bundle.LoadFromStreamAsync(stream));
    }

    [Fact]
    public void ManyAsyncLoadsAtOnceShareOneStream()
    {
        var bundle = Bundle.LoadFromStream(new MemoryStream(Numbered(64).ToArray()), 0, 37)!;

        // ToArray starts the 64 requests before the first wait, so they can overlap on the one
        // stream. With a 37-byte buffer each asset takes several reads, and as asset i holds only
        // the value i, a read that landed at another request's position would show up as wrong
        // bytes.
        var requests = Enumerable.Range(0, 64).Select(i => bundle.LoadAssetAsync($"Assets/n/{i}.bytes")).ToArray();

        for (var i = 0; i < requests.Length; i++)
        {
            var asset = Assert.IsType<BytesAsset>(WaitDone(requests[i]).Asset);
            Assert.Equal(Enumerable.Repeat((byte)i, (i + 1) * 100), asset.Bytes);
        }
    }

    [Fact]
    public void DecodersArePluggedInByKind()
    {
        var bundle = Bundle.LoadFromMemory(EveryKind().ToArray())!;
        var registry = new AssetDecoderRegistry();
        // A decoder may return any object, here a string. Registering one kind leaves the others
        // working, as the prefab below still decodes, and the registry belongs to this bundle: a
        // second bundle decodes the scene as usual.
        registry.Register(AssetKind.Scene, (info, payload) => $"scene {info.Name} of {payload.Length} bytes");
        bundle.Decoders = registry;

        Assert.Equal($"scene level_fish3d of {SceneJson.Length} bytes", bundle.LoadAsset("Assets/Levels/level_fish3d.scene"));
        Assert.IsType<ObjectTemplate>(bundle.LoadAsset("Assets/Resources/loading/LoadingPanel.prefab"));
        Assert.IsType<SceneTemplate>(Bundle.LoadFromMemory(EveryKind().ToArray())!.LoadAsset("Assets/Levels/level_fish3d.scene"));
    }

    /// <summary>
    /// Changes one bit in a copy, leaving the caller's array as it was.
    /// </summary>
    static byte[] Flip(byte[] data, int at)
    {
        var copy = data.ToArray();
        copy[at] ^= 0x40;
        return copy;
    }
}
