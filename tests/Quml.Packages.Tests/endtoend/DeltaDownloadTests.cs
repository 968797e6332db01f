/*
 * Runs whole updates against the dev server: install version 1.0, edit the game assembly, pack
 * 2.0, relaunch, update, download, then compare the loaded bytes with the edited ones. The cached
 * 1.0 bundle on disk is what a delta builds on, so InstallFirst or its equivalent has to finish
 * before Relaunch. The server's request log and the downloader's NetworkBytes show whether chunks
 * or the whole file were fetched. A last test checks the chunker alone, since the delta depends on
 * its cuts falling in the same places after an edit.
 */
using Quml.DevServer;
using Quml.Engine;

namespace Quml.Packages.Tests;

/// <summary>
/// A new version of a large scrambled bundle built from the cached older one plus the chunks it lacks, fetched with
/// Range requests from the dev server's static download host; and the whole-file fallback when that cannot work.
/// </summary>
public sealed class DeltaDownloadTests : PackedTest
{
    const int GameDllSize = 2_000_000;

    /// <summary>The game assembly, 2 MB, changed in about 1 % of its bytes: in place, or with bytes inserted (every later payload moves).</summary>
    public static TheoryData<string> Edits => ["overwrite", "insert"];

    [Theory]
    [MemberData(nameof(Edits))]
    public void ASmallChangeToALargeScrambledBundleDownloadsOnlyTheChunksAroundIt(string edit)
    {
        var (authoring, v1) = InstallFirst();
        var dll = Path.Combine(authoring, Authoring.GameDll);
        var bytes = File.ReadAllBytes(dll).ToList();
        // One per cent of the assembly, 20,000 bytes, placed a third of the way in so that
        // unchanged data lies on both sides.
        var change = RemoteVersion.RandomBytes(GameDllSize / 100, 9);
        // Inserting moves all later bytes by 20,000, so only cuts that follow the content find the
        // old chunks again; overwriting keeps length and positions.
        if (edit == "insert") bytes.InsertRange(GameDllSize / 3, change);
        else for (var i = 0; i < change.Length; i++) bytes[GameDllSize / 3 + i] = change[i];
        File.WriteAllBytes(dll, [.. bytes]);
        var v2 = Pack(authoring, "2.0");
        var game = GameBundle(v2.Manifest);
        Assert.True(game.Scrambled);
        Assert.NotEmpty(game.Chunks);

        var package = Relaunch("2.0");
        UpdateTo(package, "2.0");
        // Cleared after UpdateTo, so that the log holds only what the bundle download asks for.
        Server.Requests.Clear();
        var downloader = DownloadAll(package);
        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        // The edit is a hundredth of the assembly. The limit of a fifth leaves room for the
        // unchanged parts of the chunks it touches, but not for a whole download.
        Assert.True(downloader.NetworkBytes < game.Size / 5, $"{downloader.NetworkBytes} bytes came over the network for a {game.Size}-byte bundle");
        var requests = Downloads.Where(r => r.Path.EndsWith(game.FileName, StringComparison.Ordinal)).ToList();
        // A request without a Range header becomes the empty text and fails the pattern, so a
        // silent fallback to the whole file is caught here.
        Assert.All(requests, r => Assert.Matches(@"^bytes=\d+-\d+$", r.Range ?? ""));

        Assert.True(BundleCache.Verify(Path.Combine(PackageFolder, "bundles", game.FileName), game));
        var loaded = Run(package.LoadAssetAsync<BytesAsset>(Authoring.GameDll));
        // Compares with the edited assembly, which also proves that the rebuilt scrambled file
        // unscrambles correctly.
        Assert.Equal(bytes, loaded.GetAssetObject<BytesAsset>()!.Bytes);
        loaded.Release();
        // File names carry the content hash, so different names confirm that the edit reached the
        // bundle.
        Assert.NotEqual(GameBundle(v1.Manifest).FileName, game.FileName);
    }

    [Fact]
    public void ASmallBundleIsCutFineEnoughThatAChangeInItDownloadsLittleOfIt()
    {
        // A 60 KB bundle, under the size at which one chunk of the old fixed size held it all.
        var authoring = Authoring.Write(Path.Combine(Dir, "authoring"), gameDllSize: 60_000);
        var v1 = Pack(authoring, "1.0");
        var package = HostPlay("1.0");
        UpdateTo(package, "1.0");
        Assert.Equal(OperationStatus.Succeed, DownloadAll(package).Status);
        var dll = Path.Combine(authoring, Authoring.GameDll);
        var bytes = File.ReadAllBytes(dll);
        // Changes 300 of 60,000 bytes in place, half a per cent.
        bytes.AsSpan(30_000, 300).Fill(0x42);
        File.WriteAllBytes(dll, bytes);
        var game = GameBundle(Pack(authoring, "2.0").Manifest);
        // The packer has to choose small chunks for a small bundle. With an average of at most
        // 1024, the chunks around the edit can stay under the tenth allowed below.
        Assert.InRange(game.ChunkSize, ContentChunker.MinAverageSize, 1024);

        var next = Relaunch("2.0");
        UpdateTo(next, "2.0");
        var downloader = DownloadAll(next);
        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        Assert.True(downloader.NetworkBytes < game.Size / 10, $"{downloader.NetworkBytes} bytes came over the network for a {game.Size}-byte bundle");
        Assert.NotEqual(GameBundle(v1.Manifest).FileName, game.FileName);
    }

