/*
 * Takes packed content through the whole life of a package: pack, initialise, update the manifest,
 * download, load and release. The tests cover host play against the dev server, a corrupted
 * bundle, damaged or foreign manifests, offline play from built-in files and simulated play from
 * the authoring folder. The order of calls matters: a manifest must be accepted before a
 * downloader can list bundles or a location can be loaded. Moving to another version or play mode
 * under the same package name goes through AssetSystem.Destroy and Initialize.
 */
using System.Security.Cryptography;
using Quml.DevServer;
using Quml.Engine;

namespace Quml.Packages.Tests;

public sealed class EndToEndTests : PackedTest
{
    [Fact]
    public void APackedVersionIsUpdatedDownloadedIntoAnEmptyCacheAndLoadedAndTheNextDownloadsOnlyWhatChanged()
    {
        var authoring = Authoring.Write(Path.Combine(Dir, "authoring"));
        var v1 = Pack(authoring, "1.0");
        var package = HostPlay("1.0");
        UpdateTo(package, "1.0");
        var downloader = DownloadAll(package);
        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        // The cache starts empty, so the downloader must list as many files as the manifest has
        // bundles.
        Assert.Equal(v1.Manifest.Bundles.Count, downloader.TotalDownloadCount);
        Assert.All(v1.Manifest.Bundles, b => Assert.True(BundleCache.Verify(Path.Combine(PackageFolder, "bundles", b.FileName), b)));

        var text = Run(package.LoadAssetAsync<BytesAsset>(Authoring.Text));
        Assert.Equal(File.ReadAllBytes(Path.Combine(authoring, Authoring.Text)), text.GetAssetObject<BytesAsset>()!.Bytes);
        var metadata = Run(package.LoadAllAssetsAsync<BytesAsset>(Authoring.Metadata));
        // One location yields both assets of the group. The expected order is ordinal, in which an
        // upper-case S comes before a lower-case m.
        Assert.Equal(["System.Text.Json", "mscorlib"], metadata.AllAssetObjects.Cast<BytesAsset>().Select(a => a.Name));
        var panel = Run(package.LoadAssetAsync<ObjectTemplate>(Authoring.Panel));
        var shown = panel.InstantiateSync();
        Assert.NotNull(shown);
        // Non-ASCII text checks that the component's data survives packing, download and
        // instantiation without an encoding loss.
        Assert.Equal("你好, package", shown.GetComponent<SampleHolder>()!.data!.Text);
        var scene = Run(package.LoadSceneAsync(Authoring.Scene));
        Assert.True(scene.Status == OperationStatus.Succeed, scene.Error);
        Assert.Equal("level_fish3d", scene.SceneObject!.Name);
        Assert.Equal(["Lake", "Boat"], scene.SceneObject.RootObjects.Select(o => o.Name));
        Assert.Equal("你好, package", scene.SceneObject.RootObjects.Last().GetComponent<SampleHolder>()!.data!.Text);
        // The handles are released before the system is torn down for version 2.
        foreach (var handle in new HandleBase[] { text, metadata, panel, scene }) handle.Release();

        // Version 2 changes the game assembly and the text: two bundles, whatever else the packer rebuilt.
        File.WriteAllBytes(Path.Combine(authoring, Authoring.GameDll), RemoteVersion.RandomBytes(210_000, 77));
        File.WriteAllText(Path.Combine(authoring, Authoring.Text), "再见");
        var v2 = Pack(authoring, "2.0");
        // A bundle keeps its file name while its content is the same, so the names found in 2.0
        // but not in 1.0 are the changed bundles.
        var changed = v2.Manifest.Bundles.Select(b => b.FileName).Except(v1.Manifest.Bundles.Select(b => b.FileName)).Order().ToList();
        Assert.Equal(2, changed.Count);
        AssetSystem.Destroy();
        AssetSystem.Initialize();
        var next = HostPlay("2.0");
        UpdateTo(next, "2.0");
        // Forgets the requests made for the manifest, so that the comparison below sees bundle
        // requests alone.
        Server.Requests.Clear();
        var second = DownloadAll(next);
        Assert.Equal(OperationStatus.Succeed, second.Status);
        // Keeps what follows the last slash, so a path like /a/b/x.bundle gives x.bundle. Both
        // sides are sorted because the order of requests is not part of the contract.
        Assert.Equal(changed, Downloads.Select(r => r.Path[(r.Path.LastIndexOf('/') + 1)..]).Order());
        var newText = Run(next.LoadAssetAsync<BytesAsset>(Authoring.Text));
        Assert.Equal("再见", newText.GetAssetObject<BytesAsset>()!.Text);
        newText.Release();

        // Until the caller clears them, the previous version's files stay, so it stays playable.
        var old = v1.Manifest.Bundles.Select(b => b.FileName).Except(v2.Manifest.Bundles.Select(b => b.FileName)).ToList();
        Assert.All(old, f => Assert.True(File.Exists(Path.Combine(PackageFolder, "bundles", f))));
        // The count is the two replaced bundles, one for the game assembly and one for the text;
        // the next line checks that exactly the bundles of 2.0 remain.
        Assert.Equal(2, next.ClearUnusedCacheFiles());
        Assert.Equal(v2.Manifest.Bundles.Select(b => b.FileName).Order(), Directory.GetFiles(Path.Combine(PackageFolder, "bundles")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void ABundleTheServerCorruptsIsRefusedAndFetchedAgain()
    {
        var packed = Pack(Authoring.Write(Path.Combine(Dir, "authoring")), "1.0");
        var game = packed.Manifest.FindBundle("assets_hotdlls")!;
        // With Times = 1 the first answer for this bundle is corrupt and the second is good, which
        // gives the retry something to succeed with.
        Server.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.Corrupt, Match = game.FileName, Times = 1 });
        var package = HostPlay("1.0");
        UpdateTo(package, "1.0");
        var errors = new List<DownloadError>();
        var downloader = package.CreateResourceDownloader(99, 3, 10);
        // The downloader is built by hand here, not through DownloadAll, because the handler must
        // be attached before BeginDownload to catch the first error.
        downloader.DownloadError += errors.Add;
        downloader.BeginDownload();
        Run(downloader);

        Assert.Equal(OperationStatus.Succeed, downloader.Status);
        Assert.Contains("SHA-256", Assert.Single(errors).Message);
        // One refused answer plus one good one. The retry belongs to the downloader, as the test
        // starts it once.
        Assert.Equal(2, Downloads.Count(r => r.Path.EndsWith(game.FileName, StringComparison.Ordinal)));
        Assert.True(BundleCache.Verify(Path.Combine(PackageFolder, "bundles", game.FileName), game));
        var dll = Run(package.LoadAssetAsync<BytesAsset>(Authoring.GameDll));
        Assert.Equal(OperationStatus.Succeed, dll.Status);
        dll.Release();
    }

    /// <summary>
    /// Each case is stopped by a different check. A flipped byte breaks the match with the hash
    /// file; with the hash recomputed the damage gets past that and must be caught in the manifest
    /// itself; a manifest signed with another key is intact but fails on its signature.
    /// </summary>
    public static TheoryData<string> ManifestDamage => ["flipped byte, hash file matching", "flipped byte", "other key"];

    [Theory]
    [MemberData(nameof(ManifestDamage))]
    public void ADamagedOrForeignManifestIsRefusedAndNothingIsCached(string damage)
    {
        var authoring = Authoring.Write(Path.Combine(Dir, "authoring"));
        string? otherKey = null;
        if (damage == "other key")
        {
            // The key is written to a file because Pack takes a path. It stays null in the other
            // cases, where Pack is given no key of its own.
            otherKey = Path.Combine(Dir, "other.pem");
            using var other = ManifestSigner.CreateKey();
            File.WriteAllText(otherKey, other.ExportPkcs8PrivateKeyPem());
        }
        var packed = Pack(authoring, "1.0", otherKey);
        var manifestPath = Path.Combine(packed.VersionFolder, PackageFileNames.ManifestFile(Package, "1.0"));
        if (damage.StartsWith("flipped", StringComparison.Ordinal))
        {
            var data = File.ReadAllBytes(manifestPath);
            // Flips one bit in the middle of the file; the length stays the same.
            data[data.Length / 2] ^= 0x10;
            File.WriteAllBytes(manifestPath, data);
            // True just for the first case, whose name ends in "matching". The hash is written as
            // lower-case hex of the damaged bytes.
            if (damage.Contains("matching"))
                File.WriteAllText(Path.Combine(packed.VersionFolder, PackageFileNames.HashFile(Package, "1.0")), Convert.ToHexStringLower(SHA256.HashData(data)));
        }
        var package = HostPlay("1.0");
        var update = Run(package.UpdatePackageManifestAsync("1.0"));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(damage == "flipped byte" ? "does not match its hash file" : damage == "other key" ? "signature" : "manifest", update.Error);
        // GetFiles throws if the folder is missing, so these two lines also need initialisation to
        // have created both folders.
        Assert.Empty(Directory.GetFiles(Path.Combine(PackageFolder, "manifests")));
        Assert.Empty(Directory.GetFiles(Path.Combine(PackageFolder, "bundles")));
        Assert.Equal("", package.GetPackageVersion());
        // With no manifest accepted, a load ends as a failed operation and does not throw.
        Assert.Equal(OperationStatus.Failed, Run(package.LoadAssetAsync<BytesAsset>(Authoring.Text)).Status);
    }

    [Fact]
    public void OfflineModeRunsFromTheBuiltInFilesWhileTheServerIsUnreachable()
    {
        var packed = Pack(Authoring.Write(Path.Combine(Dir, "authoring")), "1.0");
        // The packer reports the package's own folder, while the file system parameters take the
        // folder above it.
        var builtInRoot = Path.GetDirectoryName(packed.BuiltInFolder)!;
        // A loopback address that is not the dev server's, so requests fail without leaving the
        // machine.
        var unreachable = "http://127.0.0.1:9/cdn/android/1.0";

        // Host-play cannot learn the version, but a version it is told is found in the built-in files.
        var host = HostPlay("1.0", builtInRoot, unreachable);
        var request = Run(host.RequestPackageVersionAsync(true, 2));
        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Contains("HotUpdate.version could not be fetched", request.Error);
        Assert.Equal(OperationStatus.Succeed, Run(host.UpdatePackageManifestAsync("1.0")).Status);
        // Bundles present in the built-in files count as available, so nothing is left to
        // download.
        Assert.Equal(0, host.CreateResourceDownloader(99, 3).TotalDownloadCount);
        // The same package name is created again below, and CreatePackage throws for a name that
        // exists, so the host-play package has to go first.
        AssetSystem.Destroy();

        AssetSystem.Initialize();
        var package = AssetSystem.CreatePackage(Package);
        var builtIn = FileSystemParameters.CreateDefaultBuiltInFileSystemParameters(new AssetDecryption(), builtInRoot);
        // The offline package is set up by hand, so it needs the manifest decryption and the
        // public key added here to read and check the built-in manifest.
        builtIn.AddParameter(FileSystemParameterNames.ManifestServices, new ManifestDecryption());
        builtIn.AddParameter(FileSystemParameterNames.ManifestPublicKey, PublicKey);
        Assert.Equal(OperationStatus.Succeed, Run(package.InitializeAsync(new OfflinePlayModeParameters { BuiltInFileSystemParameters = builtIn })).Status);
        // Offline, the version comes from the built-in files; it is then passed on to the manifest
        // update, as a game would do.
        var version = Run(package.RequestPackageVersionAsync(true, 60));
        Assert.Equal("1.0", version.PackageVersion);
        Assert.Equal(OperationStatus.Succeed, Run(package.UpdatePackageManifestAsync(version.PackageVersion, 60)).Status);
        var start = Run(package.LoadAssetAsync<BytesAsset>(Authoring.StartDll));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Dir, "authoring", Authoring.StartDll)), start.GetAssetObject<BytesAsset>()!.Bytes);
        start.Release();
        // Covers the whole test, the host-play half included: the dev server was running but
        // received no download request.
        Assert.Empty(Downloads);
    }

    [Fact]
    public void SimulatedModeReadsTheAuthoringFolder()
    {
        var authoring = Authoring.Write(Path.Combine(Dir, "authoring"));
        var package = AssetSystem.CreatePackage(Package);
        // No packing and no server here: the helper returns a root that stands for the authoring
        // folder, and the version it reports is the fixed word "Simulate".
        var root = EditorSimulateModeHelper.SimulateBuild(Package, authoring);
        var parameters = FileSystemParameters.CreateDefaultEditorFileSystemParameters(root);
        Assert.Equal(OperationStatus.Succeed, Run(package.InitializeAsync(new EditorSimulateModeParameters { EditorFileSystemParameters = parameters })).Status);
        var version = Run(package.RequestPackageVersionAsync(true, 60));
        Assert.Equal("Simulate", version.PackageVersion);
        Assert.Equal(OperationStatus.Succeed, Run(package.UpdatePackageManifestAsync("Simulate", 60)).Status);

        // The edit comes after the manifest update and is still seen by the load, which shows that
        // the bytes are read from the authoring folder at load time and not copied earlier.
        File.WriteAllText(Path.Combine(authoring, Authoring.Text), "edited");
        var text = Run(package.LoadAssetAsync<BytesAsset>(Authoring.Text));
        Assert.Equal("edited", text.GetAssetObject<BytesAsset>()!.Text);
        var metadata = Run(package.LoadAllAssetsAsync<BytesAsset>(Authoring.Metadata));
        Assert.Equal(2, metadata.AllAssetObjects.Count);
        var scene = Run(package.LoadSceneAsync(Authoring.Scene, SceneLoadMode.Additive));
        Assert.Equal("level_fish3d", scene.SceneObject!.Name);
        Assert.Empty(Downloads);
    }
}
