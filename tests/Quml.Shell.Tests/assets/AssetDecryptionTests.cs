/*
 * Checks that bundles load through AssetDecryption from files stored scrambled or plain, at once,
 * asynchronously or by the fallback. The constructor builds one bundle in memory with its CRC,
 * Stored writes it to a new file in the wanted form, and AssertIsTheBundle reads both assets back.
 * A load through the stream returns that stream with its result, and the tests close it by
 * unloading the bundle or disposing it themselves.
 */
using Quml.Engine;
using Quml.Packages;
using Quml.Scrambler;

namespace Quml.Shell.Tests.assets;

// Asynchronous bundle loads are operations of an engine, so each test has one.
[Collection(AssetSettingsCollection.Name)]
public sealed class AssetDecryptionTests : ShellTest
{
    readonly TempFolder _files = new();
    readonly byte[] _bundle;
    /// <summary>
    /// CRC of the plain bundle bytes; it is expected for scrambled files too, so the check applies
    /// to the data after unscrambling.
    /// </summary>
    readonly uint _crc;

    public AssetDecryptionTests()
    {
        var writer = new BundleWriter("hotupdate_start");
        writer.Add(new BytesAsset("Assets/StartDll/Start.dll", "start"u8.ToArray()));
        writer.Add(new BytesAsset("Assets/aotdlls/mscorlib.dll.bytes", Scrambled.Plain(20_000)));
        _bundle = writer.ToArray(out _crc);
    }

    public override void Dispose()
    {
        _files.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Numbers the files 1.bundle, 2.bundle and so on, so a second call in one test never rewrites
    /// a file that an open stream still reads.
    /// </summary>
    int _stored;

    DecryptFileInfo Stored(bool scrambled, uint? crc = null) =>
        new("hotupdate_start", _files.Write($"{++_stored}.bundle", scrambled ? ScrambledFile.Scramble(_bundle) : _bundle), crc ?? _crc);

    static void AssertIsTheBundle(Bundle? bundle)
    {
        Assert.NotNull(bundle);
        Assert.Equal("start", bundle.LoadAsset<BytesAsset>("Assets/StartDll/Start.dll")!.Text);
        Assert.Equal(Scrambled.Plain(20_000), bundle.LoadAsset<BytesAsset>("Assets/aotdlls/mscorlib.dll.bytes")!.Bytes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BundlesLoadThroughTheStreamWhetherStoredScrambledOrPlain(bool scrambled)
    {
        var services = new AssetDecryption();

        var sync = services.LoadBundle(Stored(scrambled));
        // A synchronous load fills Bundle and leaves Request null; the asynchronous one below does
        // the reverse, and its bundle comes from the finished request.
        Assert.Null(sync.Request);
        Assert.IsType<XorDecryptStream>(sync.Stream);
        AssertIsTheBundle(sync.Bundle);

        var async = services.LoadBundleAsync(Stored(scrambled));
        Assert.Null(async.Bundle);
        Assert.IsType<XorDecryptStream>(async.Stream);
        AssertIsTheBundle(WaitDone(async.Request!).Bundle);

        // The stream stays open while the bundle lives, and unloading closes it.
        Assert.Equal(0, sync.Stream!.Seek(0, SeekOrigin.Begin));
        sync.Bundle!.Unload();
        Assert.Throws<ObjectDisposedException>(() => sync.Stream!.ReadByte());
        async.Request!.Bundle!.Unload();
        async.Stream!.Dispose();
    }

    [Fact]
    public void AWrongCrcGivesNoBundle()
    {
        // Flipping one bit makes the expected CRC differ from the real one whatever its value. The
        // stream is returned even though no bundle came of it, so it must be disposed here.
        var result = new AssetDecryption().LoadBundle(Stored(true, _crc ^ 0x8000));
        Assert.Null(result.Bundle);
        result.Stream!.Dispose();

        var async = new AssetDecryption().LoadBundleAsync(Stored(true, _crc ^ 0x8000));
        Assert.Null(WaitDone(async.Request!).Bundle);
        Assert.Contains("CRC", async.Request!.Error);
        async.Stream!.Dispose();
    }

    [Fact]
    public void TheFallbackLoadsAPlainFileFromMemoryAndRefusesAScrambledOne()
    {
        // The load succeeds with an arbitrary CRC, which shows that the fallback does not hold the
        // file to the expected value.
        var plain = new AssetDecryption().LoadBundleFallback(Stored(false, crc: 12345));
        Assert.Null(plain.Stream);
        Assert.Null(plain.Request);
        AssertIsTheBundle(plain.Bundle);

        Assert.Null(new AssetDecryption().LoadBundleFallback(Stored(true)).Bundle);
    }

    [Fact]
    public void OpeningFailuresLeaveTheLoadByTheirError()
    {
        // The length byte 41 less 30 gives a key of 11 bytes, above the limit of 9, and the
        // message reports that 11.
        var badHeader = new DecryptFileInfo("b", _files.Write("bad.bundle", Scrambled.Header(41, 11)), 0);
        Assert.Equal("无效密钥长度: 11", Assert.Throws<InvalidDataException>(() => new AssetDecryption().LoadBundle(badHeader)).Message);
        // The error comes out of the call itself, not through a request, because the header is
        // read on opening.
        Assert.Throws<InvalidDataException>(() => new AssetDecryption().LoadBundleAsync(badHeader));

        var missing = new DecryptFileInfo("m", Path.Combine(_files.Path, "missing.bundle"), 0);
        Assert.Throws<FileNotFoundException>(() => new AssetDecryption().LoadBundle(missing));
    }

    [Fact]
    public void RawFilesCannotBeRead()
    {
        var info = Stored(false);
        Assert.Throws<NotImplementedException>(() => new AssetDecryption().ReadFileData(info));
        Assert.Throws<NotImplementedException>(() => new AssetDecryption().ReadFileText(info));
    }

    /// <summary>
    /// Runs no engine frames, so the operation has to finish on another thread. The limit is
    /// measured with a Stopwatch because the engine's fake clock stands still here.
    /// </summary>
    static T WaitDone<T>(T operation) where T : EngineOperation
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("the operation did not finish");
            Thread.Sleep(1);
        }
        return operation;
    }
}