    public static TheoryData<string> Failures => ["ignores ranges", "corrupts a chunk", "older file damaged"];

    /// <summary>Whatever defeats the delta, the file is fetched whole and verified: the update still succeeds.</summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void ADeltaThatCannotWorkFallsBackToTheWholeFile(string failure)
    {
        var (authoring, v1) = InstallFirst();
        var dll = Path.Combine(authoring, Authoring.GameDll);
        var bytes = File.ReadAllBytes(dll);
        bytes.AsSpan(GameDllSize / 2, 20_000).Fill(7);
        File.WriteAllBytes(dll, bytes);
        var game = GameBundle(Pack(authoring, "2.0").Manifest);
        // The cached 1.0 file, which the delta would take its unchanged chunks from.
        var old = Path.Combine(PackageFolder, "bundles", GameBundle(v1.Manifest).FileName);
        switch (failure)
        {
            case "ignores ranges":
                // Aimed at the new bundle's file and limited to one time, so that the whole-file
                // request after it can succeed.
                Server.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.IgnoreRange, Match = game.FileName, Times = 1 });
                break;
            case "corrupts a chunk":
                Server.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.Corrupt, Match = game.FileName, Times = 1 });
                break;
            default:
                // Flip bytes all over the cached older file: its chunks no longer match and must be fetched.
                var data = File.ReadAllBytes(old);
                // Flips one byte in every 4096, roughly 490 in a 2 MB file. The length stays the
                // same, so only a look at the content can reveal the damage.
                for (var i = 100; i < data.Length; i += 4096) data[i] ^= 0xFF;
                File.WriteAllBytes(old, data);
                break;
        }
        var package = Relaunch("2.0");
        UpdateTo(package, "2.0");
        Server.Requests.Clear();
        var downloader = DownloadAll(package);
        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        // Checked for all failures: however the file was fetched, the cached copy has to match the
        // manifest.
        Assert.True(BundleCache.Verify(Path.Combine(PackageFolder, "bundles", game.FileName), game));
        if (failure == "older file damaged")
        {
            // The damaged base is checked before use: no chunk is asked for, the file comes whole, the base goes.
            Assert.Null(Assert.Single(Downloads, r => r.Path.EndsWith(game.FileName, StringComparison.Ordinal)).Range);
            Assert.False(File.Exists(old));
        }
        var loaded = Run(package.LoadAssetAsync<BytesAsset>(Authoring.GameDll));
        Assert.Equal(bytes, loaded.GetAssetObject<BytesAsset>()!.Bytes);
        loaded.Release();
    }

    [Fact]
    public void TheChunkerCutsTheSameInMemoryAndFromAStreamAndResynchronisesAfterAnInsertion()
    {
        var chunker = new ContentChunker(4096);
        var data = RemoteVersion.RandomBytes(300_000, 3);
        var inMemory = chunker.Split(data);
        // The stream overload yields items that wrap the chunk, hence the Select before comparing.
        var streamed = chunker.Split(new MemoryStream(data)).Select(c => c.Chunk).ToList();
        Assert.Equal(inMemory.Select(c => c.Length), streamed.Select(c => c.Length));
        Assert.Equal(data.Length, inMemory.Sum(c => c.Length));
        // The last chunk takes whatever is left, so the lower bound is 1 and not a minimum chunk
        // size.
        Assert.All(inMemory, c => Assert.InRange(c.Length, 1, chunker.MaxSize));
        // 300,000 / 4096 is 73 in whole numbers, so between 24 and 219 chunks pass: the average is
        // a target, not a fixed size.
        Assert.InRange(inMemory.Count, data.Length / 4096 / 3, data.Length / 4096 * 3);

        // Three bytes go in at 100,000. With cuts at fixed positions nearly every later chunk
        // would change.
        var edited = data[..100_000].Concat(new byte[] { 1, 2, 3 }).Concat(data[100_000..]).ToArray();
        var before = inMemory.Select(c => Convert.ToHexString(c.Sha256)).ToHashSet();
        var after = chunker.Split(edited);
        var shared = after.Count(c => before.Contains(Convert.ToHexString(c.Sha256)));
        // At most three chunks may be new, those around the insertion; after them the cuts must
        // fall on the same content as before.
        Assert.True(shared >= after.Count - 3, $"{after.Count - shared} of {after.Count} chunks changed");
    }

    (string Authoring, Packer.PackageBuilder.Result V1) InstallFirst()
    {
        // Leaves version 1.0 installed, with its bundles cached. The package itself is not
        // returned, because callers get a new one from Relaunch.
        var authoring = Authoring.Write(Path.Combine(Dir, "authoring"), gameDllSize: GameDllSize);
        var v1 = Pack(authoring, "1.0");
        var package = HostPlay("1.0");
        UpdateTo(package, "1.0");
        Assert.Equal(OperationStatus.Succeed, DownloadAll(package).Status);
        return (authoring, v1);
    }

    AssetPackage Relaunch(string version)
    {
        // Stands in for an app restart: the state in memory goes, while the files in the package
        // folder stay and serve as the delta's base. The package returned still needs UpdateTo
        // before a download.
        AssetSystem.Destroy();
        AssetSystem.Initialize();
        return HostPlay(version);
    }

    /// <summary>
    /// Single throws unless exactly one bundle has this name, so a change in how the packer groups
    /// files shows up here first.
    /// </summary>
    static ManifestBundle GameBundle(PackageManifest manifest) => manifest.Bundles.Single(b => b.Name == "assets_hotdlls");
}
